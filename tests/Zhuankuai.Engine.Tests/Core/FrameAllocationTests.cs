using System.Collections;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Core;

/// <summary>
/// The engine's own frame loop must not allocate once warmed up; a few hundred components with updates,
/// routines that wait every frame, and routines and delayed calls that start and end every frame are
/// stepped and the allocated bytes counted.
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
            if (i % 10 == 0) obj.AddComponent<Starter>();
        }
        _host.Step(120); // warm up: lists and buffers reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3000;
        _host.Step(frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Assert.Equal(0, perFrame);
        Assert.All(SceneObject.FindObjectsOfType<Starter>(), s => Assert.True(s.Calls > frames / 2, "delayed calls should have run"));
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

    [Fact]
    public void Allocation_is_charged_to_the_call_that_made_it()
    {
        SceneManager.CreateEmptyActive("Sites");
        var parent = SceneObject.CreateInScene("parent");
        parent.AddComponent<Spinner>();
        parent.AddComponent<Maker>();
        _host.Step(5);
        AllocationSites.Clear();
        AllocationSites.Collecting = true;
        try { _host.Step(10); }
        finally { AllocationSites.Collecting = false; }
        var sites = AllocationSites.Snapshot();
        AllocationSites.Clear();

        // Maker's Update makes a list and switches on a new object: its Awake is charged to the child, not to Maker.
        var update = Assert.Single(sites, s => s.Hook == "Update" && s.Owner == typeof(Maker).FullName);
        Assert.Equal(10, update.Times);
        var awake = Assert.Single(sites, s => s.Hook == "Awake" && s.Owner == typeof(Hoarder).FullName);
        Assert.Equal(10, awake.Times);
        Assert.True(awake.Bytes >= 10 * 4000, $"the child's buffers are its own: {awake.Bytes}");
        Assert.True(update.Bytes < awake.Bytes, $"the caller carries its own bytes only: {update.Bytes} against {awake.Bytes}");
        Assert.DoesNotContain(sites, s => s.Owner == typeof(Spinner).FullName);
    }

    private sealed class Maker : Component
    {
        protected internal override void Update() => SceneObject.CreateInScene("made").AddComponent<Hoarder>();
    }

    private sealed class Hoarder : Component
    {
        public byte[]? Buffer;

        protected internal override void Awake() => Buffer = new byte[4000];
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void Update() => _angle += Time.DeltaTime;

        protected internal override void FixedUpdate() => _angle -= Time.DeltaTime;

        protected internal override void LateUpdate() => _angle *= 0.5f;
    }

    /// <summary>
    /// Starts a routine and a delayed call every frame and lets them end: the engine's bookkeeping of
    /// both comes from its pool. The routine's steps are one reusable enumerator, so nothing here is the
    /// caller's allocation either.
    /// </summary>
    private sealed class Starter : Component
    {
        private static readonly WaitForSeconds Short = WaitForSeconds.Shared(0.02f);
        private readonly TwoSteps _steps = new();
        private Action? _call;
        public int Calls;

        protected internal override void Update()
        {
            _call ??= () => Calls++;
            if (_steps.Finished)
            {
                _steps.Reset();
                StartRoutine(_steps);
            }
            Invoke(_call, 0.03f);
        }

        private sealed class TwoSteps : IEnumerator
        {
            private int _at;

            public bool Finished { get; private set; } = true;

            public object? Current { get; private set; }

            public bool MoveNext()
            {
                _at++;
                Current = _at == 1 ? Short : null;
                if (_at <= 2) return true;
                Finished = true;
                return false;
            }

            public void Reset()
            {
                _at = 0;
                Finished = false;
            }
        }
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
