namespace Zhuankuai.Engine.Timing;

/// <summary>
/// Frame timing. Values are advanced by the frame loop; during a fixed step <see cref="DeltaTime"/>
/// reads the fixed step, as game code written for this kind of engine expects.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop accounts for; a longer hitch is clipped so physics never spirals.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of the current frame.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up (frozen while the time scale is 0).</summary>
    public static float TimeSinceStart => (float)ScaledTimeExact;

    /// <summary>Scaled time kept in double precision so long headless runs stay exact.</summary>
    public static double ScaledTimeExact { get; internal set; }

    /// <summary>Scaled time as of the last fixed step.</summary>
    public static float FixedTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up: the sum of the host's frame times.</summary>
    public static float RealtimeSinceStartup => (float)RealTimeExact;

    public static double RealTimeExact { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static long FixedStepCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen sleep time-out in seconds; a negative value means never sleep.</summary>
    public static int SleepTimeout { get; set; } = -1;

    public static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = UnscaledDeltaTime = FixedTime = UnscaledTime = 0;
        ScaledTimeExact = RealTimeExact = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        TargetFrameRate = 60;
        SleepTimeout = -1;
    }
}
