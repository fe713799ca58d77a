using System.Diagnostics.Tracing;

namespace Deepwatch.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, to find what allocates.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = [];

    /// <summary>Samples are counted only while this holds (true from the start).</summary>
    public bool Counting { get; set; } = true;

    public IEnumerable<KeyValuePair<string, int>> Top(int count)
    {
        lock (_types)
        {
            return _types.OrderByDescending(p => p.Value).Take(count).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName != "GCAllocationTick_V4" || e.Payload is null)
        {
            return;
        }
        int index = e.PayloadNames!.IndexOf("TypeName");
        string type = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
        lock (_types)
        {
            _types[type] = _types.GetValueOrDefault(type) + 1;
        }
    }
}
