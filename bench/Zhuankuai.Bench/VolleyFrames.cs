using System.Globalization;
using System.Text;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Bench;

/// <summary>
/// The window benchmark's big volley, frame by frame: the engine frame time, the main thread's
/// allocation and the balls in flight (fired and not yet home) at each of its frames, so its figures say how many balls they describe.
/// Kept in arrays made up front: recording a frame allocates nothing.
/// </summary>
internal sealed class VolleyFrames
{
    private const int MaxFrames = 1 << 17; // 36 minutes at 60 frames a second

    private readonly int _balls;
    private readonly double[] _work = new double[MaxFrames];
    private readonly int[] _inFlight = new int[MaxFrames];
    private readonly double[] _at = new double[MaxFrames];
    private readonly long[] _allocated = new long[MaxFrames];
    private double _endedAt = -1;

    public VolleyFrames(int balls) => _balls = balls;

    public int Frames { get; private set; }

    /// <summary>One frame of the volley; <paramref name="leftToFire"/> is the count still at the launch point.</summary>
    public void Add(double now, double workMilliseconds, long allocatedBytes, int leftToFire)
    {
        if (Frames == MaxFrames || _endedAt >= 0) return;
        int fired = ZhuakuaiStaticData.PlayerBallsFire - leftToFire;
        _work[Frames] = workMilliseconds;
        _inFlight[Frames] = Math.Max(0, fired - ZhuakuaiStaticData.PlayerBallOnGround);
        _at[Frames] = now;
        _allocated[Frames] = allocatedBytes;
        Frames++;
    }

    public void End(double now)
    {
        if (_endedAt < 0) _endedAt = now;
    }

    public string Report()
    {
        if (Frames == 0) return $"  the {_balls}-ball volley was never fired";
        var text = new StringBuilder();
        double length = (_endedAt >= 0 ? _endedAt : _at[Frames - 1]) - _at[0];
        int peak = _inFlight.AsSpan(0, Frames).ToArray().Max();
        text.Append(CultureInfo.InvariantCulture, $"  the {_balls}-ball volley: {Frames} frames over {length:0.0} s{(_endedAt < 0 ? " (not over when the run ended)" : "")}, at most {peak} balls in flight; balls in flight by frame p10 {Percentile(_inFlight, 10)}, p50 {Percentile(_inFlight, 50)}, p90 {Percentile(_inFlight, 90)}");
        int allocating = 0;
        long bytes = 0, worst = 0;
        for (int i = 0; i < Frames; i++)
        {
            if (_allocated[i] > 0) allocating++;
            bytes += _allocated[i];
            worst = Math.Max(worst, _allocated[i]);
        }
        text.Append(CultureInfo.InvariantCulture, $"; {allocating} of its frames allocated, {bytes} B in all, worst {worst} B (the shot's frame included)");
        // The frames by how many balls they carried: the heaviest band is what a "volley of N" costs.
        foreach (int from in new[] { 0, _balls / 10, _balls / 4, _balls / 2, _balls * 3 / 4, _balls * 9 / 10 })
        {
            var work = new List<double>();
            for (int i = 0; i < Frames; i++)
                if (_inFlight[i] >= from) work.Add(_work[i]);
            if (work.Count == 0) continue;
            work.Sort();
            text.Append(CultureInfo.InvariantCulture, $"\n    frames with {from} or more in flight: {work.Count}, engine frame p50 {work[work.Count / 2]:0.000} ms, p99 {work[Math.Min(work.Count - 1, work.Count * 99 / 100)]:0.000} ms, worst {work[^1]:0.000} ms");
        }
        text.Append("\n    in flight every 5 s:");
        for (int i = 0, next = 0; i < Frames; i++)
        {
            if (_at[i] - _at[0] < next) continue;
            text.Append(CultureInfo.InvariantCulture, $" {next} s {_inFlight[i]},");
            next += 5;
        }
        text.Length--;
        return text.ToString();
    }

    private int Percentile(int[] values, int percentile)
    {
        var sorted = values.AsSpan(0, Frames).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(Frames - 1, Frames * percentile / 100)];
    }
}
