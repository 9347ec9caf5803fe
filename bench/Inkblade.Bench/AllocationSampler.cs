using System.Diagnostics.Tracing;

namespace Inkblade.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB) and counts them by type: where a frame's bytes go.
/// Run a benchmark with --alloc to print the table.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> _byType = new();
    bool _on;

    public void Start() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (_byType) _byType[name] = _byType.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (_byType)
            foreach (var kv in _byType.OrderByDescending(k => k.Value).Take(15))
                Console.WriteLine($"  {kv.Value,6} x ~100 KB  {kv.Key}");
    }
}
