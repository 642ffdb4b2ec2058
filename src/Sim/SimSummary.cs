namespace Zhuankuai.Sim;

/// <summary>The figures of a batch of games: levels reached, longest turn, speed and allocation.</summary>
public sealed record SimSummary
{
    public bool Summary { get; init; } = true;
    public int Seed { get; init; }
    public int Games { get; init; }
    public int LevelMin { get; init; }
    public double LevelMedian { get; init; }
    public double LevelMean { get; init; }
    /// <summary>Nearest-rank 10th and 90th percentiles of the level reached.</summary>
    public int LevelP10 { get; init; }
    public int LevelP90 { get; init; }
    public int LevelMax { get; init; }
    /// <summary>Games per band of ten levels reached ("0-9", "10-19", …).</summary>
    public SortedDictionary<string, int> LevelBands { get; init; } = new();
    public double LongestTurnSimSeconds { get; init; }
    public TurnLengths TurnLengths { get; init; } = new();
    /// <summary>Simulated seconds per wall second of one core over whole games, each game's loading and the first game's warm-up included.</summary>
    public double SpeedWholeGamesPerCore { get; init; }
    /// <summary>The same without each process's first game (first-use compilation); 0 when every game was a first one.</summary>
    public double SpeedSteadyPerCore { get; init; }
    /// <summary>Simulated seconds of all games per wall second of the whole batch, process start-ups included (all jobs together).</summary>
    public double SpeedBatch { get; init; }
    public int Jobs { get; init; } = 1;
    public FrameAllocation VolleyAllocation { get; init; } = new();
    public FrameAllocation VolleyEventAllocation { get; init; } = new();
    public FrameAllocation TurnEndAllocation { get; init; } = new();
    public FrameAllocation AimingAllocation { get; init; } = new();
    /// <summary>Games that ended with a block in the bottom row (the rest reached the turn limit or stopped).</summary>
    public int GameOvers { get; init; }
    public int Errors { get; init; }
    public int StuckTurns { get; init; }
    public int BallsOutside { get; init; }

    public static SimSummary Of(int seed, IReadOnlyList<SimResult> results, double batchWallSeconds, int jobs)
    {
        if (results.Count == 0) return new SimSummary { Seed = seed };
        var levels = results.Select(r => r.LevelReached).Order().ToArray();
        double median = levels.Length % 2 == 1 ? levels[levels.Length / 2] : (levels[levels.Length / 2 - 1] + levels[levels.Length / 2]) / 2.0;
        var bands = new SortedDictionary<string, int>(Comparer<string>.Create((a, b) =>
            int.Parse(a.Split('-')[0], System.Globalization.CultureInfo.InvariantCulture)
                .CompareTo(int.Parse(b.Split('-')[0], System.Globalization.CultureInfo.InvariantCulture))));
        foreach (var l in levels)
        {
            int lo = l / 10 * 10;
            var key = $"{lo}-{lo + 9}";
            bands[key] = bands.GetValueOrDefault(key) + 1;
        }
        double sim = results.Sum(r => r.SimSeconds), wall = results.Sum(r => r.WallSeconds);
        var steady = results.Where(r => !r.WarmUp).ToList();
        double steadySim = steady.Sum(r => r.SimSeconds), steadyWall = steady.Sum(r => r.WallSeconds);
        return new SimSummary
        {
            Seed = seed,
            Games = results.Count,
            LevelMin = levels[0],
            LevelMedian = median,
            LevelMean = Math.Round(levels.Average(), 2),
            LevelP10 = levels[Math.Clamp((int)Math.Ceiling(levels.Length * 0.10) - 1, 0, levels.Length - 1)],
            LevelP90 = levels[Math.Clamp((int)Math.Ceiling(levels.Length * 0.90) - 1, 0, levels.Length - 1)],
            LevelMax = levels[^1],
            LevelBands = bands,
            LongestTurnSimSeconds = Math.Round(results.Max(r => r.LongestTurnSimSeconds), 2),
            TurnLengths = TurnLengths.Of(results),
            SpeedWholeGamesPerCore = wall > 0 ? Math.Round(sim / wall, 1) : 0,
            SpeedSteadyPerCore = steadyWall > 0 ? Math.Round(steadySim / steadyWall, 1) : 0,
            SpeedBatch = batchWallSeconds > 0 ? Math.Round(sim / batchWallSeconds, 1) : 0,
            Jobs = jobs,
            VolleyAllocation = FrameAllocation.Merge(results.Select(r => r.Volley)),
            VolleyEventAllocation = FrameAllocation.Merge(results.Select(r => r.VolleyEvents)),
            TurnEndAllocation = FrameAllocation.Merge(results.Select(r => r.TurnEnd)),
            AimingAllocation = FrameAllocation.Merge(results.Select(r => r.Aiming)),
            GameOvers = results.Count(r => r.GameOver),
            Errors = results.Sum(r => r.Errors),
            StuckTurns = results.Sum(r => r.StuckTurns),
            BallsOutside = results.Sum(r => r.BallsOutside),
        };
    }
}
