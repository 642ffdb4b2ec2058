using System.Diagnostics;
using System.Globalization;

namespace Zhuankuai.Desktop;

/// <summary>
/// Frame figures of a run: the time the engine frame took (update and drawing commands), the interval
/// between frames, and the draw calls of the last frame. The first frames are left out as warm-up, and
/// again after each scene load (<see cref="Restart"/>), so loading is not counted as frame cost.
/// </summary>
internal sealed class FrameStats
{
    private const int WarmUpFrames = 30;

    private int _frames;
    private double _workSeconds, _worstWork, _intervalSeconds;
    private long _lastStamp;
    private long _workStart;
    private long _allocatedStart, _allocated;

    public int Frames => Math.Max(0, _frames - WarmUpFrames);

    public double MeanWorkMilliseconds => Frames == 0 ? 0 : _workSeconds / Frames * 1000;

    public double WorstWorkMilliseconds => _worstWork * 1000;

    public double MeanIntervalMilliseconds => Frames <= 1 ? 0 : _intervalSeconds / (Frames - 1) * 1000;

    /// <summary>Managed bytes allocated on the main thread per frame after warm-up (engine frame and drawing).</summary>
    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : _allocated / (double)Frames;

    public int DrawCalls { get; private set; }

    public int Quads { get; private set; }

    /// <summary>Forgets the frames so far and starts a new warm-up (a scene was loaded).</summary>
    public void Restart()
    {
        _frames = 0;
        _workSeconds = _worstWork = _intervalSeconds = 0;
        _allocated = 0;
    }

    public void BeginFrame()
    {
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _workStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame(int drawCalls, int quads)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedStart;
        _frames++;
        DrawCalls = drawCalls;
        Quads = quads;
        if (_frames <= WarmUpFrames)
        {
            _lastStamp = now;
            return;
        }
        double work = Stopwatch.GetElapsedTime(_workStart, now).TotalSeconds;
        _workSeconds += work;
        _allocated += allocated;
        _worstWork = Math.Max(_worstWork, work);
        if (_frames > WarmUpFrames + 1) _intervalSeconds += Stopwatch.GetElapsedTime(_lastStamp, now).TotalSeconds;
        _lastStamp = now;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Frame stats: {0} frames, engine frame {1:0.000} ms mean ({2:0.000} ms worst), {3:0.000} ms between frames, {4} draw calls and {5} quads in the last frame, {6:0} bytes allocated per frame",
        Frames, MeanWorkMilliseconds, WorstWorkMilliseconds, MeanIntervalMilliseconds, DrawCalls, Quads, AllocatedBytesPerFrame);
}
