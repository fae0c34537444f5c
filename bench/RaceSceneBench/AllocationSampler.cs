using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Velmora.Bench.RaceSceneBench;

/// <summary>
/// Where the bytes go, by type: the runtime reports about one allocation in every 100 KB with its
/// type, which over a few thousand frames is enough to see what allocates, if nothing to the byte.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentDictionary<string, (long Samples, long Bytes)> _byType = new(StringComparer.Ordinal);
    private volatile bool _recording;

    public void Start() => _recording = true;

    public void Stop() => _recording = false;

    /// <summary>The sampled types, the most bytes first.</summary>
    public IEnumerable<(string Type, long Samples, long Bytes)> Top(int count) =>
        _byType.Select(kv => (kv.Key, kv.Value.Samples, kv.Value.Bytes)).OrderByDescending(t => t.Bytes).Take(count);

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_recording || eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is not { } names)
        {
            return;
        }
        var type = names.IndexOf("TypeName") is var t and >= 0 ? eventData.Payload![t] as string ?? "?" : "?";
        var amountAt = names.IndexOf("AllocationAmount64");
        var bytes = amountAt >= 0 ? Convert.ToInt64(eventData.Payload![amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        _byType.AddOrUpdate(type, (1, bytes), (_, e) => (e.Samples + 1, e.Bytes + bytes));
    }
}
