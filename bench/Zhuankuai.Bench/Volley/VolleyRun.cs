using System.Diagnostics;
using System.Globalization;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// <c>volley [counts…] [--frames N] [--rounds R] [--no-library] [--sources]</c>: volleys at each ball count
/// through the engine, and once per count through the bare library on the same bodies, in the same run.
/// Each volley fires once to warm up, brings its balls home, and fires the measured volley; every frame of
/// it is timed and its allocated bytes counted. Times are for the frames once every ball is in flight
/// (the same number of frames at every count); bytes are for every frame of the measured volley (firing
/// included). Before anything is timed, one throw-away volley gets the code to its final compiled form, so
/// the first count measured does not carry the compiler's work.
/// On a shared machine one pass is at the mercy of whatever else runs: <c>--rounds R</c> measures the
/// engine R times, the counts in turn (every other round in reverse order, so slow spells do not always
/// fall on the same count), and reports each round's ratio between neighbouring counts and its median.
/// <c>--sources</c> also names the types behind the allocations (sampled by the runtime about every 100 KB).
/// </summary>
internal static class VolleyRun
{
    public static int Run(string[] args)
    {
        var counts = new List<int>();
        int flightFrames = 300;
        int rounds = 1;
        bool sources = false, library = true, refire = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) flightFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--no-library") library = false;
            else if (args[i] == "--free-flight") refire = false;
            else if (args[i] == "--sources") sources = true;
            else counts.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (counts.Count == 0) counts.AddRange([50, 200, 500, 1000]);

        using var listener = sources ? new AllocationSources() : null;
        Console.WriteLine($"volley: one ball every 0.1 s from one point in one direction; {flightFrames} frames timed once all are in flight; step 0.02 s; {rounds} round(s); "
            + (refire ? "a ball landing on the floor is fired again" : "free flight: the floor bounces balls on"));

        // Throw-away volley: the runtime compiles hot code again, optimised, only after it has run a while.
        int warmBalls = Math.Min(counts.Max(), 200);
        using (var warm = new EngineVolley(warmBalls, refire))
            Run(warmBalls, flightFrames, warm.Fire, warm.Frame, () => warm.BallsInFlight, null);

        var engine = new Measure[rounds, counts.Count];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < counts.Count; k++)
            {
                int c = r % 2 == 0 ? k : counts.Count - 1 - k;
                int n = counts[c];
                using var e = new EngineVolley(n, refire);
                engine[r, c] = Run(n, flightFrames, e.Fire, e.Frame, () => e.BallsInFlight, listener, () => e.Hits);
            }
        }

        Console.WriteLine("balls | bounces/ball/s | engine p50 / p99 / worst ms | library p50 / p99 / worst ms | engine/library p50 | engine B/frame mean / worst (frames > 0) | library B/frame mean");
        for (int c = 0; c < counts.Count; c++)
        {
            int n = counts[c];
            var e = MedianRound(engine, c);
            // Bytes are the worst over the rounds: any round with an allocating frame counts.
            for (int r = 0; r < rounds; r++)
            {
                if (engine[r, c].MeanBytes > e.MeanBytes) e = e with { MeanBytes = engine[r, c].MeanBytes };
                if (engine[r, c].WorstBytes > e.WorstBytes) e = e with { WorstBytes = engine[r, c].WorstBytes };
                if (engine[r, c].FramesWithBytes > e.FramesWithBytes) e = e with { FramesWithBytes = engine[r, c].FramesWithBytes };
            }
            string yardstick = "      - /      - /      - |     -", stockBytes = "       -";
            if (library)
            {
                var s = new StockVolley(n, refire);
                var stock = Run(n, flightFrames, s.Fire, s.Frame, () => s.BallsInFlight, null);
                yardstick = string.Create(CultureInfo.InvariantCulture, $"{stock.P50,6:F3} / {stock.P99,6:F3} / {stock.Worst,6:F3} | {e.P50 / stock.P50,5:F2}");
                stockBytes = string.Create(CultureInfo.InvariantCulture, $"{stock.MeanBytes,8:F1}");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,5} | {e.HitsPerBallSecond,14:F2} | {e.P50,6:F3} / {e.P99,6:F3} / {e.Worst,6:F3} | {yardstick} | {e.MeanBytes,8:F1} / {e.WorstBytes,7} ({e.FramesWithBytes}) | {stockBytes}"));
        }
        if (rounds > 1) PrintRounds(counts, engine);
        listener?.Report();
        return 0;
    }

    /// <summary>Every round's engine p50 per count, and the ratio of each count's p50 to the one before it in the same round.</summary>
    private static void PrintRounds(List<int> counts, Measure[,] engine)
    {
        int rounds = engine.GetLength(0);
        Console.WriteLine("engine p50 ms by round:");
        for (int c = 0; c < counts.Count; c++)
        {
            var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{counts[c],5} |"));
            for (int r = 0; r < rounds; r++) line.Append(CultureInfo.InvariantCulture, $" {engine[r, c].P50,6:F3}");
            Console.WriteLine(line.ToString());
        }
        for (int c = 1; c < counts.Count; c++)
        {
            var ratios = new List<double>(rounds);
            for (int r = 0; r < rounds; r++) ratios.Add(engine[r, c].P50 / engine[r, c - 1].P50);
            var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{counts[c]} / {counts[c - 1]} per round:"));
            foreach (double x in ratios) line.Append(CultureInfo.InvariantCulture, $" {x:F2}");
            ratios.Sort();
            // Other work on the machine only ever adds time, so each count's quickest round is its least disturbed one.
            double best = double.MaxValue, bestBefore = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                best = Math.Min(best, engine[r, c].P50);
                bestBefore = Math.Min(bestBefore, engine[r, c - 1].P50);
            }
            line.Append(CultureInfo.InvariantCulture, $" | median {Median(ratios):F2}, range {ratios[0]:F2}–{ratios[^1]:F2}; quickest rounds {best / bestBefore:F2}");
            Console.WriteLine(line.ToString());
        }
    }

    /// <summary>The round whose p50 is the median for this count (its p99 and worst come with it).</summary>
    private static Measure MedianRound(Measure[,] engine, int c)
    {
        int rounds = engine.GetLength(0);
        var order = Enumerable.Range(0, rounds).OrderBy(r => engine[r, c].P50).ToList();
        return engine[order[(rounds - 1) / 2], c];
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private readonly record struct Measure(double P50, double P99, double Worst, double MeanBytes, long WorstBytes, int FramesWithBytes, double HitsPerBallSecond = double.NaN);

    private static Measure Run(int n, int flightFrames, Action fire, Action frame, Func<int> inFlight, AllocationSources? sources, Func<long>? hits = null)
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
        long hitsAtFlight = 0;
        for (int i = 0; i < firingFrames + flightFrames; i++)
        {
            if (i == firingFrames) hitsAtFlight = hits?.Invoke() ?? 0;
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
        // Bounces per ball and second while all are in flight: the same at every count when the counts are alike.
        double hitRate = hits == null ? double.NaN : (hits() - hitsAtFlight) / (double)n / (flightFrames * VolleyBoard.Step);
        return new Measure(Percentile(times, 0.5), Percentile(times, 0.99), times.Count > 0 ? times[^1] : 0,
            (double)totalBytes / frames, worstBytes, framesWithBytes, hitRate);
    }

    private static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int index = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
