using System.Diagnostics.Tracing;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// Listens to the runtime's allocation tick (one event about every 100 KB allocated, naming the type of
/// the object that crossed the mark) while switched on, and tallies the types.
/// </summary>
internal sealed class AllocationSources : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytesByType = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameIndex = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountIndex = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = nameIndex >= 0 ? e.Payload[nameIndex]?.ToString() ?? "?" : "?";
        // The event objects the runtime makes to hand this listener its events are not the frames' own.
        if (type.StartsWith("System.Diagnostics.Tracing.", StringComparison.Ordinal) || type == "MoreEventInfo") return;
        long amount = amountIndex >= 0 && e.Payload[amountIndex] is ulong a ? (long)a : 100_000;
        lock (_bytesByType) _bytesByType[type] = _bytesByType.GetValueOrDefault(type) + amount;
    }

    public void Report()
    {
        lock (_bytesByType)
        {
            Console.WriteLine(_bytesByType.Count == 0 ? "allocation ticks: none in the measured volleys" : "allocation ticks in the measured engine volleys (type: sampled bytes):");
            foreach (var (type, bytes) in _bytesByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {type}: {bytes}");
        }
    }
}
