namespace Zhuankuai.Sim.Report;

/// <summary>A curve by level: the levels where enough games were still playing, and the value at each.</summary>
public sealed record LevelCurve(double[] Levels, double[] Values);

/// <summary>The figures the report's plots draw, worked out from the games' results.</summary>
public static class ReportFigures
{
    /// <summary>The pick-up kinds in the order the report lists them, with their names.</summary>
    public static readonly (string Name, Func<PickUps, int> Count)[] PickUpKinds =
    [
        ("extra ball", p => p.ExtraBall), ("coin", p => p.Coin), ("row blaster", p => p.RowBlaster),
        ("column blaster", p => p.ColumnBlaster), ("deflector", p => p.Deflector), ("video", p => p.Video),
    ];

    /// <summary>The numbered kinds by their names in the block type table.</summary>
    public static readonly (string Kind, string Name)[] EndKinds =
    [
        ("block", "square"), ("blockLeft", "triangle left"), ("blockUp", "triangle up"),
        ("blockRight", "triangle right"), ("blockDown", "triangle down"),
    ];

    /// <summary>A bin width of 1, 2 or 5 times a power of ten that cuts 0..max into at most about <paramref name="bins"/> bins.</summary>
    public static double BinWidth(double max, int bins = 30)
    {
        if (max <= bins) return 1;
        double raw = max / bins, power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (var step in new[] { 1.0, 2, 5, 10 })
            if (step * power >= raw) return step * power;
        return 10 * power;
    }

    /// <summary>Counts of values in bins [k·width, (k+1)·width) from 0 up to the highest value.</summary>
    public static double[] Histogram(IEnumerable<double> values, double width, double max)
    {
        var counts = new double[(int)Math.Floor(max / width) + 1];
        foreach (var v in values) counts[Math.Clamp((int)Math.Floor(v / width), 0, counts.Length - 1)]++;
        return counts;
    }

    /// <summary>The share of games that reached each level from 0 to <paramref name="max"/>.</summary>
    public static double[] Survival(IReadOnlyList<SimResult> games, int max)
    {
        var share = new double[max + 1];
        if (games.Count == 0) return share;
        foreach (var g in games)
            for (int l = 0; l <= Math.Min(g.LevelReached, max); l++) share[l]++;
        for (int l = 0; l <= max; l++) share[l] /= games.Count;
        return share;
    }

    /// <summary>Turn lengths in bins of a tenth of a decade (log scale), from 0.1 s; returns the bins' lower edges in log10 seconds.</summary>
    public static (double[] Log10Edges, double[] Counts) TurnLengthLog(IReadOnlyList<SimResult> games, double longest)
    {
        const double Low = -1, Step = 0.1;
        int bins = Math.Max(1, (int)Math.Ceiling((Math.Log10(Math.Max(longest, 0.2)) - Low) / Step) + 1);
        var counts = new double[bins];
        foreach (var g in games)
            foreach (var s in g.TurnSeconds)
                counts[Math.Clamp((int)Math.Floor((Math.Log10(Math.Max(s, 0.1)) - Low) / Step), 0, bins - 1)]++;
        var edges = new double[bins];
        for (int i = 0; i < bins; i++) edges[i] = Low + i * Step;
        return (edges, counts);
    }

    /// <summary>
    /// One value per level from every game's turns at that level (<paramref name="value"/> of game and turn), summarised
    /// by <paramref name="summarise"/>; levels where fewer than <paramref name="fewest"/> games played are left out.
    /// </summary>
    public static LevelCurve ByLevel(IReadOnlyList<SimResult> games, Func<SimResult, int, double> value, Func<List<double>, double> summarise, int fewest)
    {
        var at = new SortedDictionary<int, List<double>>();
        foreach (var g in games)
            for (int t = 0; t < g.TurnLevels.Length; t++)
            {
                if (!at.TryGetValue(g.TurnLevels[t], out var list)) at[g.TurnLevels[t]] = list = new List<double>();
                list.Add(value(g, t));
            }
        var levels = new List<double>();
        var values = new List<double>();
        foreach (var (level, list) in at)
        {
            if (list.Count < fewest) continue;
            levels.Add(level);
            values.Add(summarise(list));
        }
        return new LevelCurve(levels.ToArray(), values.ToArray());
    }

    /// <summary>Levels with fewer games than this draw no point: a curve's end would be a game or two.</summary>
    public static int Fewest(int games) => Math.Max(3, games / 20);

    public static double Mean(List<double> values) => values.Average();

    public static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>Coins earned in the turn played at index <paramref name="turn"/>.</summary>
    public static double CoinsInTurn(SimResult g, int turn) =>
        (turn + 1 < g.TurnCoins.Length ? g.TurnCoins[turn + 1] : g.CoinsEarned) - g.TurnCoins[turn];

    /// <summary>The board's total lives for each of the player's balls when the turn began.</summary>
    public static double Pressure(SimResult g, int turn) => g.TurnBoardLives[turn] / (double)Math.Max(1, g.TurnBalls[turn]);

    /// <summary>Mean pick-ups of each kind per game.</summary>
    public static double[] PickUpsPerGame(IReadOnlyList<SimResult> games) =>
        PickUpKinds.Select(k => games.Count == 0 ? 0 : games.Average(g => (double)k.Count(g.PickUps))).ToArray();

    /// <summary>For each numbered kind: the games that ended with it in the bottom row, and their median level (NaN for none).</summary>
    public static (double[] Games, double[] MedianLevel) Ends(IReadOnlyList<SimResult> games)
    {
        var count = new double[EndKinds.Length];
        var median = new double[EndKinds.Length];
        for (int k = 0; k < EndKinds.Length; k++)
        {
            var levels = games.Where(g => g.GameOver && g.EndKind == EndKinds[k].Kind).Select(g => (double)g.LevelReached).ToList();
            count[k] = levels.Count;
            median[k] = levels.Count == 0 ? double.NaN : Median(levels);
        }
        return (count, median);
    }

    /// <summary>The mean length of a game's turns in game seconds.</summary>
    public static double MeanTurnSeconds(SimResult g) => g.TurnSeconds.Length == 0 ? 0 : g.TurnSeconds.Average();
}
