using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>
/// A ball moving up to its radius per sub-step is found touching a block up to that far inside it. The
/// world puts back the time lost since it first touched, so the bounce happens at the surface and the ball
/// is where the ideal path has it; in a narrow wedge, where it bounces twice within a sub-step, putting
/// back the time of the second bounce must not carry it through the first surface.
/// </summary>
public sealed class LateContactTests
{
    /// <summary>
    /// How far the ball may be from the ideal path: the world turns it between the skin and the library's
    /// slop inside it, the ideal path halfway, so a rebound may lie up to the slop aside (and a hair more).
    /// </summary>
    private static float Tolerance => nkast.Aether.Physics2D.Settings.LinearSlop + 1e-3f;

    [Fact]
    public void A_ball_rebounds_from_the_face_it_meets_not_from_inside_the_block()
    {
        var failures = new List<string>();
        int bounces = 0;
        foreach (float radius in GameShapes.BallRadii)
        {
            using var s = new PhysicsScene();
            GameShapes.BallsIgnoreEachOther();
            // A square block's faces and a triangle's slope, each met near its middle.
            var kinds = new[] { ("block", new Vector2(2, 4)), ("blockUp", new Vector2(6, 4)) };
            var outlines = new List<Vector2[]>();
            foreach (var (kind, at) in kinds)
            {
                GameShapes.Block(kind, at);
                outlines.Add(GameShapes.Outline(kind, at));
            }
            var ideal = new IdealPath(outlines, radius);
            float speed = GameShapes.ShotSpeed, perStep = speed * PhysicsScene.Step;
            var shots = new List<(Rigidbody2D Ball, TouchLog Log, Vector2 Start, Vector2 Direction)>();
            foreach (var outline in outlines)
                for (int i = 0; i < outline.Length; i++)
                {
                    var a = outline[i];
                    var b = outline[(i + 1) % outline.Length];
                    var normal = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
                    var along = Vector2.Normalize(b - a);
                    var middle = (a + b) / 2 + normal * (radius + IdealPath.Skin);
                    for (int degrees = 15; degrees <= 165; degrees += 15)
                    {
                        float rad = degrees * MathF.PI / 180;
                        var direction = -(normal * MathF.Sin(rad) + along * MathF.Cos(rad));
                        // Starts a whole number of steps plus a share of one away, so the face is met at every
                        // depth a sub-step can reach.
                        for (int share = 0; share < 8; share++)
                        {
                            var start = middle - direction * (perStep * (4 + share / 8f));
                            if (ideal.Clearance(start) < radius + perStep) continue;
                            var ball = GameShapes.Ball(radius, start);
                            ball.Velocity = direction * speed;
                            shots.Add((ball, ball.SceneObject.AddComponent<TouchLog>(), start, direction));
                        }
                    }
                }
            for (int step = 1; step <= 8; step++)
            {
                s.Steps(1);
                foreach (var (ball, log, start, direction) in shots)
                {
                    var touches = ideal.Trace(start, direction, step * perStep, out _);
                    if (touches.Count == 0) continue;
                    // Until the step that finds the contact the ball flies on into the block (at most a sub-step's
                    // travel); from the end of that step on it is on its rebound.
                    if (log.Events.Count == 0)
                    {
                        if (step == 8) failures.Add($"r {radius} from {start} along {direction}: no contact by step 8");
                        continue;
                    }
                    if (step == 8) bounces++;
                    var expected = IdealPath.PositionAt(start, direction, touches, step * perStep);
                    float off = Vector2.Distance(ball.Position, expected);
                    if (off > Tolerance)
                        failures.Add($"r {radius} from {start} along {direction}: after step {step} at {ball.Position}, {off:F4} from the ideal path's {expected} (bounced at {touches[0].Centre})");
                }
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} positions off the ideal path in {bounces} bounces:\n" + string.Join("\n", failures.Take(12)));
        Assert.True(bounces > 500, $"only {bounces} bounces");
    }

    [Fact]
    public void A_ball_bouncing_in_the_wedge_under_the_ceiling_is_never_carried_through_a_surface_and_leaves_on_the_ideal_line()
    {
        var failures = new List<string>();
        int compared = 0;
        foreach (float radius in GameShapes.BallRadii)
        {
            using var s = new PhysicsScene();
            GameShapes.BallsIgnoreEachOther();
            GameShapes.Walls();
            // A slope facing up and right in the top row: its upper corner is a hair below the ceiling.
            var at = new Vector2(4, 8);
            GameShapes.Block("blockLeft", at);
            var outlines = new List<Vector2[]> { GameShapes.Outline("blockLeft", at) };
            foreach (var (_, centre, size) in GameShapes.WallBoxes()) outlines.Add(IdealPath.Box(centre, size));
            var ideal = new IdealPath(outlines, radius);
            float speed = GameShapes.ShotSpeed, perStep = speed * PhysicsScene.Step;
            const int Steps = 24;
            var shots = new List<(Rigidbody2D Ball, Vector2 Start, Vector2 Direction, List<IdealPath.Touch> Touches)>();
            // Up and to the left into the wedge, from the board's right half, at many heights and slopes.
            for (float height = 6.2f; height < 8.3f; height += 0.05f)
                for (int degrees = 100; degrees <= 170; degrees += 5)
                {
                    float rad = degrees * MathF.PI / 180;
                    var direction = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
                    var start = new Vector2(6.8f, height);
                    var touches = ideal.Trace(start, direction, Steps * perStep, out bool doubtful);
                    // Only paths that bounce in the wedge (the slope, then the ceiling) and come out clean.
                    if (doubtful || touches.Count < 2 || touches[0].Body != 0 || touches.Any(t => t.Corner) || touches[^1].At > (Steps - 4) * perStep) continue;
                    var ball = GameShapes.Ball(radius, start);
                    ball.Velocity = direction * speed;
                    shots.Add((ball, start, direction, touches));
                }
            for (int step = 1; step <= Steps; step++)
            {
                s.Steps(1);
                foreach (var (ball, start, direction, _) in shots)
                {
                    // The centre can be found at most a sub-step's travel (its radius) inside a surface; past
                    // a face it has gone through it.
                    float clearance = ideal.Clearance(ball.Position);
                    if (clearance < 0)
                        failures.Add($"r {radius} from {start} along {direction}: after step {step} the centre is {-clearance:F3} inside a surface at {ball.Position}");
                }
            }
            foreach (var (ball, start, direction, touches) in shots)
            {
                compared++;
                // A wedge costs the ball a little time, so it is compared with the ideal line, not the ideal place.
                var last = touches[^1].Centre;
                var way = IdealPath.DirectionAfter(direction, touches);
                var offset = ball.Position - last;
                float across = MathF.Abs(offset.X * way.Y - offset.Y * way.X);
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(ball.Velocity), way), -1f, 1f));
                if (across > 2 * Tolerance || turn > 0.01f)
                    failures.Add($"r {radius} from {start} along {direction}: leaves {across:F4} beside the ideal line and {turn:F3} rad off it ({touches.Count} bounces)");
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} faults in {compared} wedge paths:\n" + string.Join("\n", failures.Take(12)));
        Assert.True(compared > 100, $"only {compared} wedge paths");
    }
}
