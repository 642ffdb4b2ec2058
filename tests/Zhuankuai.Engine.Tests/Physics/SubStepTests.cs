using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>
/// Continuous collision by sub-steps: free flight is exactly that of one undivided step, and a fast
/// ball's bounces land where the library's own time-of-impact pass puts them, within a fraction of the
/// ball's radius (the solver meets the contact a little inside the surface instead of on it).
/// </summary>
public sealed class SubStepTests
{
    [Fact]
    public void Free_flight_under_gravity_and_a_push_follows_one_undivided_step_exactly()
    {
        using var s = new PhysicsScene();
        // 40 units per second on a radius of 0.05: each step is cut into sixteen.
        var ball = s.Ball(Vector2.Zero, radius: 0.05f, gravityScale: 1f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(40, 4);
        var g = Physics2D.Gravity;
        var v = rb.Velocity;
        var x = Vector2.Zero;
        for (int i = 0; i < 25; i++)
        {
            var force = i == 3 ? new Vector2(0, 500) : Vector2.Zero;
            if (i == 3) rb.AddForce(force);
            s.Steps(1);
            // The integrator of one step: velocity first (forces and gravity), then position.
            v += (force / rb.Mass + g) * PhysicsScene.Step;
            x += v * PhysicsScene.Step;
            Assert.Equal(x.X, rb.Position.X, 3);
            Assert.Equal(x.Y, rb.Position.Y, 3);
        }
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.4f)]
    [InlineData(-0.6f)]
    public void A_fast_ball_bounces_off_a_face_where_the_library_time_of_impact_puts_it(float slope)
    {
        var ours = FirstBounce(library: false, slope);
        var theirs = FirstBounce(library: true, slope);
        Assert.True(Vector2.Distance(ours.Point, theirs.Point) < 0.06f, $"bounce at {ours.Point}, the library's at {theirs.Point}");
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(ours.After), Vector2.Normalize(theirs.After)), -1f, 1f));
        Assert.True(angle < 0.02f, $"leaves along {ours.After}, the library's along {theirs.After}");
        Assert.Equal(theirs.After.Length(), ours.After.Length(), 1);
    }

    [Fact]
    public void A_fast_ball_glancing_off_a_corner_is_turned_away_from_the_block_at_full_speed()
    {
        // Off a corner the way out depends steeply on where exactly the ball meets it (a hundredth of a
        // unit turns it by degrees), so only the kind of bounce is compared with the library's.
        var ours = FirstBounce(library: false, 0.2f);
        var theirs = FirstBounce(library: true, 0.2f);
        Assert.True(Vector2.Distance(ours.Point, theirs.Point) < 0.06f, $"bounce at {ours.Point}, the library's at {theirs.Point}");
        Assert.True(ours.After.Y < 0 && theirs.After.Y < 0, $"{ours.After} and {theirs.After} should both head back down");
        Assert.Equal(theirs.After.Length(), ours.After.Length(), 1);
    }

    /// <summary>A ball at the game's shot speed against a block turned by 30 degrees (a corner first for some slopes).</summary>
    private static (Vector2 Point, Vector2 After) FirstBounce(bool library, float slope)
    {
        using var s = new PhysicsScene();
        Physics2D.LibraryContinuousCollision = library;
        s.Box(new Vector2(4, 4), new Vector2(0.94f, 0.94f), rotationDegrees: 30);
        var ball = s.Ball(new Vector2(4 - slope * 3, 1));
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = Vector2.Normalize(new Vector2(slope, 1)) * (800f / 0.9f * 0.02f);
        for (int i = 0; i < 60 && log.Enters.Count == 0; i++) s.Steps(1);
        Assert.Single(log.Enters);
        s.Steps(2);
        return (log.Enters[0].Point, rb.Velocity);
    }
}

/// <summary>
/// A ball that bounces twice in one sub-step, in the narrow wedge between a ceiling and a block's slope,
/// stays inside the board: putting back the time of the second bounce may not carry it through the first
/// surface.
/// </summary>
public sealed class WedgeTests
{
    [Theory]
    [InlineData(4.99f, 8.02f)]
    [InlineData(4.95f, 8.03f)]
    [InlineData(5.05f, 8.00f)]
    public void A_ball_bouncing_between_ceiling_and_slope_never_ends_a_step_inside_the_ceiling(float x, float y)
    {
        using var s = new PhysicsScene();
        // The ceiling's face at y = 8.5, a right triangle whose slope faces up and right just under it.
        s.Box(new Vector2(4, 9), new Vector2(9, 1), name: "ceiling");
        var slope = SceneObject.CreateInScene("slope");
        slope.Transform.Position = new Vector3(4, 8, 0);
        var triangle = slope.AddComponent<PolygonCollider2D>();
        triangle.Points = [new(-0.47f, -0.47f), new(-0.47f, 0.47f), new(0.47f, -0.47f)];
        triangle.Material = PhysicsScene.Elastic;
        var ball = s.Ball(new Vector2(x, y));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = Vector2.Normalize(new Vector2(-16.999f, 5.2041626f)) * (800f / 0.9f * 0.02f);
        float highest = float.MinValue;
        for (int i = 0; i < 12; i++)
        {
            s.Steps(1);
            highest = MathF.Max(highest, rb.Position.Y);
        }
        // A sub-step moves the ball at most its radius, so its centre never reaches the ceiling's face; the
        // time put back after the second bounce used to carry it past.
        Assert.True(highest < 8.5f, $"the ball's centre reached {highest}");
        Assert.True(rb.Velocity.Y < 0, $"the ball should be heading down again, not {rb.Velocity}");
    }
}
