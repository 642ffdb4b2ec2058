namespace Zhuankuai.Engine.Scene;

/// <summary>One place that allocated while <see cref="AllocationSites"/> was collecting.</summary>
/// <param name="Hook">What ran: "Update", "routine", "OnCollisionEnter2D", or "engine" for the frame loop's own work in a step.</param>
/// <param name="Owner">The component type, the routine's body, the delegate's declaring type, or the frame step's name.</param>
/// <param name="Bytes">Bytes allocated by this site itself, not counting sites it called.</param>
/// <param name="Times">How many calls allocated anything.</param>
public readonly record struct AllocationSite(string Hook, string Owner, long Bytes, long Times);

/// <summary>
/// Names what allocates in a frame, for finding allocation without a profiler. While
/// <see cref="Collecting"/> is on, the frame loop charges the managed bytes of every component call,
/// routine step and contact handler to its type; what a call's callees allocate is charged to them, and
/// what is left in a frame step is the engine's own. Off, each site costs one flag test.
/// </summary>
public static class AllocationSites
{
    private const int MaxDepth = 64;

    private readonly record struct Key(string Hook, string Owner);

    // Sized so a new key does not grow the table while a frame is being measured.
    private static readonly Dictionary<Key, (long Bytes, long Times)> Sites = new(1024);
    private static readonly long[] CalleeBytes = new long[MaxDepth + 1];
    private static int _depth;
    private static long _phaseStart;

    /// <summary>Switch on only between frames.</summary>
    public static bool Collecting { get; set; }

    /// <summary>Everything collected so far, the heaviest first.</summary>
    public static List<AllocationSite> Snapshot() =>
        Sites.Select(s => new AllocationSite(s.Key.Hook, s.Key.Owner, s.Value.Bytes, s.Value.Times))
            .OrderByDescending(s => s.Bytes)
            .ToList();

    public static void Clear()
    {
        Sites.Clear();
        Array.Clear(CalleeBytes);
        _depth = 0;
    }

    /// <summary>Starts measuring one call; pass the result to <see cref="End"/>.</summary>
    internal static long Begin()
    {
        if (!Collecting || _depth >= MaxDepth) return -1;
        CalleeBytes[++_depth] = 0;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal static void End(long mark, string hook, object? owner)
    {
        if (mark < 0) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        long total = now - mark;
        long own = total - CalleeBytes[_depth];
        _depth--;
        if (own > 0) Add(hook, owner switch
        {
            null => "?",
            string s => s,
            Type t => t.FullName ?? t.Name,
            Delegate d => d.Method.DeclaringType?.FullName ?? d.Method.Name,
            _ => owner.GetType().FullName ?? owner.GetType().Name,
        }, own);
        // The caller sees this call's bytes, and the table's own, as its callee's.
        CalleeBytes[_depth] += total + GC.GetAllocatedBytesForCurrentThread() - now;
    }

    /// <summary>Called by the frame loop at the start of a frame.</summary>
    internal static void BeginFrame()
    {
        if (!Collecting) return;
        _depth = 0;
        CalleeBytes[0] = 0;
        _phaseStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Called by the frame loop as each step ends: what no measured call took is the step's own.</summary>
    internal static void EndPhase(FramePhase phase)
    {
        if (!Collecting) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        long own = now - _phaseStart - CalleeBytes[0];
        if (own > 0) Add("engine", FramePhases.Name(phase), own);
        CalleeBytes[0] = 0;
        _phaseStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private static void Add(string hook, string owner, long bytes)
    {
        var key = new Key(hook, owner);
        Sites[key] = Sites.TryGetValue(key, out var s) ? (s.Bytes + bytes, s.Times + 1) : (bytes, 1);
    }
}
