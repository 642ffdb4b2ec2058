using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Game.Services;

/// <summary>
/// Where analytics event texts go. The plug-in bridge installs itself as the sink when it starts;
/// until then (and in runs without a bridge) every event is written to the log.
/// </summary>
public static class ZhuankuaiReports
{
    private static Action<string> _sink = LogEvent;

    static ZhuankuaiReports()
    {
        EngineRuntime.Installing += _ => _sink = LogEvent;
    }

    /// <summary>The receiver of event texts; null restores the log.</summary>
    public static Action<string>? Sink
    {
        get => _sink;
        set => _sink = value ?? LogEvent;
    }

    public static void ZhuanKuaiEventReport(string text)
    {
        try { _sink(text); }
        catch (Exception e) { Log.Error("Event report \"" + text + "\" failed: " + e.Message); }
    }

    private static void LogEvent(string text) => Log.Info("Event report: " + text);
}
