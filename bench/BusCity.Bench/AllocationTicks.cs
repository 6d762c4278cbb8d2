using System.Diagnostics.Tracing;

namespace BusCity.Bench;

/// <summary>Samples what is being allocated (the runtime reports roughly every 100 KB) to find
/// allocations in frames that should have none.</summary>
public sealed class AllocationTicks : EventListener
{
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
