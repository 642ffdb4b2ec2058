namespace Zhuankuai.Sim.Report;

/// <summary>The mean of paired differences (B − A, game by game on the same seed) and its 95 % interval.</summary>
public readonly record struct PairedDifference(int Pairs, double MeanA, double MeanB, double Mean, double Low, double High)
{
    /// <summary>Whether the interval leaves zero out: the change is more than the games' spread explains.</summary>
    public bool Clear => Low > 0 || High < 0;

    public static PairedDifference Of(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count != b.Count) throw new ArgumentException("paired figures need one of each per seed");
        int n = a.Count;
        if (n == 0) return default;
        double meanA = a.Average(), meanB = b.Average();
        double mean = meanB - meanA;
        if (n == 1) return new PairedDifference(1, meanA, meanB, mean, double.NegativeInfinity, double.PositiveInfinity);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double d = b[i] - a[i] - mean;
            sum += d * d;
        }
        double half = StudentT975(n - 1) * Math.Sqrt(sum / (n - 1) / n);
        return new PairedDifference(n, meanA, meanB, mean, mean - half, mean + half);
    }

    /// <summary>The two-sided 95 % quantile of Student's t with the given degrees of freedom.</summary>
    public static double StudentT975(int df)
    {
        // Exact for few degrees of freedom, where the expansion below is poor.
        ReadOnlySpan<double> few = [12.7062, 4.3027, 3.1824, 2.7764, 2.5706, 2.4469, 2.3646, 2.3060, 2.2622, 2.2281];
        if (df < 1) return double.PositiveInfinity;
        if (df <= few.Length) return few[df - 1];
        // Cornish–Fisher expansion about the normal quantile (error below 1e-4 from 11 degrees on).
        const double z = 1.959964;
        double z3 = z * z * z, z5 = z3 * z * z, z7 = z5 * z * z, v = df;
        return z + (z3 + z) / (4 * v) + (5 * z5 + 16 * z3 + 3 * z) / (96 * v * v) + (3 * z7 + 19 * z5 + 17 * z3 - 15 * z) / (384 * v * v * v);
    }
}
