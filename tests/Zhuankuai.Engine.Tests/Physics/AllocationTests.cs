using System.Collections;
using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class AllocationTests
{
    [Fact]
    public void Steps_casts_and_notifications_allocate_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f), layer: 10);
        for (int i = 0; i < 12; i++)
            s.Box(new Vector2(1 + i % 7, 3 + i / 7 * 2), new Vector2(0.8f, 0.8f), layer: 9);
        // Triggers the balls keep crossing: a strip along the floor and one across the middle.
        s.Box(new Vector2(4, 0.9f), new Vector2(7, 0.1f), layer: 9, trigger: true);
        s.Box(new Vector2(4, 6f), new Vector2(7, 0.3f), layer: 9, trigger: true);
        Physics2D.IgnoreLayerCollision(8, 8);
        var recorders = new List<ContactRecorder>();
        for (int i = 0; i < 40; i++)
        {
            var ball = s.Ball(new Vector2(4, 1), layer: 8);
            var recorder = ball.AddComponent<ContactRecorder>();
            recorder.Enters.Capacity = 10_000;
            recorder.Exits.Capacity = 10_000;
            recorder.TriggerEnters.Capacity = 10_000;
            recorder.TriggerExits.Capacity = 10_000;
            recorders.Add(recorder);
            float a = 0.3f + i * 0.06f;
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 16;
        }

        // Continuous collision is the engine's own (sub-steps), so the whole step is covered, the
        // library included.
        for (int i = 0; i < 300; i++) RunStepAndCasts();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) RunStepAndCasts();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(recorders.Sum(r => r.Enters.Count) > 100, "the balls should have been bouncing");
        Assert.True(recorders.Sum(r => r.TriggerEnters.Count) > 20, "the balls should have crossed the triggers");
    }

    private static void RunStepAndCasts()
    {
        PhysicsWorld.Step(PhysicsScene.Step);
        Physics2D.Raycast(new Vector2(4, 1), new Vector2(0.3f, 1), 20, (1 << 9) | (1 << 10));
        Physics2D.CircleCast(new Vector2(4, 1), 0.125f, new Vector2(-0.3f, 1), 20, (1 << 9) | (1 << 10));
    }

    [Fact]
    public void A_volley_fired_by_a_routine_and_brought_home_again_allocates_nothing()
    {
        using var s = new PhysicsScene();
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f), thickness: 1f, layer: 10);
        for (int i = 0; i < 12; i++)
            s.Box(new Vector2(1 + i % 7, 4 + i / 7 * 2), new Vector2(0.94f, 0.94f), layer: 9);
        Physics2D.IgnoreLayerCollision(8, 8);
        var launcher = SceneObject.CreateInScene("launcher").AddComponent<Launcher>();
        for (int i = 0; i < 60; i++)
        {
            var ball = s.Ball(new Vector2(4, 0.65f), layer: 8);
            launcher.Balls.Add(ball.GetComponent<Rigidbody2D>()!);
        }

        launcher.Volley(); // warm up: lists, pools and the library's contacts reach their size
        s.Steps(60 * 5 + 200);
        launcher.Volley();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(60 * 5 + 200); // every ball fired (its collider switched on), then flying
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(60, launcher.Fired);
    }

    [Fact]
    public void A_new_world_prepared_ahead_flies_its_first_big_volley_without_allocating()
    {
        // A fresh world, as at the start of a game: nothing has grown yet. The balls are copies placed
        // switched off (as a pool made at a turn's booking), on a layer that no live object uses yet.
        using var s = new PhysicsScene();
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f), thickness: 1f, layer: 10);
        for (int i = 0; i < 21; i++)
            s.Box(new Vector2(1 + i % 7, 4 + i / 7 * 1.5f), new Vector2(0.94f, 0.94f), layer: 9);
        Physics2D.IgnoreLayerCollision(8, 8);
        var template = s.Ball(new Vector2(4, 0.65f), layer: 8);
        template.GetComponent<Rigidbody2D>()!.Enabled = false;
        template.GetComponent<CircleCollider2D>()!.Enabled = false;
        template.AddComponent<ContactRecorder>();
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 120; i++)
            balls.Add(SceneObject.Instantiate(template).GetComponent<Rigidbody2D>()!);
        var recorders = balls.Select(b => b.GetComponent<ContactRecorder>()!).ToList();
        foreach (var r in recorders)
        {
            r.Enters.Capacity = 1000;
            r.Exits.Capacity = 1000;
        }
        var launcher = SceneObject.CreateInScene("launcher").AddComponent<Launcher>();
        launcher.Balls.AddRange(balls);
        s.Steps(3); // a still moment before the shot: the world grows its pools now, not in flight

        launcher.FireSwitchedOff();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(50 * 12 + 200); // every ball switched on for the first time and flying, a new high each shot
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(120, launcher.Fired);
        Assert.True(recorders.Sum(r => r.Enters.Count) > 1000, "the balls should have been bouncing");
    }

    /// <summary>Fires its balls one every 0.1 s from the launch point, as the game does, after bringing them all home.</summary>
    private sealed class Launcher : Component
    {
        private static readonly WaitForSeconds Gap = WaitForSeconds.Shared(0.1f);
        public readonly List<Rigidbody2D> Balls = new();
        public int Fired;

        public void Volley()
        {
            StopAllRoutines();
            foreach (var rb in Balls)
            {
                rb.GetComponent<CircleCollider2D>()!.Enabled = false;
                rb.Sleep();
                rb.Transform.Position = new Vector3(4, 0.65f, 0);
            }
            Fired = 0;
            StartRoutine(Fire());
        }

        /// <summary>Fires balls whose body and collider are both switched off, switching both on.</summary>
        public void FireSwitchedOff()
        {
            Fired = 0;
            StartRoutine(Fire(switchBodies: true));
        }

        private IEnumerator Fire(bool switchBodies = false)
        {
            foreach (var rb in Balls)
            {
                rb.Transform.Position = new Vector3(4, 0.65f, 0);
                if (switchBodies) rb.Enabled = true;
                rb.GetComponent<CircleCollider2D>()!.Enabled = true;
                rb.WakeUp();
                rb.Velocity = Vector2.Normalize(new Vector2(0.37f, 1)) * 17.8f;
                Fired++;
                yield return Gap;
            }
        }
    }
}
