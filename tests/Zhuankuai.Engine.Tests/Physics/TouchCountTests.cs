using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>
/// A block loses a life per contact that begins, so each touch of a ball must begin exactly one contact:
/// never two for one bounce (across the sub-steps of a step and the replayed late contacts), never none.
/// Balls of every catalogue size at the shot's speed are sent from many directions at the faces, corners
/// and pockets of the game's blocks and walls, and their contacts are counted against the ideal path.
/// </summary>
public sealed class TouchCountTests
{
    private const float Step = 15f; // degrees between the directions tried at each target

    public static TheoryData<string> Layouts => new() { "block", "blockUp", "blockDown", "blockLeft", "blockRight", "wedge of two blocks", "triangle beside blocks", "wall and block corners" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_touch_begins_exactly_one_contact_at_every_angle_and_ball_size(string layout)
    {
        var failures = new List<string>();
        int compared = 0, tried = 0;
        foreach (float radius in GameShapes.BallRadii)
        {
            var (c, t) = Play(layout, radius, failures);
            compared += c;
            tried += t;
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {tried} shots ({compared} compared with the ideal path):\n" + string.Join("\n", failures.Take(15)));
        // Near things (grazes, a corner met at a hair) are left out of the count; most shots are not.
        Assert.True(compared > tried * 0.6, $"only {compared} of {tried} shots could be compared");
    }

    [Theory]
    [InlineData(58f)]
    [InlineData(71f)]
    [InlineData(104f)]
    public void Balls_launched_on_one_path_hit_a_block_exactly_as_often_as_they_bounce_off_it(float degrees)
    {
        using var s = new PhysicsScene();
        GameShapes.BallsIgnoreEachOther();
        // Blocks a unit and a half or more from the walls and from each other, so each turn of a ball's
        // path is plainly off one body: the one it is nearest at the end of the step.
        var bodies = new List<Collider2D>();
        var outlines = new List<Vector2[]>();
        foreach (var (kind, at) in new (string, Vector2)[] { ("block", new(4, 5.5f)), ("blockRight", new(2.5f, 3)), ("blockUp", new(5.5f, 3)) })
        {
            bodies.Add(GameShapes.Block(kind, at).GetComponent<Collider2D>()!);
            outlines.Add(GameShapes.Outline(kind, at));
        }
        int blocks = bodies.Count;
        bodies.AddRange(GameShapes.Walls());
        foreach (var (_, centre, size) in GameShapes.WallBoxes()) outlines.Add(IdealPath.Box(centre, size));
        float radius = GameShapes.BallRadii.First(r => r >= 0.125f);
        // One ball every 0.1 s from one point on the floor in one direction, as a volley leaves.
        const int Balls = 20, Apart = 5, Steps = 900;
        var start = new Vector2(4.2f, 0.5f + radius + 0.01f);
        float rad = degrees * MathF.PI / 180;
        var velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * GameShapes.ShotSpeed;
        var balls = new List<(Rigidbody2D Body, TouchLog Log, int[] Bounces, List<Vector2> Path)>();
        var before = new Vector2[Balls];
        for (int step = 0; step < Steps; step++)
        {
            if (step % Apart == 0 && balls.Count < Balls)
            {
                var ball = GameShapes.Ball(radius, start);
                ball.Velocity = velocity;
                balls.Add((ball, ball.SceneObject.AddComponent<TouchLog>(), new int[bodies.Count], new List<Vector2>()));
            }
            for (int i = 0; i < balls.Count; i++) before[i] = balls[i].Body.Velocity;
            s.Steps(1);
            for (int i = 0; i < balls.Count; i++)
            {
                var (body, _, bounces, path) = balls[i];
                path.Add(body.Position);
                if (Vector2.Distance(before[i], body.Velocity) < 1e-3f) continue;
                int nearest = 0;
                for (int k = 1; k < outlines.Count; k++)
                    if (IdealPath.Distance(outlines[k], body.Position) < IdealPath.Distance(outlines[nearest], body.Position)) nearest = k;
                bounces[nearest]++;
            }
        }
        int hits = 0;
        for (int i = 0; i < balls.Count; i++)
        {
            var (_, log, bounces, path) = balls[i];
            // (The walls meet in the board's corners, where one turn may touch two of them: only blocks count.)
            for (int k = 0; k < blocks; k++)
            {
                int enters = log.Events.Count(e => e.Enter && e.Other == bodies[k]);
                Assert.True(enters == bounces[k], $"ball {i}: {enters} contacts with {bodies[k].SceneObject.Name}, {bounces[k]} bounces off it");
                hits += enters;
            }
            // They share the path: each is where the first was so many steps before, so they arrive together.
            var first = balls[0].Path;
            for (int n = 0; n < path.Count; n++)
                Assert.True(Vector2.Distance(path[n], first[n]) < 1e-3f, $"ball {i} left the first ball's path at its step {n}");
        }
        Assert.True(hits > Balls * 3, $"only {hits} hits on the blocks");
    }

    /// <summary>The blocks of a layout (one alone, or a group with pockets): template kind and centre (cells are one unit, centred on whole numbers).</summary>
    private static (string Kind, Vector2 At)[] Blocks(string layout) => layout switch
    {
        "wedge of two blocks" => [("block", new(3, 4)), ("block", new(4, 5))],
        "triangle beside blocks" => [("blockUp", new(4, 5)), ("block", new(5, 5)), ("blockLeft", new(3, 5))],
        "wall and block corners" => [("block", new(1, 8)), ("blockDown", new(7, 8)), ("block", new(7, 1))],
        _ => [(layout, new(4, 5))], // one block alone: its faces and corners
    };

    private static (int Compared, int Tried) Play(string layout, float radius, List<string> failures)
    {
        using var s = new PhysicsScene();
        GameShapes.BallsIgnoreEachOther();
        var blocks = Blocks(layout);
        var outlines = new List<Vector2[]>();
        var colliders = new List<Collider2D>();
        foreach (var (kind, at) in blocks)
        {
            colliders.Add(GameShapes.Block(kind, at).GetComponent<Collider2D>()!);
            outlines.Add(GameShapes.Outline(kind, at));
        }
        bool walls = layout == "wall and block corners";
        if (walls)
        {
            colliders.AddRange(GameShapes.Walls());
            foreach (var (_, centre, size) in GameShapes.WallBoxes()) outlines.Add(IdealPath.Box(centre, size));
        }
        var ideal = new IdealPath(outlines, radius);
        float speed = GameShapes.ShotSpeed;
        float perStep = speed * PhysicsScene.Step;
        const float Length = 6f;
        int steps = (int)MathF.Ceiling(Length / perStep);

        // Aimed at each corner (and just either side of it), each face's middle and near its ends.
        var targets = new List<Vector2>();
        foreach (var (kind, at) in blocks)
        {
            var outline = GameShapes.Outline(kind, at);
            for (int i = 0; i < outline.Length; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Length];
                var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
                foreach (float along in new[] { 0f, 0.08f, 0.5f, 0.92f })
                    targets.Add(Vector2.Lerp(a, b, along) + n * radius * 0.5f);
            }
        }

        var shots = new List<(Rigidbody2D Ball, TouchLog Log, Vector2 Start, Vector2 Direction)>();
        foreach (var target in targets)
            for (float degrees = 0; degrees < 360; degrees += Step)
            {
                float rad = degrees * MathF.PI / 180;
                var direction = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
                var start = target - direction * 2.5f;
                if (ideal.Clearance(start) < radius + perStep) continue;
                if (walls && (start.X < 0.5f || start.X > 7.5f || start.Y < 0.5f || start.Y > 8.5f)) continue;
                var ball = GameShapes.Ball(radius, start);
                ball.Velocity = direction * speed;
                shots.Add((ball, ball.SceneObject.AddComponent<TouchLog>(), start, direction));
            }
        long first = PhysicsWorld.StepCount + 1;
        s.Steps(steps);

        int compared = 0;
        foreach (var (ball, log, start, direction) in shots)
        {
            string shot = $"r {radius} from {start} along {direction}";
            // Touches within two steps of the end may fall either side of it (a wedge costs the ball a little time).
            var touches = ideal.Trace(start, direction, steps * perStep, out bool doubtful);
            var touching = new HashSet<Collider2D>();
            foreach (var e in log.Events)
            {
                if (!e.Enter)
                {
                    touching.Remove(e.Other);
                    continue;
                }
                // A second contact with a body the ball never left is one touch counted twice.
                if (!touching.Add(e.Other))
                    failures.Add($"{shot}: a second contact with {e.Other.SceneObject.Name} began in step {e.Step - first} before the first ended");
                // The normal points from the other body to the ball; its velocity minus the ball's must close on
                // it (except in a graze, which the world may first see as the ball leaves the skin).
                if (!doubtful && Vector2.Dot(e.RelativeVelocity, e.Normal) <= 0)
                    failures.Add($"{shot}: a contact with {e.Other.SceneObject.Name} began in step {e.Step - first} while the ball moved away from it (normal {e.Normal}, relative velocity {e.RelativeVelocity})");
            }
            // A contact found within the library's slop is solved where it is found: off a corner that turns
            // the ball a little differently from the ideal path, and among several shapes a slight turn can
            // change what it meets next. There only paths without a corner compare.
            if (doubtful || touches.Any(t => t.At > (steps - 2) * perStep) || (outlines.Count > 1 && touches.Any(t => t.Corner))) continue;
            compared++;
            for (int k = 0; k < colliders.Count; k++)
            {
                int expected = touches.Count(t => t.Body == k);
                int got = log.Events.Count(e => e.Enter && e.Other == colliders[k]);
                if (got != expected)
                    failures.Add($"{shot}: {got} contacts with {colliders[k].SceneObject.Name} at {outlines[k][0]}, the ideal path touches it {expected} times at {string.Join(", ", touches.Where(t => t.Body == k).Select(t => t.Centre))}; told: {string.Join(", ", log.Events.Select(e => $"{(e.Enter ? "enter" : "exit")} {e.Other.SceneObject.Name} in step {e.Step - first}"))}");
            }
        }
        return (compared, shots.Count);
    }
}

/// <summary>The contacts a ball begins and ends, in the order they are told.</summary>
internal sealed class TouchLog : Component, ICollisionEnter2D, ICollisionExit2D
{
    public readonly List<(bool Enter, Collider2D Other, Vector2 Normal, Vector2 RelativeVelocity, long Step)> Events = new();

    public void OnCollisionEnter2D(Collision2D collision) =>
        Events.Add((true, collision.Collider, collision.ContactCount > 0 ? collision.Contacts[0].Normal : default, collision.RelativeVelocity, PhysicsWorld.StepCount));

    public void OnCollisionExit2D(Collision2D collision) =>
        Events.Add((false, collision.Collider, default, default, PhysicsWorld.StepCount));
}
