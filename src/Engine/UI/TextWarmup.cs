using System.Diagnostics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.UI;

/// <summary>
/// Rasterises labels' glyphs ahead of their first drawing, a little each frame: a label made or given a
/// new text while it cannot be seen yet (a screen built hidden and shown a moment later, a label faded
/// out, a banner waiting off-screen) would otherwise rasterise all its glyphs in the frame it first shows.
/// A label is asked for when it is made and whenever its text changes; it is warmed at the size it would
/// be drawn at now. Only a host that draws warms anything (headless runs never rasterise).
/// </summary>
internal static class TextWarmup
{
    /// <summary>Main-thread time per frame given to rasterising ahead.</summary>
    public const double MillisecondsPerFrame = 1.0;

    // A ring buffer under a lock rather than a concurrent queue: the concurrent queue leaves its segments
    // behind as it goes, about 24 bytes for every label that changes.
    private static readonly Queue<Text> Waiting = new(64);

    /// <summary>Labels waiting to be warmed.</summary>
    public static int Count
    {
        get
        {
            lock (Waiting) return Waiting.Count;
        }
    }

    public static void Want(Text text)
    {
        if (text.WarmQueued) return;
        text.WarmQueued = true;
        lock (Waiting) Waiting.Enqueue(text);
    }

    public static void Reset()
    {
        lock (Waiting)
            while (Waiting.TryDequeue(out var t)) t.WarmQueued = false;
    }

    /// <summary>Warms waiting labels until the frame's share of time is used; a label cut short stays first in line.</summary>
    public static void Tick()
    {
        if (Count == 0) return;
        if (FrameLoop.Render == null)
        {
            Reset(); // nothing is drawn, so nothing needs glyphs
            return;
        }
        long deadline = Stopwatch.GetTimestamp() + (long)(MillisecondsPerFrame * Stopwatch.Frequency / 1000);
        while (TryPeek(out var text))
        {
            if (!text.WarmGlyphs(deadline)) return;
            lock (Waiting) Waiting.TryDequeue(out _);
            text.WarmQueued = false;
        }
    }

    private static bool TryPeek(out Text text)
    {
        lock (Waiting) return Waiting.TryPeek(out text!);
    }
}
