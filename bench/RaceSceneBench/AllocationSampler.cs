using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Velmora.Bench.RaceSceneBench;

/// <summary>
/// Where the bytes go, by type: the runtime reports about one allocation in every 100 KB with its
/// type, which over a few thousand frames is enough to see what allocates, if nothing to the byte.
/// Each sample is put to the game's main thread, the stand-in server's or another by the thread
/// it was made on.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentQueue<(long Thread, string Type, long Bytes)> _samples = new();
    private volatile bool _recording;

    public void Start() => _recording = true;

    public void Stop() => _recording = false;

    /// <summary>The sampled types made on the threads <paramref name="onThread"/> picks, the most bytes first.</summary>
    public IEnumerable<(string Type, long Samples, long Bytes)> Top(int count, Func<long, bool> onThread) =>
        _samples.Where(s => onThread(s.Thread))
            .GroupBy(s => s.Type)
            .Select(g => (g.Key, (long)g.Count(), g.Sum(s => s.Bytes)))
            .OrderByDescending(t => t.Item3)
            .Take(count);

    /// <summary>Where a compiler-made type (a closure, an iterator) is declared, as the runtime names it by its short name only.</summary>
    public static string DeclaredIn(string type)
    {
        if (!type.StartsWith('<'))
        {
            return "";
        }
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Velmora", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == type && t.DeclaringType is not null)
            .Select(t => t.DeclaringType!.Name)
            .Distinct()
            .ToList();
        return owners.Count == 0 ? "" : " (in " + string.Join(", ", owners.Take(6)) + (owners.Count > 6 ? ", ..." : "") + ")";
    }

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
        _samples.Enqueue((eventData.OSThreadId, type, bytes));
    }
}
