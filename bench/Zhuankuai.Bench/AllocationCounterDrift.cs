using System.Diagnostics;

namespace Zhuankuai.Bench;

/// <summary>
/// Whether the main thread's allocated-bytes counter, which the runner's and the tests' allocation figures
/// read, moves in stretches of code that allocate nothing. The thread allocates in bursts and keeps some of
/// it, as a game's loading and turn ends do; between bursts it runs short arithmetic windows and counts those
/// in which the counter moved. Every few bursts it starts a collection of the whole heap: blocking for one
/// half of the run, in the background (the runtime's default) for the other.
/// </summary>
internal static class AllocationCounterDrift
{
    private const int BurstsPerCollection = 20;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], out var s) && s > 0 ? s : 10;
        Measure(seconds / 2, blocking: true);
        Measure(seconds / 2, blocking: false);
        return 0;
    }

    private static void Measure(double seconds, bool blocking)
    {
        var kept = new object[1 << 15];
        int next = 0;
        long windows = 0, moved = 0, movedBytes = 0, worst = 0, sink = 0;
        int gen2Before = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        for (int burst = 0; clock.Elapsed.TotalSeconds < seconds; burst++)
        {
            for (int k = 0; k < 200; k++) kept[next++ & (kept.Length - 1)] = new byte[Random.Shared.Next(16, 3000)];
            if (burst % BurstsPerCollection == 0) GC.Collect(2, GCCollectionMode.Forced, blocking);
            for (int w = 0; w < 200; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int k = 0; k < 2000; k++) sink += k ^ w;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                windows++;
                if (bytes == 0) continue;
                moved++;
                movedBytes += bytes;
                worst = Math.Max(worst, bytes);
            }
        }
        Console.WriteLine($"{(blocking ? "blocking" : "background")} collections of the whole heap ({GC.CollectionCount(2) - gen2Before}): " +
            $"{windows:N0} windows that allocate nothing, {moved} of them moved the counter ({movedBytes} B in all, worst {worst} B) (sum {sink & 1})");
    }
}
