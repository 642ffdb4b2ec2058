using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Desktop;

/// <summary>
/// Frame figures of a run, per scene: the time the engine frame took (update and drawing commands), the
/// interval between frames, draw calls and managed bytes allocated on the main thread, each frame kept
/// in a histogram so percentiles come without keeping (or allocating for) every frame. The frame in which
/// a scene is loaded and the scene's first frame (where every component of the scene starts) are its
/// start-up: they are left out of the scene's figures and reported on their own.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames longer than this are listed one by one (a frame at 60 per second).</summary>
    public const double LongFrameMilliseconds = 1000.0 / 60;

    /// <summary>At most this many long frames are listed.</summary>
    public const int MaxLongFramesListed = 80;

    private readonly List<SceneFrames> _scenes = new();
    private readonly List<string> _longFrames = new();
    private readonly int[] _collections = new int[3];

    private long _workStart, _allocatedStart, _lastStamp, _glyphsStart;
    private TimeSpan _pausedStart;
    private ThreadUsage.Reading _usageStart;
    private long _compiledStart;
    private TimeSpan _compilingStart;
    private bool _loadInThisFrame = true, _firstFrameNext;
    private string _nextScene = "(start)";

    /// <summary>The scenes in the order they were shown (a scene loaded twice appears twice).</summary>
    public IReadOnlyList<SceneFrames> Scenes => _scenes;

    /// <summary>The scene shown now; null before the first frame.</summary>
    public SceneFrames? Current => _scenes.Count == 0 ? null : _scenes[^1];

    public int DrawCalls { get; private set; }

    /// <summary>The engine frame time of the frame just ended (a load or first frame too).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>The managed bytes the main thread allocated in the frame just ended.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    public int Quads { get; private set; }

    /// <summary>A scene is loaded in the frame under way: its figures start afresh and this frame is its load frame.</summary>
    public void SceneLoaded(string name)
    {
        _loadInThisFrame = true;
        _nextScene = name;
    }

    /// <summary>The long frames after start-up: number, scene, time, allocation and the collections that ran in them.</summary>
    public IReadOnlyList<string> LongFrames => _longFrames;

    public void BeginFrame()
    {
        for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _pausedStart = GC.GetTotalPauseDuration();
        _glyphsStart = Zhuankuai.Engine.Rendering.Text.Fonts.GlyphsRasterised;
        _usageStart = ThreadUsage.Now();
        _compiledStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _compilingStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _workStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a frame; <paramref name="render"/> splits its render step, shown for long frames.</summary>
    public void EndFrame(int drawCalls, int quads, in RenderCosts render = default)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedStart;
        double work = Stopwatch.GetElapsedTime(_workStart, now).TotalMilliseconds;
        double interval = _lastStamp == 0 ? -1 : Stopwatch.GetElapsedTime(_lastStamp, now).TotalMilliseconds;
        _lastStamp = now;
        LastFrameMilliseconds = work;
        LastFrameAllocatedBytes = allocated;
        DrawCalls = drawCalls;
        Quads = quads;
        if (_loadInThisFrame)
        {
            _loadInThisFrame = false;
            _scenes.Add(new SceneFrames(_nextScene) { LoadFrameMilliseconds = work });
            _firstFrameNext = true;
            return;
        }
        if (_firstFrameNext && _scenes.Count > 0)
        {
            _firstFrameNext = false;
            _scenes[^1].FirstFrameMilliseconds = work;
            return;
        }
        if (_scenes.Count == 0) _scenes.Add(new SceneFrames(_nextScene));
        _scenes[^1].Add(work, interval, drawCalls, allocated);
        if (work > ListFramesOver && _longFrames.Count < MaxLongFramesListed) NoteLongFrame(work, allocated, render);
    }

    /// <summary>Frames longer than this are listed with their causes (<see cref="LongFrameMilliseconds"/> unless set).</summary>
    public double ListFramesOver { get; init; } = LongFrameMilliseconds;

    private void NoteLongFrame(double work, long allocated, in RenderCosts render)
    {
        var gcs = new StringBuilder();
        for (int g = 0; g < 3; g++)
        {
            int n = GC.CollectionCount(g) - _collections[g];
            if (n > 0) gcs.Append(CultureInfo.InvariantCulture, $" gen{g}×{n}");
        }
        double paused = (GC.GetTotalPauseDuration() - _pausedStart).TotalMilliseconds;
        if (paused > 0) gcs.Append(CultureInfo.InvariantCulture, $" ({paused:0.0} ms paused)");
        // The steps of the frame that took a noticeable part of it, longest first.
        Span<(double Ms, int Phase)> phases = stackalloc (double, int)[FramePhases.Count];
        for (int i = 0; i < FramePhases.Count; i++) phases[i] = (FramePhases.Milliseconds((FramePhase)i), i);
        phases.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        var steps = new StringBuilder();
        foreach (var (ms, phase) in phases)
        {
            if (ms < 0.5) break;
            steps.Append(CultureInfo.InvariantCulture, $"{(steps.Length == 0 ? "" : ", ")}{FramePhases.Name((FramePhase)phase)} {ms:0.0}");
            if ((FramePhase)phase == FramePhase.Render)
                steps.Append(CultureInfo.InvariantCulture, $" (glyph pages {render.GlyphPagesMs:0.0}, world {render.WorldMs:0.0}, {render.Uploads} uploads {render.UploadMs:0.0}, clear {render.ClearMs:0.0}, submit {render.SubmitMs:0.0})");
        }
        long glyphs = Zhuankuai.Engine.Rendering.Text.Fonts.GlyphsRasterised - _glyphsStart;
        // Processor time of the main thread against the frame's length: the rest was waiting (preempted, or on a lock or the GPU).
        var usage = ThreadUsage.Now() - _usageStart;
        string thread = ThreadUsage.Available
            ? string.Format(CultureInfo.InvariantCulture, "; main thread ran {0:0.0} ms, {1} page faults, {2} forced switches, {3} waits", usage.CpuMilliseconds, usage.PageFaults, usage.ForcedSwitches, usage.Waits)
            : "";
        // Methods compiled on this thread: code that ahead-of-time compilation did not cover.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _compiledStart;
        double compiling = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _compilingStart).TotalMilliseconds;
        thread += string.Format(CultureInfo.InvariantCulture, "; {0} methods compiled ({1:0.0} ms)", compiled, compiling);
        _longFrames.Add(string.Format(CultureInfo.InvariantCulture, "  long frame {0} in {1}: {2:0.0} ms [{5}], {6} glyphs rasterised, {3} B allocated, collections:{4}{7}",
            Zhuankuai.Engine.Timing.Time.FrameCount, _scenes[^1].Scene, work, allocated, gcs.Length == 0 ? " none" : gcs.ToString(),
            steps.Length == 0 ? "no step over 0.5 ms" : steps.ToString(), glyphs, thread));
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Frame stats: {DrawCalls} draw calls and {Quads} quads in the last frame");
        foreach (var s in _scenes) text.Append('\n').Append(s);
        foreach (var f in _longFrames) text.Append('\n').Append(f);
        return text.ToString();
    }
}

