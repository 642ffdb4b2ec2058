using System.Diagnostics.Tracing;
using System.Globalization;

namespace Zhuankuai.Bench;

/// <summary>
/// Lists the methods compiled while the game scene runs that ahead-of-time code did not cover (set
/// ZHUANKUAI_JIT_LIST=1 for window-frames): the runtime's method-load events, without the background
/// re-compilations of hot code. Written to the error stream with the frame they were reported in (events
/// arrive a frame or so late) and the thread that compiled them: a frame waits only for the main thread's.
/// </summary>
internal sealed class JitProbe : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    // The optimisation tier sits in bits 7–9 of the event's method flags: 1–3 are first compilations (minimal,
    // optimised, quick), which the calling thread waits for; the others are ahead-of-time code or the
    // re-compilations of hot methods on the runtime's own thread, which no frame waits for.
    private const int TierShift = 7;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        if (Zhuankuai.Engine.Scene.SceneManager.ActiveScene?.Name != "Game") return;
        uint flags = Convert.ToUInt32(e.Payload[e.PayloadNames.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
        uint tier = (flags >> TierShift) & 7;
        if (tier is < 1 or > 3) return;
        string ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
        // On Linux the main thread's id is the process's.
        string thread = e.OSThreadId == Environment.ProcessId ? "main" : "worker " + e.OSThreadId.ToString(CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"compiled in frame {Zhuankuai.Engine.Timing.Time.FrameCount} (tier {tier}, {thread}): {ns}::{name}");
    }
}
