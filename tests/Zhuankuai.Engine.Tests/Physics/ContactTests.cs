/*
 * Checks what a moving body and its neighbours experience when colliders meet: bounces, trigger
 * entries and exits, and the effect of hiding, moving, reparenting or filtering objects. A test
 * builds a fresh PhysicsScene, attaches a ContactRecorder where notifications matter, sets a
 * velocity, runs a fixed number of steps and then reads the recorder, the body or a raycast. Steps
 * are 0.02 s long, so a speed of 5 covers 0.1 units per step, and the step counts are chosen from
 * that. Notifications arrive during stepping, whereas raycasts answer at once, which is why some
 * checks cast without stepping first.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// One hit is followed from both sides. The ball starts at y = 1 with radius 0.125, so its
    /// lower edge is 0.875 above the floor; at 0.1 per step it lands in the ninth step, and 30
    /// steps leave room for the bounce and the exit.
    /// </summary>
    [Fact]
    public void A_ball_striking_the_floor_notifies_both_objects_after_the_step_with_each_ones_view()
    {
        using var s = new PhysicsScene();
        // Centre -0.1 and height 0.2 put the floor's top face at y = 0, the height the contact
        // point is compared with.
        var floor = s.Box(new Vector2(0, -0.1f), new Vector2(10, 0.2f), name: "floor");
        var ball = s.Ball(new Vector2(0, 1));
        var ballLog = ball.AddComponent<ContactRecorder>();
        var floorLog = floor.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(0, -5);

        // What the ball sees in its callback: already bounced and written back.
        Vector2 velocityInCallback = default;
        float heightInCallback = 0;
        // The hook runs inside the notification, so these two captures show the state game code
        // would read there, not the state after all 30 steps.
        ballLog.OnEnter = _ =>
        {
            velocityInCallback = rb.Velocity;
            heightInCallback = ball.Transform.Position.Y;
        };
        s.Steps(30);

        var enter = Assert.Single(ballLog.Enters);
        Assert.Same(floor.GetComponent<BoxCollider2D>(), enter.Other);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), enter.Own);
        Assert.Equal(1, enter.Points);
        Assert.Equal(0f, enter.Normal.X, 4);
        Assert.Equal(1f, enter.Normal.Y, 4); // from the floor towards the ball
        Assert.Equal(0f, enter.Point.Y, 1);
        // The value is the approach speed from before the bounce: 0 - (-5) = 5. Taken after the
        // bounce it would have been -5.
        Assert.Equal(5f, enter.RelativeVelocity.Y, 2); // floor's velocity minus the ball's

        var floorEnter = Assert.Single(floorLog.Enters);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), floorEnter.Other);
        // The floor's record mirrors the ball's: normal and relative velocity change sign because
        // both are told from the receiver's side.
        Assert.Equal(-1f, floorEnter.Normal.Y, 4);
        Assert.Equal(-5f, floorEnter.RelativeVelocity.Y, 2);

        // The elastic material returns the full speed, so -5 has become 5 by the time the handler
        // runs.
        Assert.Equal(5f, velocityInCallback.Y, 2);
        // A ball touching the floor has its centre at 0.125; the looser 0.1 leaves room for slight
        // solver overlap.
        Assert.True(heightInCallback > 0.1f);
        Assert.Single(ballLog.Exits); // it bounced away again
    }

    /// <summary>
    /// The zone spans x from 1.75 to 2.25. Moving 0.16 per step, the ball overlaps it from step 11
    /// (x = 1.76) and is clear by step 15 (x = 2.40), so entry and exit both fall well within 50
    /// steps.
    /// </summary>
    [Fact]
    public void A_trigger_reports_entry_and_exit_without_deflecting_the_ball()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(new Vector2(2, 0), new Vector2(0.5f, 2), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = s.Ball(Vector2.Zero);
        var ballLog = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(8, 0);

        s.Steps(50);

        Assert.Same(zone.GetComponent<BoxCollider2D>(), Assert.Single(ballLog.TriggerEnters));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Assert.Single(zoneLog.TriggerEnters));
        Assert.Single(ballLog.TriggerExits);
        Assert.Empty(ballLog.Enters);
        // Compared exactly, without a tolerance, because a trigger must leave the velocity
        // untouched; 50 steps at speed 8 then give x = 8.
        Assert.Equal(new Vector2(8, 0), rb.Velocity);
        Assert.Equal(8f, ball.Transform.Position.X, 2);
    }

    /// <summary>
    /// The ways a collider can leave the simulation; the theory below expects the same outcome from
    /// each.
    /// </summary>
    public enum SwitchOff
    {
        HideObject,
        HideParent,
        DisableCollider,
        DestroyObject,
    }

    [Theory]
    [InlineData(SwitchOff.HideObject)]
    [InlineData(SwitchOff.HideParent)]
    [InlineData(SwitchOff.DisableCollider)]
    [InlineData(SwitchOff.DestroyObject)]
    public void A_switched_off_collider_stops_colliding_and_is_not_seen_by_casts(SwitchOff how)
    {
        using var s = new PhysicsScene();
        var holder = SceneObject.CreateInScene("cell");
        var wall = s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall", parent: holder, layer: 9);
        var ball = s.Ball(Vector2.Zero);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // This cast proves the wall is visible on layer 9 beforehand. Without it, the failed cast
        // after the switch could pass for a wrong mask or position.
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5, 1 << 9));

        switch (how)
        {
            case SwitchOff.HideObject: wall.SetActive(false); break;
            case SwitchOff.HideParent: holder.SetActive(false); break;
            case SwitchOff.DisableCollider: wall.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case SwitchOff.DestroyObject: SceneObject.Destroy(wall); break;
        }

        // No step has run since the switch, so queries have to notice the change at once.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5, 1 << 9));
        rb.Velocity = new Vector2(6, 0);
        // At 0.12 per step the ball travels 6 units, well past the wall's place at x = 2, so a
        // leftover shape would have stopped it.
        s.Steps(50);
        Assert.Empty(log.Enters);
        Assert.Equal(6f, rb.Velocity.X, 3);
        Assert.True(ball.Transform.Position.X > 5);
    }

    /// <summary>
    /// The wall is hidden before the first step and two steps run without it, so showing it has to
    /// bring its shape back into a world already in progress. The ball then touches at x = 1.775,
    /// in the 15th of the 30 steps.
    /// </summary>
    [Fact]
    public void A_collider_shown_again_collides_again()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall");
        wall.SetActive(false);
        var ball = s.Ball(Vector2.Zero);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        s.Steps(2);

        wall.SetActive(true);
        rb.Velocity = new Vector2(6, 0);
        s.Steps(30);
        Assert.Single(log.Enters);
        Assert.Equal(-6f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// The body sits on the holder and the circle on its child, so moving the holder changes where
    /// the child's shape belongs while that shape is switched off.
    /// </summary>
    [Fact]
    public void A_child_collider_shown_again_right_after_its_body_moved_sits_where_the_body_is()
    {
        using var s = new PhysicsScene();
        var holder = SceneObject.CreateInScene("holder");
        // Both objects go on layer 9 so that the masked cast at the end can find the shape.
        holder.Layer = 9;
        var rb = holder.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        var shape = SceneObject.CreateInScene("shape", holder);
        shape.Layer = 9;
        shape.AddComponent<CircleCollider2D>().Radius = 0.25f;
        s.Steps(2);

        // A pooled object reused in one frame: hidden, moved, shown again before the next step.
        shape.SetActive(false);
        holder.Transform.Position = new Vector3(5, 0, 0);
        shape.SetActive(true);
        s.Steps(1);

        // Cast upwards from below the new place: a circle of radius 0.25 centred at (5, 0) is met
        // at y = -0.25.
        var hit = Physics2D.Raycast(new Vector2(5, -3), Vector2.UnitY, 10, 1 << 9);
        Assert.True(hit, "the shape is not where its object is");
        Assert.Equal(-0.25f, hit.Point.Y, 3);
    }

    [Fact]
    public void Moving_a_static_colliders_object_moves_its_collision()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall", layer: 9);
        var ball = s.Ball(Vector2.Zero);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;

        wall.Transform.Position = new Vector3(4, 0, 0);
        // The near face is half the wall's width before its centre, 4 - 0.1 = 3.9, and it is found
        // without a step in between.
        Assert.Equal(3.9f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10, 1 << 9).Point.X, 4);

        rb.Velocity = new Vector2(5, 0);
        s.Steps(15); // 1.5 units: would have passed the old place of the wall
        Assert.Empty(log.Enters);
        // The ball touches the moved wall when its centre reaches 3.9 - 0.125 = 3.775, in step 38
        // at 0.1 per step; these steps bring the total to 45.
        s.Steps(30);
        Assert.Single(log.Enters);
        Assert.True(rb.Velocity.X < 0);
        Assert.True(ball.Transform.Position.X < 3.9f);

        // Turning the wall's parent turns the wall: a quarter turn about the origin puts it above.
        var pivot = SceneObject.CreateInScene("pivot");
        wall.Transform.SetParent(pivot.Transform, true);
        pivot.Transform.EulerAngles = new Vector3(0, 0, 90);
        // The turn carries (4, 0) to (0, 4) and lays the wall flat, so its 0.2 thickness is now
        // vertical: the lower face is at 3.9 and its normal points down.
        var up = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 10, 1 << 9);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), up.Collider);
        Assert.Equal(3.9f, up.Point.Y, 3);
        Assert.Equal(-1f, up.Normal.Y, 3);
    }

    /// <summary>
    /// Runs once with a plain static collider and once with a kinematic body on the wall, since
    /// both kinds must follow a change of parent made while hidden.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_moved_to_another_parent_while_hidden_collide_at_their_new_place_when_shown(bool withBody)
    {
        using var s = new PhysicsScene();
        var left = SceneObject.CreateInScene("left");
        var right = SceneObject.CreateInScene("right");
        right.Transform.Position = new Vector3(4, 0, 0);
        var wall = s.Box(new Vector2(-2, 0), new Vector2(0.2f, 4), layer: 9, name: "wall", parent: left);
        if (withBody) wall.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        // Three passes go right, left, right, so the wall also returns to a parent it had before.
        // Its local x stays -2, which gives a world x of -2 under left and 4 - 2 = 2 under right.
        for (int i = 0; i < 3; i++)
        {
            // Hidden, moved under the other parent (its local place kept), shown again; then back.
            var (to, x) = i % 2 == 0 ? (right, 2f) : (left, -2f);
            wall.SetActive(false);
            wall.Transform.SetParent(to.Transform, false);
            s.Steps(1);
            wall.SetActive(true);
            s.Steps(1);
            Assert.Same(to.Transform, wall.Transform.Parent);
            var hit = Physics2D.Raycast(new Vector2(x, -5), Vector2.UnitY, 10, 1 << 9);
            Assert.Same(wall.GetComponent<BoxCollider2D>(), hit.Collider);
            // The mirrored cast looks at the place just left; a hit there would mean an old shape
            // had stayed behind.
            Assert.False(Physics2D.Raycast(new Vector2(-x, -5), Vector2.UnitY, 10, 1 << 9));
        }
    }

    [Fact]
    public void Ball_to_ball_contacts_are_switched_off_by_the_layer_matrix()
    {
        const int ballLayer = 8;
        using var s = new PhysicsScene();
        s.Box(new Vector2(5, 0), new Vector2(0.2f, 4), layer: 9, name: "wall");
        var a = s.Ball(new Vector2(-1, 0), layer: ballLayer);
        var b = s.Ball(new Vector2(1, 0), layer: ballLayer);
        var logA = a.AddComponent<ContactRecorder>();
        Physics2D.IgnoreLayerCollision(ballLayer, ballLayer);
        a.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
        b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-4, 0);

        // Each ball covers 0.08 per step, so after 20 steps the first one is at -1 + 1.6 = 0.6,
        // beyond where the two would have met.
        s.Steps(20);
        Assert.Empty(logA.Enters);
        Assert.True(a.Transform.Position.X > 0.5f); // they went through each other

        // Switched back on, the balls collide again, and the wall (another layer) was never affected.
        Physics2D.IgnoreLayerCollision(ballLayer, ballLayer, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(ballLayer, ballLayer));
        a.Transform.Position = new Vector3(-1, 0, 0);
        b.Transform.Position = new Vector3(1, 0, 0);
        a.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
        b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-4, 0);
        // With collisions on, the balls touch when their centres are 0.25 apart, at x = ±0.125 in
        // step 11, and the first one is thrown back to the left.
        s.Steps(20);
        Assert.Contains(logA.Enters, e => e.Other == b.GetComponent<CircleCollider2D>());
        Assert.True(a.Transform.Position.X < 0);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_notification_gets_no_later_entries_of_that_step()
    {
        using var s = new PhysicsScene();
        // Two targets the ball reaches in the same step.
        s.Box(new Vector2(0, -0.2f), new Vector2(4, 0.2f), name: "floor");
        // The zone's top is at y = 0 and the floor's at -0.1. The ball's lower edge starts at 0.05
        // - 0.125 = -0.075, already in the zone, and the first step's 0.06 of travel takes it into
        // the floor too.
        s.Box(new Vector2(0, -0.2f), new Vector2(0.5f, 0.4f), trigger: true, name: "zone");
        var ball = s.Ball(new Vector2(0, 0.05f));
        var log = ball.AddComponent<ContactRecorder>();
        var own = ball.GetComponent<CircleCollider2D>()!;
        // OnAnyEnter fires for collisions and triggers alike, so the test does not depend on which
        // one is delivered first.
        log.OnAnyEnter = () => own.Enabled = false;
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -3);

        s.Steps(5);
        // Both contacts begin in the first step; whichever is delivered first switches the ball off.
        Assert.Equal(1, log.Enters.Count + log.TriggerEnters.Count);
    }

    /// <summary>
    /// The ball rests at the centre of the zone, so nothing but switching the zone off and on can
    /// end or restart the overlap.
    /// </summary>
    [Fact]
    public void Hiding_a_trigger_that_holds_a_ball_reports_the_exit_after_the_next_step()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector2.Zero, new Vector2(2, 2), trigger: true, name: "zone");
        var ball = s.Ball(Vector2.Zero);
        var log = ball.AddComponent<ContactRecorder>();
        s.Steps(2);
        Assert.Single(log.TriggerEnters);

        zone.SetActive(false);
        Assert.Empty(log.TriggerExits); // nothing runs game code outside the step's delivery
        s.Steps(1);
        Assert.Same(zone.GetComponent<BoxCollider2D>(), Assert.Single(log.TriggerExits));

        zone.SetActive(true);
        s.Steps(2);
        // The recorder keeps its history: one entry from the start and one from the zone being
        // shown again.
        Assert.Equal(2, log.TriggerEnters.Count);
    }

    [Fact]
    public void Turning_a_wall_into_a_trigger_lets_the_ball_through()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall");
        var ball = s.Ball(Vector2.Zero);
        var log = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // Changed after the collider was created as a solid one, so the existing shape has to
        // change its kind.
        wall.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        rb.Velocity = new Vector2(6, 0);
        s.Steps(30);
        Assert.Empty(log.Enters);
        Assert.Single(log.TriggerEnters);
        Assert.Equal(6f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// The circle is on the child and the body on the root, and both carry a recorder; one hit must
    /// reach both.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_notifies_the_child_and_the_object_carrying_the_body()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall");
        var root = SceneObject.CreateInScene("ball");
        var rb = root.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        // The child's circle is given no material of its own here, so the elastic one is set on
        // the body.
        rb.Material = PhysicsScene.Elastic;
        var rootLog = root.AddComponent<ContactRecorder>();
        var skin = SceneObject.CreateInScene("skin", root);
        skin.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var skinLog = skin.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector2(5, 0);

        s.Steps(30);
        // The root's record still names the child's circle as its own collider, which tells the
        // root which part was hit.
        Assert.Same(skin.GetComponent<CircleCollider2D>(), Assert.Single(rootLog.Enters).Own);
        Assert.Single(skinLog.Enters);
        Assert.True(rb.Velocity.X < 0);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(2, 0), new Vector2(0.2f, 4), name: "wall");
        var ball = s.Ball(Vector2.Zero);
        // Added before the recorder on the same object, so an exception that ended delivery to the
        // object could cost the recorder its entry.
        ball.AddComponent<ThrowingHandler>();
        var log = ball.AddComponent<ContactRecorder>();
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6, 0);
        s.Steps(30);
        Assert.Single(log.Enters);
        Assert.True(s.Host.Log.Contains("OnCollisionEnter2D failed"));
    }

    /// <summary>
    /// Throws on every collision entry to exercise the engine's handling of failing game code.
    /// </summary>
    private sealed class ThrowingHandler : Component, ICollisionEnter2D
    {
        public void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("boom");
    }
}