/// <summary>
/// Parts of a frame's render step: sending changed glyph pages ahead of drawing, drawing the world, the
/// pictures uploaded while drawing (included in the two before), the clear of the back buffer, and the
/// last batch's draw call (with the uploads and the clear that go before it).
/// </summary>
internal struct RenderCosts
{
    public double GlyphPagesMs, WorldMs, UploadMs, ClearMs, SubmitMs;
    public int Uploads;
}

/// <summary>The frames of one stay in a scene, after its load frame.</summary>
internal sealed class SceneFrames
{
    private readonly Histogram _work = new(), _interval = new();
    private readonly int[] _drawCalls = new int[MaxDrawCalls + 2];

    private const int MaxDrawCalls = 256;

    public SceneFrames(string scene) => Scene = scene;

    public string Scene { get; }

    public double LoadFrameMilliseconds { get; init; }

    /// <summary>The scene's first frame after its load, where its components start.</summary>
    public double FirstFrameMilliseconds { get; internal set; }

    /// <summary>From the start of the load to the end of the scene's first frame (engine work; the frame interval adds the swap).</summary>
    public double StartUpMilliseconds => LoadFrameMilliseconds + FirstFrameMilliseconds;

    public int Frames { get; private set; }

    public long AllocatedBytes { get; private set; }

    public long WorstAllocatedBytes { get; private set; }

