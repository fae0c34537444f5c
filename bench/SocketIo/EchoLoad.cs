/*
 * Loads a Socket.IO echo server over plain WebSockets and reports its throughput, latency, CPU use
 * and memory per connection. RunAsync first exercises the server with eight short-lived clients,
 * then connects the real ones and gives each a LoopAsync of its own, while it reads the server's
 * CPU time around the measured window. The loops share only the stop token and the start of the
 * window; each returns its own latencies, which are merged once all have ended. The order of the
 * memory readings matters, as the first is the baseline for the other two.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Velmora.Bench.SocketIo;

/// <summary>
/// Many raw WebSocket clients, each sending one event and waiting for its echo before the next,
/// so that the throughput measured is that of round trips, and every round trip is timed. The
/// server's CPU time (and how much of it the kernel spent) is read at both ends of the measured window, its resident memory before the
/// clients connect, once they all have, and at the end of the load.
/// </summary>
internal static class EchoLoad
{
    /// <summary>
    /// Memory is the growth over the idle server divided by the clients, KernelShare a fraction of
    /// the CPU time rather than a percentage, and Errors a count of clients whose connection
    /// failed, not of messages.
    /// </summary>
    public sealed record Result(
        double MessagesPerSecond, double MessagesPerCpuSecond, double P50Ms, double P99Ms,
        double KiBPerConnectionConnected, double KiBPerConnectionLoaded, double KernelShare, int Errors);

    public static async Task<Result> RunAsync(ChildServer server, int clientCount, TimeSpan warmUp, TimeSpan measure)
    {
        // Asking for the websocket transport outright skips the HTTP long-polling phase and the
        // upgrade from it.
        var uri = new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket");

        // A few round trips first, so that what is compiled or allocated once per process is not
        // counted against the connections.
        var first = await ConnectAllAsync(uri, 8);
        using (var brief = new CancellationTokenSource(TimeSpan.FromMilliseconds(500)))
        {
            // No timestamp reaches long.MaxValue, so these round trips record no latencies.
            await Task.WhenAll(first.Select(socket => LoopAsync(socket, long.MaxValue, brief.Token)));
        }
        foreach (var socket in first)
        {
            await CloseAsync(socket);
        }
        // Taken after the first clients are closed and before the real ones connect, as the zero
        // point for both per-connection figures.
        var idle = server.ResidentBytes;

        var sockets = await ConnectAllAsync(uri, clientCount);
        var connected = server.ResidentBytes;

        // The stop timer runs from here, so the loops end about when the measured window does.
        using var stop = new CancellationTokenSource(warmUp + measure);
        var measureFrom = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        // Task.Run starts the loops on the thread pool, instead of this thread running each one up
        // to its first wait.
        var runs = sockets.Select(socket => Task.Run(() => LoopAsync(socket, measureFrom, stop.Token))).ToArray();
        await Task.Delay(warmUp);
        var cpuFrom = server.CpuTime;
        var wallFrom = Stopwatch.GetTimestamp();
        await Task.Delay(measure);
        var cpuTo = server.CpuTime;
        var cpu = cpuTo.Total - cpuFrom.Total;
        // Task.Delay can overrun, so the true length of the CPU window is kept for scaling the
        // message count.
        var wall = Stopwatch.GetElapsedTime(wallFrom);
        // Read before the sockets are dropped, while the server still holds their state.
        var loaded = server.ResidentBytes;
        // A loop returns normally on cancellation or a WebSocket failure, so one lost client does
        // not discard the others' samples.
        var samples = await Task.WhenAll(runs);
        foreach (var socket in sockets)
        {
            socket.Abort();
            socket.Dispose();
        }

        var all = samples.SelectMany(s => s.Latencies).ToArray();
        Array.Sort(all);
        // Picks by position in the sorted array: of 200 samples, 0.99 gives index 198. NaN when
        // nothing was recorded.
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        // From 50 MiB idle to 90 MiB with 1000 clients is 40 × 1024 / 1000 = 40.96 KiB each.
        double PerConnection(long bytes) => (bytes - idle) / 1024.0 / clientCount;
        // The messages of the window over the CPU the server spent in (nearly) the same window.
        var messages = all.Length * (wall.TotalSeconds / measure.TotalSeconds);
        // CPU time is held to at least 1 ms so that no division is by zero. Dividing the kernel
        // time by the total's seconds leaves a TimeSpan, which the division by one second turns
        // into a plain number: 3 s of 4 s becomes 0.75.
        return new Result(
            all.Length / measure.TotalSeconds,
            messages / Math.Max(cpu.TotalSeconds, 1e-3),
            Percentile(0.50),
            Percentile(0.99),
            PerConnection(connected),
            PerConnection(loaded),
            (cpuTo.Kernel - cpuFrom.Kernel) / Math.Max(cpu.TotalSeconds, 1e-3) / TimeSpan.FromSeconds(1),
            samples.Count(s => s.Failed));
    }

    private static async Task<ClientWebSocket[]> ConnectAllAsync(Uri uri, int count)
    {
        // At most 64 connections are being set up at a time, so a large client count does not
        // reach the server as one burst.
        using var connecting = new SemaphoreSlim(64);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            await connecting.WaitAsync();
            try
            {
                return await ConnectAsync(uri);
            }
            finally
            {
                connecting.Release();
            }
        }));
    }

    /// <summary>
    /// Returns a socket ready for events: it reads the open packet, asks for the default namespace
    /// with "40" and drops what arrives until the server's own "40" confirms it.
    /// </summary>
    private static async Task<ClientWebSocket> ConnectAsync(Uri uri)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(uri, CancellationToken.None);
        var buffer = new byte[4096];
        await ReceiveTextAsync(socket, buffer, CancellationToken.None); // Engine.IO open
        await socket.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        while (!(await ReceiveTextAsync(socket, buffer, CancellationToken.None)).StartsWith("40", StringComparison.Ordinal))
        {
        }
        return socket;
    }

    private static async Task CloseAsync(ClientWebSocket socket)
    {
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException)
        {
            // Also the usual way out for the first clients: cancelling a pending receive aborts
            // the socket, and an aborted one cannot do the closing handshake.
            socket.Abort();
        }
        socket.Dispose();
    }

    private static async Task<(List<float> Latencies, bool Failed)> LoopAsync(ClientWebSocket socket, long measureFrom, CancellationToken stop)
    {
        var latencies = new List<float>(4096);
        var buffer = new byte[4096];
        var counter = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Packet "42" is a Socket.IO event. It is encoded before the clock is read, so
                // that work is not timed, and the Cyrillic text makes the server handle multi-byte
                // UTF-8.
                var payload = Encoding.UTF8.GetBytes("42[\"echo\"," + counter++ + ",\"Морь хурдан\"]");
                var sent = Stopwatch.GetTimestamp();
                await socket.SendAsync(payload, WebSocketMessageType.Text, true, stop);
                while (true)
                {
                    var text = await ReceiveTextAsync(socket, buffer, stop);
                    // "2" is the server's heartbeat and must be answered with "3" to keep the
                    // connection. It is not the echo, so the wait goes on; any other text ends the
                    // round trip.
                    if (text == "2")
                    {
                        await socket.SendAsync("3"u8.ToArray(), WebSocketMessageType.Text, true, stop);
                        continue;
                    }
                    break;
                }
                var now = Stopwatch.GetTimestamp();
                // Decided by the arrival: a message sent just before the window and echoed within
                // it counts, so the samples are the echoes received in the window.
                if (now >= measureFrom)
                {
                    latencies.Add((float)Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                }
            }
            return (latencies, false);
        }
        catch (OperationCanceledException)
        {
            return (latencies, false);
        }
        catch (WebSocketException)
        {
            return (latencies, true);
        }
    }

    /// <summary>
    /// Joins the frames of one message in the caller's buffer, which must be large enough for the
    /// whole of it. Decoding waits for the last frame, because a multi-byte character may be split
    /// between two.
    /// </summary>
    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }
}
