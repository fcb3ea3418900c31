/*
 * Counts GCAllocationTick events per type name in Ticks while the caller has On set; the listener
 * hears the runtime of its own process.
 */
using System.Diagnostics.Tracing;

namespace Isleherd.Bench;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB allocated) by type, to find what a frame allocates.</summary>
internal sealed class AllocationTypes : EventListener
{
    public readonly Dictionary<string, int> Ticks = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        // Ticks can arrive on whichever thread is allocating, so a reader of Ticks must take this
        // same lock.
        lock (Ticks) Ticks[name] = Ticks.GetValueOrDefault(name) + 1;
    }
}
