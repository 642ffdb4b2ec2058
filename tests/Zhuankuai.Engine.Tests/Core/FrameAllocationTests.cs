using System.Collections;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Core;

/// <summary>
/// The engine's own frame loop must not allocate once warmed up; a few hundred components with updates
/// and routines that wait every frame are stepped and the allocated bytes counted.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        SceneManager.CreateEmptyActive("Load");
        for (int i = 0; i < 300; i++)
        {
            var obj = SceneObject.CreateInScene("o" + i);
            obj.AddComponent<Spinner>();
            if (i % 3 == 0) obj.AddComponent<Waiter>();
        }
        _host.Step(120); // warm up: lists and buffers reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3000;
        _host.Step(frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Assert.Equal(0, perFrame);
    }

    [Fact]
    public void Frames_with_keys_held_allocate_nothing()
    {
        SceneManager.CreateEmptyActive("Keys");
        var held = new List<Input.Key> { Input.Key.Up, Input.Key.Left };
        bool seen = true;
        FrameLoop.PollInput = () => Input.Input.Feed(true, new System.Numerics.Vector2(10, 10), "", null, held);
        FrameLoop.BeforeRender += () => seen &= Input.Input.GetKey(Input.Key.Up) && !Input.Input.GetKey(Input.Key.Down);
        _host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen);
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void Update() => _angle += Time.DeltaTime;

        protected internal override void FixedUpdate() => _angle -= Time.DeltaTime;

        protected internal override void LateUpdate() => _angle *= 0.5f;
    }

    private sealed class Waiter : Component
    {
        protected internal override void Start() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return WaitForEndOfFrame.Instance;
                yield return WaitForFixedStep.Instance;
            }
        }
    }
}
