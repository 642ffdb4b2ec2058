/*
 * Gives physics tests a running engine without a window, builders for balls, boxes and walls, and
 * a component that records notifications. Constructing PhysicsScene starts the host and makes an
 * empty scene active; the builders then add objects to that scene, and Steps drives the host's
 * frame loop so that physics runs the way it does in a frame. Disposing the scene disposes the
 * host, so tests hold it in a using declaration. ContactRecorder is attached by the tests
 * themselves, either to be read after stepping or to run a hook inside a notification.
 */
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>A headless engine with an empty scene and helpers that build physics objects in code.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per step. Tests derive expected positions from it: speed 2 for 10 steps moves 10 × 2
    /// × 0.02 = 0.4 units.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Host = new HeadlessHost();
        SceneManager.CreateEmptyActive("physics");
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// One instance shared by the balls and boxes built here, so changing its values in a test
    /// would reach other objects too. Bounces keep their full speed, which lets tests compare
    /// velocities closely.
    /// </summary>
    public static PhysicsMaterial2D Elastic { get; } = new(0f, 1f);

    /// <summary>
    /// The defaults make motion easy to predict: no gravity and no rotation, so a ball keeps a
    /// straight line and a constant speed until it hits something.
    /// </summary>
    public SceneObject Ball(Vector2 position, float radius = 0.125f, float mass = 1f, float gravityScale = 0f,
        bool bullet = true, int layer = 0, PhysicsMaterial2D? material = null)
    {
        var obj = SceneObject.CreateInScene("ball");
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0);
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        rb.GravityScale = gravityScale;
        rb.IsBullet = bullet;
        rb.FreezeRotation = true;
        // The material is set on the body, not on the circle added below.
        rb.Material = material ?? Elastic;
        obj.AddComponent<CircleCollider2D>().Radius = radius;
        return obj;
    }

    /// <summary>
    /// Adds no Rigidbody2D, so the box is a static collider; a test that needs a moving one adds
    /// the body itself.
    /// </summary>
    public SceneObject Box(Vector2 centre, Vector2 size, float rotationDegrees = 0f, int layer = 0, bool trigger = false,
        string name = "box", SceneObject? parent = null)
    {
        var obj = SceneObject.CreateInScene(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(centre, 0);
        obj.Transform.EulerAngles = new Vector3(0, 0, rotationDegrees);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Material = Elastic;
        return obj;
    }

    /// <summary>Four walls of the given thickness around the rectangle from min to max.</summary>
    public void Walls(Vector2 min, Vector2 max, float thickness = 0.2f, int layer = 0)
    {
        var size = max - min;
        var mid = (min + max) / 2;
        // Centres are pushed out by half the thickness so that the inner faces lie exactly on min
        // and max. For (0, 0) to (4, 2) and thickness 0.2, the left wall is centred at (-0.1, 1).
        float h = thickness / 2;
        // The length is extended by one thickness at both ends so that neighbouring walls overlap
        // and leave no gap at the corners: a height of 2 becomes 2.4, from -0.2 to 2.2.
        Box(new Vector2(min.X - h, mid.Y), new Vector2(thickness, size.Y + 2 * thickness), layer: layer, name: "left");
        Box(new Vector2(max.X + h, mid.Y), new Vector2(thickness, size.Y + 2 * thickness), layer: layer, name: "right");
        Box(new Vector2(mid.X, min.Y - h), new Vector2(size.X + 2 * thickness, thickness), layer: layer, name: "floor");
        Box(new Vector2(mid.X, max.Y + h), new Vector2(size.X + 2 * thickness, thickness), layer: layer, name: "ceiling");
    }

    /// <summary>Runs whole physics steps through the frame loop (one frame of exactly one step each).</summary>
    public void Steps(int count)
    {
        // Set on every call, so a test that changed the frame time in between still gets one step
        // per frame.
        Host.FrameDelta = Step;
        Host.Step(count);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every notification its object receives.</summary>
internal sealed class ContactRecorder : Component, ICollisionEnter2D, ICollisionExit2D, ITriggerEnter2D, ITriggerExit2D
{
    /// <summary>
    /// Other is the collider that was hit and Own the receiver's. Collision2D calls them Collider
    /// and OtherCollider, so the names swap sense when an entry is filled in.
    /// </summary>
    public readonly List<(Collider2D Other, Collider2D Own, Vector2 Normal, Vector2 Point, int Points, Vector2 RelativeVelocity, long Step)> Enters = new();
    public readonly List<Collider2D> Exits = new();
    public readonly List<Collider2D> TriggerEnters = new();
    public readonly List<Collider2D> TriggerExits = new();
    /// <summary>
    /// Runs for collision entries, after the entry is recorded, so a handler can already read it in
    /// the list.
    /// </summary>
    public Action<Collision2D>? OnEnter;
    /// <summary>
    /// Runs for collision and trigger entries alike, for tests that must react to whichever comes
    /// first.
    /// </summary>
    public Action? OnAnyEnter;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        // With no contact points the default leaves Normal and Point at zero; check Points before
        // relying on them.
        var c = collision.ContactCount > 0 ? collision.Contacts[0] : default;
        Enters.Add((collision.Collider, collision.OtherCollider, c.Normal, c.Point, collision.ContactCount, collision.RelativeVelocity, PhysicsWorld.StepCount));
        OnEnter?.Invoke(collision);
        OnAnyEnter?.Invoke();
    }

    public void OnCollisionExit2D(Collision2D collision) => Exits.Add(collision.Collider);

    public void OnTriggerEnter2D(Collider2D other)
    {
        TriggerEnters.Add(other);
        OnAnyEnter?.Invoke();
    }

    public void OnTriggerExit2D(Collider2D other) => TriggerExits.Add(other);
}
