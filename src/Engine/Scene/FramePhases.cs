using System.Diagnostics;

namespace Zhuankuai.Engine.Scene;

/// <summary>The steps of <see cref="FrameLoop.RunFrame"/>, in their order.</summary>
public enum FramePhase
{
    Input,
    Start,
    FixedSteps,
    Updates,
    RoutineWaits,
    LateUpdates,
    BeforeRender,
    Render,
    EndOfFrame,
}

/// <summary>
/// Where the last frame's time went: the frame loop stamps the end of each of its steps, so a host can say
/// which step made a long frame long (and <see cref="AllocationSites"/> what each step allocated). Stamps are a clock read each; nothing is allocated.
/// </summary>
public static class FramePhases
{
    public const int Count = (int)FramePhase.EndOfFrame + 1;

    // [0] is the frame's start, [i + 1] the end of phase i.
    private static readonly long[] Stamps = new long[Count + 1];

    private static readonly string[] Names = ["input", "start", "fixed steps", "updates", "routine waits", "late updates", "before render", "render", "end of frame"];

    public static string Name(FramePhase phase) => Names[(int)phase];

    /// <summary>Milliseconds the phase took in the last frame (0 when it did not run).</summary>
    public static double Milliseconds(FramePhase phase)
    {
        long start = Stamps[(int)phase], end = Stamps[(int)phase + 1];
        return end > start ? Stopwatch.GetElapsedTime(start, end).TotalMilliseconds : 0;
    }

    internal static void Begin()
    {
        Array.Clear(Stamps);
        Stamps[0] = Stopwatch.GetTimestamp();
        AllocationSites.BeginFrame();
    }

    internal static void End(FramePhase phase)
    {
        Stamps[(int)phase + 1] = Stopwatch.GetTimestamp();
        AllocationSites.EndPhase(phase);
    }
}
