using System.Collections.Concurrent;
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

    private static readonly ConcurrentQueue<Text> Waiting = new();

    /// <summary>Labels waiting to be warmed.</summary>
    public static int Count => Waiting.Count;

    public static void Want(Text text)
    {
        if (text.WarmQueued) return;
        text.WarmQueued = true;
        Waiting.Enqueue(text);
    }

    public static void Reset()
    {
        while (Waiting.TryDequeue(out var t)) t.WarmQueued = false;
    }

    /// <summary>Warms waiting labels until the frame's share of time is used; a label cut short stays first in line.</summary>
    public static void Tick()
    {
        if (Waiting.IsEmpty) return;
        if (FrameLoop.Render == null)
        {
            Reset(); // nothing is drawn, so nothing needs glyphs
            return;
        }
        long deadline = Stopwatch.GetTimestamp() + (long)(MillisecondsPerFrame * Stopwatch.Frequency / 1000);
        while (Waiting.TryPeek(out var text))
        {
            if (!text.WarmGlyphs(deadline)) return;
            Waiting.TryDequeue(out _);
            text.WarmQueued = false;
        }
    }
}
