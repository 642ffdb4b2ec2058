/*
 * Checks that bodies and colliders behave when they come from templates or copies, or change kind
 * while in the scene. Templates are JSON text loaded through TemplateLoader and copied with
 * SceneObject.Instantiate; the tests count bodies in PhysicsWorld, place the copies, then compare
 * raycasts and stepped positions with values worked out by hand. The last two tests cover a
 * kinematic body and a body switched off and on again. A scene has to exist first, so each test
 * begins by creating a PhysicsScene.
 */
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class PhysicsTemplateTests
{
    private const string BallTemplate = """
        { "name": "ball", "layer": 8, "scale": [0.5, 0.5, 1],
          "components": [
            { "type": "Rigidbody2D", "Mass": 2, "GravityScale": 0, "IsBullet": true, "FreezeRotation": true,
              "Material": { "Friction": 0, "Bounciness": 1 } },
            { "type": "CircleCollider2D", "Radius": 0.5 } ] }
        """;

    [Fact]
    public void A_template_sets_body_and_collider_values_and_each_copy_gets_its_own_body()
    {
        using var s = new PhysicsScene();
        var template = TemplateLoader.LoadTemplate("ball", BallTemplate)!;
        Assert.Equal(0, PhysicsWorld.RigidbodyCount); // a template is not in the world

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        a.Transform.Position = new Vector3(0, 0, 0);
        // The copies are placed after they were created and no step follows, so the cast below
        // also shows that queries pick up a new position at once.
        b.Transform.Position = new Vector3(0, 3, 0);
        Assert.Equal(2, PhysicsWorld.RigidbodyCount);

        var rb = a.GetComponent<Rigidbody2D>()!;
        Assert.Equal(2f, rb.Mass);
        Assert.Equal(0f, rb.GravityScale);
        Assert.True(rb.IsBullet);
        // The material is a nested object in the JSON, so this checks that nested values are read
        // as well as plain numbers.
        Assert.Equal(1f, rb.Material!.Bounciness);
        Assert.Equal(8, a.Layer);

        // Radius 0.5 at scale 0.5: the copy's collider reaches 0.25 from its centre.
        var hit = Physics2D.Raycast(new Vector2(-5, 3), Vector2.UnitX, 10);
        Assert.Same(b.GetComponent<CircleCollider2D>(), hit.Collider);
        Assert.Equal(-0.25f, hit.Point.X, 4);

        rb.AddForce(new Vector2(100, 0));
        s.Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 3); // 100 / 2 × 0.02
        // The force went to the first copy alone; any speed here would mean the copies share a
        // body.
        Assert.Equal(0f, b.GetComponent<Rigidbody2D>()!.Velocity.X);
    }

    /// <summary>
    /// Both parts start inactive, and the ball's circle sits on a child 0.5 away from its body, so
    /// scale has to reach the offset as well as the radius.
    /// </summary>
    private const string PooledTemplate = """
        { "name": "cell", "children": [
            { "name": "wall", "active": false,
              "components": [ { "type": "BoxCollider2D", "Size": [1, 1] } ] },
            { "name": "ball", "active": false, "position": [0, -3, 0],
              "components": [ { "type": "Rigidbody2D", "GravityScale": 0 } ],
              "children": [ { "name": "sprite", "position": [0.5, 0, 0],
                              "components": [ { "type": "CircleCollider2D", "Radius": 0.25 } ] } ] } ] }
        """;

    [Fact]
    public void Switched_off_parts_of_a_copy_switched_on_after_it_moved_and_scaled_collide_where_they_are_now()
    {
        using var s = new PhysicsScene();
        var template = TemplateLoader.LoadTemplate("cell", PooledTemplate)!;
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(0, PhysicsWorld.RigidbodyCount); // built ahead, not in the world

        // After the copy is placed it is moved under a scaled parent, as a pool does with what it hands out.
        var holder = SceneObject.CreateInScene("holder");
        holder.Transform.Position = new Vector3(4, 2, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        // Passing false keeps the copy's local values, so it takes on the holder's position and
        // its scale of 2.
        copy.Transform.SetParent(holder.Transform, false);
        var wall = copy.Transform.Find("wall")!.Owner;
        var ball = copy.Transform.Find("ball")!.Owner;
        // Activation comes after the reparenting on purpose: the shapes must be built from the
        // present position and scale, not those at the time of copying.
        wall.SetActive(true);
        ball.SetActive(true);

        // The wall is 2 wide now, around (4, 2); the ball's collider sits 1 to the right of the body at (4, -4).
        var wallHit = Physics2D.Raycast(new Vector2(0, 2), Vector2.UnitX, 10);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), wallHit.Collider);
        // The size of 1 doubles to 2, so the near face is 1 before the centre: 4 - 1 = 3.
        Assert.Equal(3f, wallHit.Point.X, 3);
        var ballHit = Physics2D.Raycast(new Vector2(0, -4), Vector2.UnitX, 10);
        Assert.Same(ball.GetComponentInChildren<CircleCollider2D>(), ballHit.Collider);
        // The offset 0.5 and radius 0.25 both double: the circle's centre is at 4 + 1 = 5 and its
        // near side at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, ballHit.Point.X, 3);

        // The ball has the one body; the wall is a collider without one and does not count.
        Assert.Equal(1, PhysicsWorld.RigidbodyCount);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(1, 0);
        s.Steps(10);
        // Velocity is in world units, so the holder's scale does not multiply it: 10 steps at
        // speed 1 move the ball 0.2, not 0.4.
        Assert.Equal(4f + 10 * PhysicsScene.Step, ball.Transform.Position.X, 3);
        Assert.Equal(4.5f + 10 * PhysicsScene.Step, Physics2D.Raycast(new Vector2(0, -4), Vector2.UnitX, 10).Point.X, 3);
    }

    /// <summary>
    /// The copy is made while the original has a velocity, then moved. It must stay at (4, 1), so
    /// it has not taken on that motion, while the original goes on to 1 + 0.4 = 1.4.
    /// </summary>
    [Fact]
    public void A_copy_of_a_live_body_starts_where_its_transform_says_and_does_not_disturb_the_original()
    {
        using var s = new PhysicsScene();
        var original = s.Ball(new Vector2(1, 1));
        original.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 2);
        var copy = SceneObject.Instantiate(original);
        copy.Transform.Position = new Vector3(4, 1, 0);

        s.Steps(10);
        Assert.Equal(1f + 10 * 2 * PhysicsScene.Step, original.Transform.Position.Y, 3);
        Assert.Equal(4f, copy.Transform.Position.X, 4);
        Assert.Equal(1f, copy.Transform.Position.Y, 4);
        Assert.Equal(0.125f, copy.GetComponent<CircleCollider2D>()!.Radius);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_alone_and_pushes_dynamic_ones()
    {
        using var s = new PhysicsScene();
        var paddle = s.Box(new Vector2(0, 0), new Vector2(2, 0.2f), name: "paddle");
        var rb = paddle.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        // Gravity is left on deliberately, so that the exact rise of 2 units shows a kinematic
        // body ignores it.
        rb.GravityScale = 1;
        // The box existed before the body was added, so the collider has to attach itself to a
        // body that arrives later.
        Assert.Same(rb, paddle.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        var ball = s.Ball(new Vector2(0, 1));
        rb.Velocity = new Vector2(0, 2);

        s.Steps(50);
        Assert.Equal(2f, paddle.Transform.Position.Y, 2); // no gravity, no deflection
        // The ball started at rest without gravity, so its upward speed can only come from the
        // paddle.
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Velocity.Y > 1.5f);
    }

    [Fact]
    public void Disabling_the_body_leaves_its_colliders_as_static_ones()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 0));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var collider = ball.GetComponent<CircleCollider2D>()!;
        rb.Velocity = new Vector2(1, 0);
        // The velocity is set beforehand, so the steps that follow would move the ball if the body
        // were still simulated.
        rb.Enabled = false;
        Assert.Null(collider.AttachedRigidbody);
        s.Steps(10);
        Assert.Equal(0f, ball.Transform.Position.X);
        // The circle can still be hit by a ray, which shows that switching off the body did not
        // take its collider out of the world.
        Assert.True(Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX, 5));

        rb.Enabled = true;
        Assert.Same(rb, collider.AttachedRigidbody);
        s.Steps(10);
        // The velocity of 1 was not set again, so the movement of 0.2 shows that it outlasted the
        // time switched off.
        Assert.Equal(10 * PhysicsScene.Step, ball.Transform.Position.X, 3);
    }
}
