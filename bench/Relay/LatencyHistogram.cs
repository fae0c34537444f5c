using System.Diagnostics;

namespace Velmora.Bench.Relay;

/// <summary>Durations in one-microsecond buckets up to 100 ms (longer ones in the last), recorded from any thread without allocating.</summary>
internal sealed class LatencyHistogram
{
    private const int Buckets = 100_000;

    private readonly long[] _counts = new long[Buckets + 1];

    public long Count { get; private set; }

    public void Record(long stopwatchTicks)
    {
        var micros = stopwatchTicks <= 0 ? 0 : stopwatchTicks * 1_000_000 / Stopwatch.Frequency;
        Interlocked.Increment(ref _counts[Math.Min(micros, Buckets)]);
    }

    public void Reset() => Array.Clear(_counts);

    /// <summary>The duration in microseconds under which <paramref name="fraction"/> of the records fall; -1 for none.</summary>
    public long Percentile(double fraction)
    {
        var total = 0L;
        foreach (var count in _counts)
        {
            total += count;
        }
        Count = total;
        if (total == 0)
        {
            return -1;
        }
        var wanted = (long)Math.Ceiling(total * fraction);
        var seen = 0L;
        for (var micros = 0; micros < _counts.Length; micros++)
        {
            seen += _counts[micros];
            if (seen >= wanted)
            {
                return micros;
            }
        }
        return Buckets;
    }
}
