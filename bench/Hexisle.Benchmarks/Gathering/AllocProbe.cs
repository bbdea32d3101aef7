/*
 * Counts the .NET runtime's allocation tick events by type name while On is set. The runtime
 * raises a tick about every 100 KB allocated, so the counts are samples, not numbers of objects.
 */
using System.Diagnostics.Tracing;
namespace Hexisle.Benchmarks.Gathering;
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events may arrive on several threads at once.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
