using System.Diagnostics.Tracing;

namespace Korvex.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 kB allocated) counted by type while it
/// listens: where a burst of allocation comes from, without an outside profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private volatile bool _listening;

    public void Start() => _listening = true;

    public void Stop() => _listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName"), size = e.PayloadNames.IndexOf("AllocationAmount64");
        if (at < 0) return;
        string type = e.Payload[at] as string ?? "?";
        long bytes = size >= 0 && e.Payload[size] is ulong b ? (long)b : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
    }

    public void Print(string label, int top = 15)
    {
        lock (_bytes)
        {
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
                Console.WriteLine($"  {label} alloc {type}: {bytes / 1024} kB");
            _bytes.Clear();
        }
    }
}
