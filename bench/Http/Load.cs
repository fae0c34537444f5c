using System.Diagnostics;
using System.Net;

namespace Velmora.Bench.Http;

internal sealed record LoadResult(double PerSecond, double P50Ms, double P99Ms, double MaxMs, long Errors, string? FirstError);

/// <summary>
/// A closed loop per connection: each sends its next request as soon as the answer to the last one
/// is read, for the warm-up and then the measured time. Bounded by time: every connection stops on
/// its own when the time is up.
/// </summary>
internal static class Load
{
    /// <param name="request">The bytes of a connection's n-th request (n counts from 0 over warm-up and measure).</param>
    /// <param name="ok">Whether an answer is the one expected; any other counts as an error.</param>
    public static async Task<LoadResult> RunAsync(IPEndPoint server, int connections, Func<int, long, ReadOnlyMemory<byte>> request,
        Func<int, ReadOnlyMemory<byte>, bool> ok, TimeSpan warmUp, TimeSpan measure)
    {
        var open = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => BenchConnection.OpenAsync(server))).ConfigureAwait(false);
        var latencies = new List<long>[connections];
        long errors = 0;
        string? firstError = null;
        var started = Stopwatch.GetTimestamp();
        var measureFrom = started + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var until = measureFrom + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        try
        {
            await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<long>(1 << 16);
                var connection = open[i];
                for (long n = 0; ; n++)
                {
                    var sent = Stopwatch.GetTimestamp();
                    if (sent >= until)
                    {
                        return;
                    }
                    try
                    {
                        var (status, body) = await connection.SendAsync(request(i, n)).ConfigureAwait(false);
                        if (!ok(status, body))
                        {
                            Interlocked.Increment(ref errors);
                            Interlocked.CompareExchange(ref firstError, status + " " + System.Text.Encoding.UTF8.GetString(body.Span), null);
                        }
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                    {
                        Interlocked.Increment(ref errors);
                        Interlocked.CompareExchange(ref firstError, e.Message, null);
                        connection.Dispose();
                        connection = open[i] = await BenchConnection.OpenAsync(server).ConfigureAwait(false);
                    }
                    if (sent >= measureFrom)
                    {
                        mine.Add(Stopwatch.GetTimestamp() - sent);
                    }
                }
            }))).ConfigureAwait(false);
        }
        finally
        {
            foreach (var c in open)
            {
                c.Dispose();
            }
        }
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0)
        {
            return new LoadResult(0, 0, 0, 0, errors, firstError);
        }
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new LoadResult(all.Length / measure.TotalSeconds, Ms(all[all.Length / 2]),
            Ms(all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]), Ms(all[^1]), errors, firstError);
    }
}
