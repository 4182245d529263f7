/*
 * Listens to the runtime's own event source and, while On is set, tallies the type name carried by
 * each allocation tick into Counts, with "?" standing in where an event has no such name.
 */
using System.Diagnostics.Tracing;

namespace Tarvex.Bench;

/// <summary>Counts allocation samples by type name (the runtime samples about every 100 KB).</summary>
sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events can be raised on different threads, so the read and the write of a count happen
        // under one lock.
        lock (Counts) Counts[t] = Counts.GetValueOrDefault(t) + 1;
    }
}
