namespace Zhuankuai.Sim;

/// <summary>Managed bytes allocated per frame over a set of frames.</summary>
public sealed record FrameAllocation
{
    public long Frames { get; init; }
    public long TotalBytes { get; init; }
    public double MeanBytes { get; init; }
    public long P99Bytes { get; init; }
    public long WorstBytes { get; init; }
    /// <summary>Frames that allocated anything at all.</summary>
    public long AllocatingFrames { get; init; }

    /// <summary>The figures of several games together; p99 is the highest of the games' own p99s.</summary>
    public static FrameAllocation Merge(IEnumerable<FrameAllocation> parts)
    {
        long frames = 0, total = 0, p99 = 0, worst = 0, allocating = 0;
        foreach (var p in parts)
        {
            frames += p.Frames;
            total += p.TotalBytes;
            allocating += p.AllocatingFrames;
            p99 = Math.Max(p99, p.P99Bytes);
            worst = Math.Max(worst, p.WorstBytes);
        }
        return new FrameAllocation
        {
            Frames = frames,
            TotalBytes = total,
            MeanBytes = frames > 0 ? Math.Round(total / (double)frames, 1) : 0,
            P99Bytes = p99,
            WorstBytes = worst,
            AllocatingFrames = allocating,
        };
    }
}

/// <summary>Collects the bytes of each frame; the list grows outside the measured span of a frame.</summary>
internal sealed class FrameAllocationCounter
{
    private readonly List<long> _bytes = new(4096);

    public void Add(long bytes) => _bytes.Add(bytes);

    public FrameAllocation Result()
    {
        if (_bytes.Count == 0) return new FrameAllocation();
        var sorted = _bytes.ToArray();
        Array.Sort(sorted);
        long total = 0, allocating = 0;
        foreach (var b in sorted)
        {
            total += b;
            if (b > 0) allocating++;
        }
        int p99Index = Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1);
        return new FrameAllocation
        {
            Frames = sorted.Length,
            TotalBytes = total,
            MeanBytes = Math.Round(total / (double)sorted.Length, 1),
            P99Bytes = sorted[Math.Max(0, p99Index)],
            WorstBytes = sorted[^1],
            AllocatingFrames = allocating,
        };
    }
}
