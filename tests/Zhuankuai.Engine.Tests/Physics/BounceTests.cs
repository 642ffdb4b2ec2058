/*
 * Checks how balls bounce in the physics layer: speed kept over long runs, the share returned by
 * bounciness, no tunnelling at high speed, and the effect of drag and friction. Each test builds
 * its own PhysicsScene, places walls, boxes and balls, sets a velocity or force, and then advances
 * in fixed steps with Steps. Results are read from the Rigidbody2D's velocity, the object's
 * position and the contacts a ContactRecorder has logged. The recorder is added before the first
 * step so that it sees the whole flight.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class BounceTests
{
    [Theory]
    [InlineData(16f, 0.3f)]
    [InlineData(16f, 1.2f)]
    [InlineData(40f, 0.77f)]
    public void An_elastic_ball_keeps_its_speed_over_hundreds_of_bounces(float speed, float angle)
    {
        using var s = new PhysicsScene();
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f));
        // A few blocks inside the box, as on the board.
        s.Box(new Vector2(2, 3), new Vector2(0.9f, 0.9f));
        s.Box(new Vector2(5, 6), new Vector2(0.9f, 0.9f), rotationDegrees: 30);
        s.Box(new Vector2(4, 2), new Vector2(0.9f, 0.9f));
        var ball = s.Ball(new Vector2(4, 4.5f));
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // Speed from one push: force = speed × mass / step.
        rb.AddForce(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (speed / PhysicsScene.Step));

        // Both start at the far end, so the first step's speed replaces them.
        float minSpeed = float.MaxValue, maxSpeed = 0;
        int steps = 0;
        // The step cap ends the loop if the ball stops hitting things; the bounce count below then
        // fails with the numbers reached.
        while (log.Enters.Count < 300 && steps < 20000)
        {
            s.Steps(1);
            steps++;
            float v = rb.Velocity.Length();
            minSpeed = MathF.Min(minSpeed, v);
            maxSpeed = MathF.Max(maxSpeed, v);
            var p = ball.Transform.Position;
            Assert.InRange(p.X, 0.5f, 7.5f);
            Assert.InRange(p.Y, 0.5f, 8.5f);
        }

        Assert.True(log.Enters.Count >= 300, $"only {log.Enters.Count} bounces in {steps} steps");
        // Comparing the lowest and highest speed to three decimals covers every step of the run,
        // not just the last one.
        Assert.Equal(speed, minSpeed, 3);
        Assert.Equal(speed, maxSpeed, 3);
    }

    [Theory]
    [InlineData(0.05f, 1f, 12f)]
    [InlineData(0.5f, 1f, 12f)]
    [InlineData(3f, 1f, 12f)]
    [InlineData(0.5f, 0.5f, 12f)]
    [InlineData(3f, 0.5f, 12f)]
    [InlineData(0.5f, 0f, 12f)]
    // Fast along the wall, slow across it: the contact is found a sub-step late, well inside the wall.
    [InlineData(0.3f, 1f, 17.75f)]
    [InlineData(0.94f, 1f, 17.75f)]
    [InlineData(0.94f, 0.5f, 17.75f)]
    public void A_glancing_hit_returns_the_share_of_normal_speed_the_bounciness_says(float normalSpeed, float bounciness, float alongSpeed)
    {
        using var s = new PhysicsScene();
        var surface = new PhysicsMaterial2D(0, bounciness);
        // Centred on x = 1 and 0.2 wide, the wall has its left face at x = 0.9, so a ball of
        // radius 0.125 touches it with its centre at 0.775.
        s.Box(new Vector2(1, 0), new Vector2(0.2f, 40), name: "wall").GetComponent<BoxCollider2D>()!.Material = surface;
        // Clear of the wall, so the touch begins in flight, at every depth a step's pieces can find it.
        const float radius = 0.125f;
        var balls = new List<Rigidbody2D>();
        for (int share = 0; share < 8; share++)
        {
            // Each ball starts 15 to 15.875 steps of travel from the wall, an eighth of a step
            // apart. At normal speed 3 a step covers 0.06, so gaps run from 0.9 to 0.9525 and the
            // touch falls at eight different points within a step.
            float gap = normalSpeed * PhysicsScene.Step * (15 + share / 8f);
            var rb = s.Ball(new Vector2(0.9f - radius - gap, share - 6), radius, material: surface).GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(normalSpeed, alongSpeed);
            balls.Add(rb);
        }

        // Contact comes around step 16, which leaves over twenty steps for the bounce to settle.
        // Even at 17.75 along the wall a ball travels 14.2 units, so it does not run past the
        // wall's end at y = 20.
        s.Steps(40);
        foreach (var rb in balls)
        {
            // A normal speed of 0.94 with bounciness 0.5 must come back as -0.47. The material has
            // no friction, so the speed along the wall must not change.
            Assert.Equal(-normalSpeed * bounciness, rb.Velocity.X, 3);
            Assert.Equal(alongSpeed, rb.Velocity.Y, 3);
        }
    }

    [Fact]
    public void Speed_survives_seams_and_corners_of_blocks_packed_edge_to_edge()
    {
        using var s = new PhysicsScene();
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f));
        // Two full rows and a staircase of unit blocks touching each other, as a crowded board has.
        for (int x = 0; x < 7; x++)
        {
            s.Box(new Vector2(x + 1, 8), Vector2.One);
            s.Box(new Vector2(x + 1, 7), Vector2.One);
        }
        // Centres run from (1, 3) to (4, 6), so neighbours meet only at their corners, and the
        // last block touches the underside of the lower row.
        for (int i = 0; i < 4; i++) s.Box(new Vector2(i + 1, i + 3), Vector2.One);
        var ball = s.Ball(new Vector2(6, 1.5f), radius: 0.15f);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = Vector2.Normalize(new Vector2(-0.37f, 1)) * 16;

        for (int i = 0; i < 3000; i++)
        {
            s.Steps(1);
            // Checked after each step, so a loss at a seam or corner fails where it happens and
            // cannot be hidden by a later gain.
            Assert.Equal(16f, rb.Velocity.Length(), 3);
        }
        Assert.True(log.Enters.Count > 200);
        var p = ball.Transform.Position;
        Assert.InRange(p.X, 0.5f, 7.5f);
        // The two rows fill the box above y = 6.5, so the ball must end below them.
        Assert.InRange(p.Y, 0.5f, 6.5f);
    }

    /// <summary>
    /// The wall must hold whether or not the ball is marked as a bullet.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_ball_does_not_tunnel_through_a_thin_wall(bool bullet)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(3, 0), new Vector2(0.02f, 4), name: "thin");
        var ball = s.Ball(Vector2.Zero, radius: 0.05f, bullet: bullet);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // 90 units per second: 1.8 units per step, ninety times the wall's thickness.
        rb.Velocity = new Vector2(90, 3);

        for (int i = 0; i < 10; i++)
        {
            s.Steps(1);
            // The wall's near face is at x = 2.99, so the centre may reach 2.94 plus a small
            // tolerance. Unswept, the ball would go from 1.8 to 3.6 in its second step and miss
            // the wall.
            Assert.True(ball.Transform.Position.X < 2.99f - 0.05f + 1e-3f, $"through the wall at step {i}");
        }
        Assert.Single(log.Enters);
        Assert.Equal(-90f, rb.Velocity.X, 1);
    }

    [Fact]
    public void Bullets_do_not_tunnel_through_each_other()
    {
        using var s = new PhysicsScene();
        var target = s.Ball(new Vector2(3, 0), radius: 0.05f);
        var shot = s.Ball(Vector2.Zero, radius: 0.05f);
        var log = shot.AddComponent<ContactRecorder>();
        shot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(90, 0);
        s.Steps(5);
        Assert.Single(log.Enters);
        // In a head-on elastic hit between equal balls the shot hands its speed to the target, so
        // most of the 90 must arrive there.
        Assert.True(target.GetComponent<Rigidbody2D>()!.Velocity.X > 80);
    }

    [Fact]
    public void Linear_drag_slows_a_body_and_friction_takes_speed_along_a_surface()
    {
        using var s = new PhysicsScene();
        var dragged = s.Ball(new Vector2(0, 5)).GetComponent<Rigidbody2D>()!;
        dragged.LinearDrag = 1f;
        dragged.Velocity = new Vector2(10, 0);

        var rough = new PhysicsMaterial2D(1f, 0f);
        s.Box(new Vector2(0, -0.1f), new Vector2(40, 0.2f)).GetComponent<BoxCollider2D>()!.Material = rough;
        var slider = s.Ball(new Vector2(0, 0.126f), gravityScale: 1f, material: rough).GetComponent<Rigidbody2D>()!;
        // If the ball could turn, friction would set it rolling and it would keep much of its
        // speed instead of stopping.
        slider.FreezeRotation = true;
        slider.Velocity = new Vector2(5, 0);

        s.Steps(50);
        // With drag 1 and a step of 0.02 the formula gives about 3.7, inside the range.
        Assert.InRange(dragged.Velocity.X, 3f, 4.2f); // about 10 / (1 + 0.02)^50
        Assert.True(slider.Velocity.X < 0.5f, $"slider still at {slider.Velocity.X}");
    }
}
