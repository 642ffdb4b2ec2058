/*
 * Runs single bodies through a PhysicsScene and checks how they answer to forces, gravity, sleep,
 * teleports, activation, scale, body type and a fresh engine run. A test opens its own scene,
 * changes a body or its transform, advances fixed steps where time matters, then compares speed
 * and position with hand arithmetic or probes the world with Physics2D.Raycast. Physics2D and
 * PhysicsWorld are static, so a scene has to be disposed before the next one is made; the using
 * statements see to that.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Theory]
    [InlineData(1f, 800f, 0f)]
    [InlineData(2f, 100f, 50f)]
    [InlineData(0.5f, -30f, 40f)]
    public void One_push_gives_the_speed_force_and_mass_imply_and_the_ball_keeps_it(float mass, float fx, float fy)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, mass: mass);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var force = new Vector2(fx, fy);

        rb.AddForce(force);
        s.Steps(1);

        // With a step of 0.02, mass 1 and a force of 800 give 800 / 1 * 0.02 = 16 units per
        // second. The ball must feel no gravity or drag by default, or neither this nor the
        // constant speed below would hold.
        var expected = force / mass * PhysicsScene.Step;
        Assert.Equal(expected.X, rb.Velocity.X, 3);
        Assert.Equal(expected.Y, rb.Velocity.Y, 3);

        // The force lasts one step only: fifty more steps move the ball at that same speed.
        var before = ball.Transform.Position;
        s.Steps(50);
        var travelled = ball.Transform.Position - before;
        // Fifty steps of 0.02 make one second, so the distance equals the speed in number: 16 for
        // the first case.
        Assert.Equal(expected.X * 50 * PhysicsScene.Step, travelled.X, 2);
        Assert.Equal(expected.Y * 50 * PhysicsScene.Step, travelled.Y, 2);
        Assert.Equal(expected.X, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_is_scaled_per_body(float gravityScale)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector2(0, 10), gravityScale: gravityScale).GetComponent<Rigidbody2D>()!;
        rb.AddForce(new Vector2(0, 0)); // nothing; the body starts awake
        s.Steps(50);
        // Falling from rest for one second, the body gains gravity times its scale: nothing at 0,
        // twice the normal speed at 2.
        Assert.Equal(Physics2D.Gravity.Y * gravityScale * 50 * PhysicsScene.Step, rb.Velocity.Y, 2);
    }

    [Fact]
    public void Sleep_stops_the_body_until_a_force_wakes_it()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, gravityScale: 1f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // Sideways speed plus five steps of gravity give Sleep both components to clear.
        rb.Velocity = new Vector2(3, 0);
        s.Steps(5);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        var rest = ball.Transform.Position;
        s.Steps(20);
        Assert.Equal(rest, ball.Transform.Position); // not even gravity moves a sleeping body

        rb.AddForce(new Vector2(100, 0));
        Assert.False(rb.IsSleeping);
        s.Steps(1);
        // 100 / 1 * 0.02 = 2: only the new force counts, so the 3 units per second from before the
        // sleep did not come back.
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Moving_a_dynamic_body_from_game_code_teleports_it_and_its_child_colliders_follow_it()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // A second collider on a child, one unit to the right of the body.
        var child = SceneObject.CreateInScene("part", ball);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        // The child has no body of its own, so its collider joins the one on its parent.
        Assert.Same(rb, child.GetComponent<BoxCollider2D>()!.AttachedRigidbody);

        ball.Transform.Position = new Vector3(5, 5, 0);
        // No step runs in between: the query itself must see the new position. The child's box is
        // now centred on (6, 5) with half a height of 0.25, so the ray meets it at 4.75.
        var hit = Physics2D.Raycast(new Vector2(6, 0), Vector2.UnitY, 20);
        Assert.Same(child.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Equal(4.75f, hit.Point.Y, 4);

        rb.Velocity = new Vector2(0, -1);
        s.Steps(10);
        Assert.Equal(5f - 10 * PhysicsScene.Step, ball.Transform.Position.Y, 3);
        Assert.Equal(5f - 10 * PhysicsScene.Step, child.Transform.Position.Y, 3);
        // Ten steps at one unit per second lower everything by 0.2, from 4.75 to 4.55.
        Assert.Equal(4.55f, Physics2D.Raycast(new Vector2(6, 0), Vector2.UnitY, 20).Point.Y, 3);
    }

    [Fact]
    public void Hiding_a_body_keeps_it_out_of_the_world_and_showing_it_puts_it_back_where_its_transform_is()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(1, 0);
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(3, 0, 0);
        s.Steps(10);
        Assert.Equal(3f, ball.Transform.Position.X);
        // The ray crosses the hidden ball's current position, so a miss means its collider is out
        // of the world, not merely elsewhere.
        Assert.False(Physics2D.Raycast(new Vector2(3, -5), Vector2.UnitY, 10));

        ball.SetActive(true);
        Assert.True(Physics2D.Raycast(new Vector2(3, -5), Vector2.UnitY, 10));
        s.Steps(10);
        // The velocity set before hiding survives it: 3 + 10 * 0.02 = 3.2.
        Assert.Equal(3f + 10 * PhysicsScene.Step, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Collider_scales_with_the_lossy_scale_of_its_object()
    {
        using var s = new PhysicsScene();
        var parent = SceneObject.CreateInScene("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var ball = SceneObject.CreateInScene("ball", parent);
        ball.Transform.LocalScale = new Vector3(0.5f, 1.5f, 1);
        ball.AddComponent<CircleCollider2D>().Radius = 1f; // lossy scale (1, 3): the radius grows by 3

        Assert.Equal(-3f, Physics2D.Raycast(new Vector2(-10, 0), Vector2.UnitX, 20).Point.X, 4);

        // Only the parent changes, yet the child's collider must follow without a step: the scale
        // becomes (0.5, 1.5) and the larger axis gives a radius of 1.5.
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(-1.5f, Physics2D.Raycast(new Vector2(-10, 0), Vector2.UnitX, 20).Point.X, 4);
    }

    [Fact]
    public void An_unsimulated_or_static_body_stays_put_and_a_simulated_one_moves_on()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, gravityScale: 1f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Simulated = false;
        rb.AddForce(new Vector2(1000, 0)); // nothing carries it: dropped, not saved for later
        s.Steps(10);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.False(Physics2D.Raycast(new Vector2(-2, 0), Vector2.UnitX, 5));

        rb.Simulated = true;
        Assert.True(Physics2D.Raycast(new Vector2(-2, 0), Vector2.UnitX, 5));
        s.Steps(10);
        Assert.True(ball.Transform.Position.Y < -0.1f);
        // Gravity acts again but X stays at zero, which shows that the push made while unsimulated
        // was dropped.
        Assert.Equal(0f, ball.Transform.Position.X);

        rb.BodyType = RigidbodyType2D.Static;
        var rest = ball.Transform.Position;
        s.Steps(10);
        Assert.Equal(rest, ball.Transform.Position);
        // The ball was falling when it became static, so that speed must be cleared as well.
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void A_new_engine_run_starts_with_an_empty_world()
    {
        using (var first = new PhysicsScene())
        {
            first.Box(Vector2.Zero, Vector2.One);
            Assert.True(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10));
            Physics2D.IgnoreLayerCollision(3, 4);
        }
        using var second = new PhysicsScene();
        // The same ray hit the first scene's box; neither that box nor the ignored layer pair may
        // outlive its run.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10));
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(0, PhysicsWorld.ColliderCount);
    }
}
