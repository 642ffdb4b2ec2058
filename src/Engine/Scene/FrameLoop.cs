using System.Collections.Concurrent;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// One frame of the engine, in the fixed order the game relies on:
/// 1 input and queued outside messages, 2 Start, 3 fixed steps (fixed updates, physics, contacts,
/// routines waiting for a physics step), 4 updates, 5 frame and timed routine waits, 6 late updates,
/// 7 drawing, 8 end-of-frame routines. Hosts call <see cref="RunFrame"/> once per frame.
/// </summary>
public static class FrameLoop
{
    private static readonly ConcurrentQueue<Action> Posted = new();
    private static float _fixedAccumulator;

    /// <summary>Polls the host's input devices (step 1).</summary>
    public static Action? PollInput { get; set; }

    /// <summary>Systems that react to input before game code, such as the UI event system (end of step 1).</summary>
    public static event Action? AfterInput;

    /// <summary>One physics step of the given length, with its notifications (step 3).</summary>
    public static Action<float>? PhysicsStep { get; set; }

    /// <summary>Systems that run after late updates, before drawing (layout, for example).</summary>
    public static event Action? BeforeRender;

    /// <summary>Draws the frame (step 7); null in headless runs that do not draw.</summary>
    public static Action? Render { get; set; }

    /// <summary>Called at the very end of a frame (hosts take screenshots here).</summary>
    public static event Action? FrameEnded;

    public static bool InFrame { get; private set; }

    /// <summary>Queues an action for the main thread; it runs at the start of the next frame. Thread-safe.</summary>
    public static void Post(Action action) => Posted.Enqueue(action);

    public static void Reset()
    {
        while (Posted.TryDequeue(out _)) { }
        _fixedAccumulator = 0;
        PollInput = null;
        AfterInput = null;
        PhysicsStep = null;
        BeforeRender = null;
        Render = null;
        FrameEnded = null;
        InFrame = false;
    }

    public static void RunFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        if (unscaledDelta > Time.MaximumDeltaTime) unscaledDelta = Time.MaximumDeltaTime;
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTime = unscaledDelta;
            Time.UnscaledTime += unscaledDelta;
            Time.RealTimeExact += unscaledDelta;
            float scaled = unscaledDelta * Time.TimeScale;
            Time.FrameDeltaTime = scaled;
            FramePhases.Begin();

            // 1. Input and outside messages.
            PollInput?.Invoke();
            while (Posted.TryDequeue(out var action))
            {
                long mark = AllocationSites.Begin();
                try { action(); }
                catch (Exception e) { Log.Error($"Queued message failed: {e}"); }
                AllocationSites.End(mark, "posted", action);
            }
            AfterInput?.Invoke();
            FramePhases.End(FramePhase.Input);

            // 2. Start.
            Lifecycle.RunPendingStarts();
            FramePhases.End(FramePhase.Start);

            // 3. Fixed steps: the physics clock advances by the scaled time of the frame.
            _fixedAccumulator += scaled;
            while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f)
            {
                _fixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                Time.FixedTime += Time.FixedDeltaTime;
                Lifecycle.RunList(Lifecycle.FixedUpdates, 0);
                Time.FixedStepCount++;
                long physicsMark = AllocationSites.Begin();
                PhysicsStep?.Invoke(Time.FixedDeltaTime);
                AllocationSites.End(physicsMark, "engine", "physics step");
                // Routines resumed after a physics step still see the step's length as their delta.
                RoutineScheduler.RunFixedWaits();
                Time.InFixedStep = false;
            }
            Time.InFixedStep = false;
            Time.ScaledTimeExact += scaled;
            FramePhases.End(FramePhase.FixedSteps);

            // 4. Updates.
            Lifecycle.RunList(Lifecycle.Updates, 1);
            FramePhases.End(FramePhase.Updates);

            // 5. Routine waits.
            RoutineScheduler.RunFrameWaits();
            FramePhases.End(FramePhase.RoutineWaits);

            // 6. Late updates.
            Lifecycle.RunList(Lifecycle.LateUpdates, 2);
            FramePhases.End(FramePhase.LateUpdates);

            // 7. Drawing.
            BeforeRender?.Invoke();
            FramePhases.End(FramePhase.BeforeRender);
            Render?.Invoke();
            FramePhases.End(FramePhase.Render);

            // 8. End of frame.
            RoutineScheduler.RunEndOfFrameWaits();
            FramePhases.End(FramePhase.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.RunPendingLoad();
        FrameEnded?.Invoke();
    }
}
