using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;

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
