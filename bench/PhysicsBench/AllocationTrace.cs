/*
 * Listens to the runtime's garbage collector events while an instance is alive and tallies
 * allocation samples by type name, which Print lists from most to least frequent.
 */
using System.Diagnostics.Tracing;

namespace Kestrin.PhysicsBench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by type and allocating stack-free name.</summary>
internal sealed class AllocationTrace : EventListener
{
    /// <summary>
    /// Also serves as the lock, since events can arrive on a different thread from the one that
    /// prints.
    /// </summary>
    readonly Dictionary<string, int> _types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matching by prefix accepts versioned event names such as GCAllocationTick_V4.
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // The field is found by name because its position depends on the event's payload layout.
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (_types)
        {
            foreach (var kv in _types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {kv.Value,5} × ~100 KB  {kv.Key}");
        }
    }
}
