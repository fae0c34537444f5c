/*
 * Starts the Socket.IO module on a loopback port and runs one scenario against it with clients in
 * the same process, so CPU and heap figures cover both sides. One scenario times a small event as
 * a baseline and then large ones sent in parallel; the other floods one connection and reads the
 * heap while it is held, after it is gone and after the blocked handler ends. Both time an echo on
 * a second, uninvolved connection. The handlers registered at the start are the counterparts of
 * the packets that the scenarios send.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Bench.SocketLimits;
using Velmora.Server.Sockets;
using Velmora.Server.Sockets.SocketIo;

// What hostile clients cost the module: the server CPU of an event made of many small arrays,
// and the memory one connection can make the server hold, with a bystander's echo timed in each.
// Run: dotnet run -c Release --project bench/SocketLimits -- SCENARIO [ARGS]
//   arrays [COUNT] [SENDERS]   SENDERS clients each send one event of COUNT empty arrays (333000, 1)
//   inbound [EVENTS]           binary events of 10 x 999,999 bytes queued behind a handler that never ends (150)
//   outbound [EVENTS]          the same events echoed to a client that never reads (150)
var scenario = args.Length > 0 ? args[0] : "arrays";
// Index 0 is the scenario name, so "arrays 500" gives a count of 500 and the fallback of 1 sender.
// Text that is not a number throws.
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

// Every "slow" handler waits on this one source. Continuations run asynchronously, so completing
// it does not run the handlers inside the completing call.
var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var builder = WebApplication.CreateSlimBuilder();
builder.WebHost.UseUrls("http://127.0.0.1:0");
builder.Logging.ClearProviders();
var app = builder.Build();
// The production defaults, but for the packet rate: the scenarios send faster than a player would.
app.MapSocketIo("/socket.io", new SocketIoOptions { MaxPacketsPerSecond = 0 }, io =>
    io.Of("/").OnConnection(socket =>
    {
        socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments));
        // The answer carries no arguments, so the measured time is that of taking the event in,
        // not of writing its arrays back.
        socket.On("message", e => socket.EmitRaw("message-back", [], []));
        socket.On("slow", _ => new ValueTask(release.Task));
        socket.On("upload", _ => { });
    }));
await app.StartAsync();
// Port 0 lets the system choose, so the address can be read only after the start.
var uri = new Uri(app.Urls.Single().Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket");

switch (scenario)
{
    case "arrays":
        await ArraysAsync(Arg(1, 333_000), Arg(2, 1));
        break;
    case "inbound":
        await HeldAsync(Arg(1, 150), outbound: false);
        break;
    case "outbound":
        await HeldAsync(Arg(1, 150), outbound: true);
        break;
    default:
        Console.Error.WriteLine("scenarios: arrays [COUNT] [SENDERS], inbound [EVENTS], outbound [EVENTS]");
        return 2;
}
// Lets any handler still waiting finish before the stop; a repeated call is harmless.
release.TrySetResult();
await app.StopAsync();
return 0;

async Task ArraysAsync(int count, int senders)
{
    await using var bystander = await BenchClient.ConnectAsync(uri);
    var clients = new List<BenchClient>();
    for (var i = 0; i < senders; i++)
    {
        clients.Add(await BenchClient.ConnectAsync(uri));
    }

    // The small event, a few times over so that the first-call costs are out of the way.
    var small = Event(1_000);
    var baseline = double.MaxValue;
    for (var i = 0; i < 20; i++)
    {
        var (wall, _) = await MeasureAsync(async () =>
        {
            await clients[0].SendAsync(small, WebSocketMessageType.Text);
            await clients[0].ReceiveTextAsync("42[\"message-back\"");
        });
        // The fastest of the 20 rounds counts, which leaves out rounds slowed by compilation, a
        // collection or other work.
        baseline = Math.Min(baseline, wall.TotalMilliseconds);
    }
    var echo = await EchoAsync(bystander);
    Console.Out.WriteLine($"event of 1,000 arrays: {baseline:F2} ms; bystander echo when quiet: {echo:F2} ms");

    var big = Event(count);
    Console.Out.WriteLine($"{senders} client(s) each send an event of {count:N0} arrays ({big.Length:N0} bytes)");
    var bystanderEcho = 0.0;
    var (elapsed, cpu) = await MeasureAsync(async () =>
    {
        // The query is lazy; ToArray starts every sender now, so that the bystander's echo is
        // timed while the big events are under way.
        var answers = clients.Select(async client =>
        {
            await client.SendAsync(big, WebSocketMessageType.Text);
            await client.ReceiveTextAsync("42[\"message-back\"");
        }).ToArray();
        bystanderEcho = await EchoAsync(bystander);
        await Task.WhenAll(answers);
    });
    Console.Out.WriteLine($"handled in {elapsed.TotalSeconds:F3} s wall, {cpu.TotalSeconds:F3} s CPU (server and clients);"
        + $" {elapsed.TotalMilliseconds / baseline:F0}x the small event");
    Console.Out.WriteLine($"bystander echo sent meanwhile: {bystanderEcho:F1} ms");
    foreach (var client in clients)
    {
        await client.DisposeAsync();
    }
}

async Task HeldAsync(int events, bool outbound)
{
    // Taken before either client connects; the later figures are growth over this value.
    var before = Heap();
    await using var bystander = await BenchClient.ConnectAsync(uri);
    // Outbound, the client must not read, so that the echoes pile up; inbound it reads and answers
    // pings as usual.
    var attacker = await BenchClient.ConnectAsync(uri, read: !outbound);
    var attachment = new byte[999_999];
    // "45" marks a binary event and "10-" announces ten attachments. Each placeholder's number
    // points to one of the binary messages that must follow directly, in order.
    var header = Encoding.UTF8.GetBytes("4510-[\"" + (outbound ? "echo" : "upload") + "\""
        + string.Concat(Enumerable.Range(0, 10).Select(n => ",{\"_placeholder\":true,\"num\":" + n + "}")) + "]");
    var sent = 0;
    // The heap's high-water mark while the client sends, garbage not yet collected included.
    using var sampling = new CancellationTokenSource();
    var peak = Task.Run(async () =>
    {
        long highest = 0;
        while (!sampling.IsCancellationRequested)
        {
            highest = Math.Max(highest, GC.GetTotalMemory(forceFullCollection: false));
            await Task.Delay(5);
        }
        return highest;
    });
    try
    {
        if (!outbound)
        {
            // Goes first, so that the uploads arrive while its handler is still pending.
            await attacker.SendAsync("42[\"slow\"]");
        }
        // Counts only events sent with all ten attachments: if the socket fails during the fourth,
        // the count stays 3. The failure ends the flood but not the measurement.
        for (; sent < events; sent++)
        {
            await attacker.SendAsync(header, WebSocketMessageType.Text);
            for (var i = 0; i < 10; i++)
            {
                await attacker.SendAsync(attachment);
            }
        }
    }
    catch (WebSocketException)
    {
    }
    // The server may still be reading what the socket buffers hold.
    await Task.Delay(TimeSpan.FromSeconds(3));
    // Stopped after the pause, so the peak also covers what the server read once the sending was
    // over.
    await sampling.CancelAsync();
    var highest = await peak - before;
    // Unlike the peak, this is read after a forced collection and so shows what is still
    // referenced.
    var held = Heap() - before;
    var echo = await EchoAsync(bystander);
    Console.Out.WriteLine($"{(outbound ? "a client that never reads its echoes" : "events behind a handler that never ends")}:"
        + $" the client sent {sent} of {events} events of 10 x 999,999 bytes"
        + " (after closing a session the server reads and drops what comes, until it cuts the socket)");
    Console.Out.WriteLine($"  managed heap held: {held / 1e6:F1} MB (at most {highest / 1e6:F1} MB while sending); bystander echo {echo:F2} ms");
    await attacker.DisposeAsync();
    await Task.Delay(TimeSpan.FromSeconds(3));
    Console.Out.WriteLine($"  after the client is gone (the slow handler still running): {(Heap() - before) / 1e6:F1} MB");
    // Separates the memory that hung on the connection from what the unfinished handler alone kept
    // alive.
    release.TrySetResult();
    await Task.Delay(TimeSpan.FromSeconds(1));
    Console.Out.WriteLine($"  after the slow handler ends: {(Heap() - before) / 1e6:F1} MB");
}

static byte[] Event(int arrays)
{
    // The prefix has 12 characters, each array adds 3 and the bracket 1, so 1,000 arrays make
    // 3,013 bytes and the builder need not grow.
    var text = new StringBuilder("42[\"message\"", 16 + (arrays * 3));
    for (var i = 0; i < arrays; i++)
    {
        text.Append(",[]");
    }
    return Encoding.UTF8.GetBytes(text.Append(']').ToString());
}

static async Task<double> EchoAsync(BenchClient client)
{
    var (wall, _) = await MeasureAsync(async () =>
    {
        await client.SendAsync("42[\"echo\",\"still here\"]");
        // The client must have been connected with reading on, or this wait does not end.
        await client.ReceiveTextAsync("42[\"echo\"");
    });
    return wall.TotalMilliseconds;
}

static async Task<(TimeSpan Wall, TimeSpan Cpu)> MeasureAsync(Func<Task> work)
{
    var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var start = Stopwatch.GetTimestamp();
    await work();
    var wall = Stopwatch.GetElapsedTime(start);
    // Process caches its figures, so without the refresh the CPU difference could come out as
    // zero. CPU time adds up all threads and can exceed the wall time.
    process.Refresh();
    return (wall, process.TotalProcessorTime - cpu);
}

static long Heap()
{
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    // Collects again, because objects whose finalizers have just run can be freed only by a later
    // collection.
    return GC.GetTotalMemory(forceFullCollection: true);
}
