using System.Diagnostics;
using System.Globalization;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// <c>volley [counts…] [--frames N] [--sources]</c>: a volley at each ball count through the engine and
/// through the bare library on the same bodies, in the same run. Each side fires one volley to warm up,
/// brings it home, and fires the measured one; every frame of it is timed and its allocated bytes counted.
/// Times are for the frames once every ball is in flight; bytes are for every frame of the measured volley
/// (firing included). <c>--sources</c> also names the types behind the allocations (sampled by the runtime
/// about every 100 KB).
/// </summary>
internal static class VolleyRun
{
    public static int Run(string[] args)
    {
        var counts = new List<int>();
        int flightFrames = 300;
        bool sources = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) flightFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--sources") sources = true;
            else counts.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (counts.Count == 0) counts.AddRange([50, 200, 500, 1000]);

        using var listener = sources ? new AllocationSources() : null;
        Console.WriteLine($"volley: one ball every 0.1 s from one point in one direction; {flightFrames} frames timed once all are in flight; step 0.02 s");
        Console.WriteLine("balls | engine p50 / p99 / worst ms | library p50 / p99 / worst ms | engine/library p50 | engine B/frame mean / worst (frames > 0) | library B/frame mean");
        foreach (int n in counts)
        {
            Measure engine, stock;
            using (var e = new EngineVolley(n))
                engine = Run(n, flightFrames, e.Fire, e.Frame, () => e.BallsInFlight, listener);
            var s = new StockVolley(n);
            stock = Run(n, flightFrames, s.Fire, s.Frame, () => s.BallsInFlight, null);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5} | {engine.P50,6:F3} / {engine.P99,6:F3} / {engine.Worst,6:F3} | {stock.P50,6:F3} / {stock.P99,6:F3} / {stock.Worst,6:F3} | {engine.P50 / stock.P50,5:F2} | {engine.MeanBytes,8:F1} / {engine.WorstBytes,7} ({engine.FramesWithBytes}) | {stock.MeanBytes,8:F1}"));
        }
        listener?.Report();
        return 0;
    }

    private readonly record struct Measure(double P50, double P99, double Worst, double MeanBytes, long WorstBytes, int FramesWithBytes);

    private static Measure Run(int n, int flightFrames, Action fire, Action frame, Func<int> inFlight, AllocationSources? sources)
    {
        int firingFrames = n * VolleyBoard.FramesBetweenBalls + 1;
        // Warm-up volley as long as the measured one: lists and pools reach their size, the code is compiled.
        // (A shorter warm-up left the measured volley's most crowded moments to grow them.)
        fire();
        for (int i = 0; i < firingFrames + flightFrames; i++) frame();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        sources?.Start();
        fire();
        var times = new List<double>(flightFrames);
        long totalBytes = 0, worstBytes = 0;
        int framesWithBytes = 0, frames = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < firingFrames + flightFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            frame();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            totalBytes += bytes;
            worstBytes = Math.Max(worstBytes, bytes);
            if (bytes > 0) framesWithBytes++;
            if (i >= firingFrames && inFlight() == n) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        sources?.Stop();
        times.Sort();
        return new Measure(Percentile(times, 0.5), Percentile(times, 0.99), times.Count > 0 ? times[^1] : 0,
            (double)totalBytes / frames, worstBytes, framesWithBytes);
    }

    private static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int index = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