    /// <summary>Frames that allocated anything on the main thread.</summary>
    public int AllocatingFrames { get; private set; }

    public double WorkMilliseconds(double percentile) => _work.Percentile(percentile);

    public double WorstWorkMilliseconds => _work.Worst;

    /// <summary>Frames whose engine frame took longer than this.</summary>
    public long FramesOver(double milliseconds) => _work.CountAbove(milliseconds);

    public double IntervalMilliseconds(double percentile) => _interval.Percentile(percentile);

    public double WorstIntervalMilliseconds => _interval.Worst;

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;

    /// <summary>Draw calls of the frame at this percentile (frames ranked by their draw calls).</summary>
    public int DrawCalls(double percentile)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(percentile / 100 * Frames));
        long seen = 0;
        for (int i = 0; i < _drawCalls.Length; i++)
        {
            seen += _drawCalls[i];
            if (seen >= rank) return i;
        }
        return _drawCalls.Length - 1;
    }

    public int MaxDrawCallsSeen { get; private set; }

    internal void Add(double workMs, double intervalMs, int drawCalls, long allocated)
    {
        Frames++;
        _work.Add(workMs);
        if (intervalMs >= 0) _interval.Add(intervalMs);
        _drawCalls[Math.Clamp(drawCalls, 0, MaxDrawCalls + 1)]++;
        MaxDrawCallsSeen = Math.Max(MaxDrawCallsSeen, drawCalls);
        AllocatedBytes += allocated;
        WorstAllocatedBytes = Math.Max(WorstAllocatedBytes, allocated);
        if (allocated > 0) AllocatingFrames++;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "  scene {0}: start-up {15:0.0} ms (load frame {2:0.0} ms, first frame {16:0.0} ms, both left out), then {1} frames; engine frame p50 {3:0.000} ms, p99 {4:0.000} ms, worst {5:0.000} ms; " +
        "between frames p50 {6:0.00} ms, p99 {7:0.00} ms, worst {8:0.00} ms; draw calls per frame p50 {9}, p99 {10}, max {11}; " +
        "allocated per frame mean {12:0} B, worst {13} B, {14} of {1} frames allocating",
        Scene, Frames, LoadFrameMilliseconds, WorkMilliseconds(50), WorkMilliseconds(99), WorstWorkMilliseconds,
        IntervalMilliseconds(50), IntervalMilliseconds(99), WorstIntervalMilliseconds, DrawCalls(50), DrawCalls(99), MaxDrawCallsSeen,
        AllocatedBytesPerFrame, WorstAllocatedBytes, AllocatingFrames, StartUpMilliseconds, FirstFrameMilliseconds);
}

/// <summary>
/// Milliseconds in bins of 0.01 ms up to 100 ms (coarser above), so a percentile is exact to a bin;
/// the worst value is kept exactly.
/// </summary>
internal sealed class Histogram
{
    private const double Fine = 0.01;
    private const int FineBins = 10_000; // 0 to 100 ms
    private const int CoarseBins = 1_000; // 100 ms to 10 s in 10 ms bins
    private readonly int[] _bins = new int[FineBins + CoarseBins + 1];
    private long _count;

    public double Worst { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        _count++;
        Worst = Math.Max(Worst, ms);
        int bin = ms < FineBins * Fine ? (int)(ms / Fine) : FineBins + Math.Min(CoarseBins, (int)((ms - FineBins * Fine) / 10));
        _bins[bin]++;
    }

    /// <summary>Values in bins wholly above the given value (exact to a bin).</summary>
    public long CountAbove(double ms)
    {
        int first = ms < FineBins * Fine ? (int)Math.Ceiling(ms / Fine) : FineBins + Math.Min(CoarseBins, (int)Math.Ceiling((ms - FineBins * Fine) / 10));
        long n = 0;
        for (int i = Math.Max(0, first); i < _bins.Length; i++) n += _bins[i];
        return n;
    }

    /// <summary>The upper edge of the bin holding the value at this percentile (never above the worst).</summary>
    public double Percentile(double percentile)
    {
        if (_count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(percentile / 100 * _count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen < rank) continue;
            double upper = i < FineBins ? (i + 1) * Fine : FineBins * Fine + (i - FineBins + 1) * 10.0;
            return Math.Min(upper, Worst);
        }
        return Worst;
    }
}
