using System.Diagnostics;
using System.Text.Json;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Sim;

/// <summary>
/// Plays whole games headless with an aiming bot and prints one JSON line per game and a summary line
/// (<c>--help</c> lists the options). Game i plays with seed S + i, so the same seed plays the same games,
/// whatever the number of jobs.
/// </summary>
public static class Program
{
    internal static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Main(string[] args) => SimCommandLine.Invoke(args, Run, Report.ReportRun.Run);

    private static int Run(SimOptions options)
    {
        var results = options.Jobs > 1 && options.Games > 1
            ? ParallelRun.Play(options)
            : PlayHere(options);
        if (results == null) return 2;
        // The batch's wall time counts from the process's start, so the runtime's own start-up is in it.
        double batchWall = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(JsonSerializer.Serialize(SimSummary.Of(options.Seed, results, batchWall, Math.Min(options.Jobs, options.Games)), Json));
        if (options.AllocationSites)
            Console.WriteLine(JsonSerializer.Serialize(new { volleyAllocationSites = AllocationSites.Snapshot() }, Json));
        return results.Any(r => r.Errors > 0 || r.StuckTurns > 0 || r.BallsOutside > 0) ? 1 : 0;
    }

    private static List<SimResult> PlayHere(SimOptions options)
    {
        var results = new List<SimResult>();
        for (int g = 0; g < options.Games; g++)
        {
            var result = new SimGame
            {
                Seed = options.Seed + g,
                MaxTurns = options.MaxTurns,
                FrameDelta = options.FrameDelta,
                DataFolder = options.SaveTo,
                WarmUp = g == 0,
                CollectAllocationSites = options.AllocationSites,
                TraceTurnsOver = options.TraceTurnsOver,
                ContentRoot = options.ContentRoot,
                Balls = options.Balls,
            }.Run();
            results.Add(result);
            Console.WriteLine(JsonSerializer.Serialize(result, Json));
        }
        return results;
    }
}
