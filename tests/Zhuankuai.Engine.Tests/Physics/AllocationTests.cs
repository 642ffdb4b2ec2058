using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;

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
        Physics2D.IgnoreLayerCollision(8, 8);
        var recorders = new List<ContactRecorder>();
        for (int i = 0; i < 40; i++)
        {
            var ball = s.Ball(new Vector2(4, 1), layer: 8);
            var recorder = ball.AddComponent<ContactRecorder>();
            recorder.Enters.Capacity = 10_000;
            recorder.Exits.Capacity = 10_000;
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
    }

    private static void RunStepAndCasts()
    {
        PhysicsWorld.Step(PhysicsScene.Step);
        Physics2D.Raycast(new Vector2(4, 1), new Vector2(0.3f, 1), 20, (1 << 9) | (1 << 10));
        Physics2D.CircleCast(new Vector2(4, 1), 0.125f, new Vector2(-0.3f, 1), 20, (1 << 9) | (1 << 10));
    }
}
