namespace Zhuankuai.Sim;

/// <summary>How long turns lasted, in simulated seconds from the shot until the next shot could be aimed.</summary>
public sealed record TurnLengths
{
    /// <summary>Turns that count as long: a player sees one that will not end.</summary>
    public const double LongSeconds = 30, VeryLongSeconds = 45;

    public int Turns { get; init; }
    public double P50 { get; init; }
    public double P90 { get; init; }
    public double P99 { get; init; }
    public double Max { get; init; }
    public int Over30 { get; init; }
    public int Over45 { get; init; }

    public static TurnLengths Of(IEnumerable<SimResult> results)
    {
        var all = results.SelectMany(r => r.TurnSeconds).ToArray();
        if (all.Length == 0) return new TurnLengths();
        Array.Sort(all);
        return new TurnLengths
        {
            Turns = all.Length,
            P50 = Percentile(all, 0.50),
            P90 = Percentile(all, 0.90),
            P99 = Percentile(all, 0.99),
            Max = all[^1],
            Over30 = all.Count(s => s > LongSeconds),
            Over45 = all.Count(s => s > VeryLongSeconds),
        };
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
}
