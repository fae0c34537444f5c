using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Bench.SocketIo;
using Velmora.Server.Sockets;
using Velmora.Server.Sockets.SocketIo;

if (args is ["serve"])
{
    // Our module in a process of its own, as the npm server has one.
    var builder = WebApplication.CreateSlimBuilder();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    builder.Logging.ClearProviders();
    var app = builder.Build();
    // The per-socket packet limit is lifted: the workload is a flood by design.
    long echoes = 0;
    app.MapSocketIo("/socket.io", new SocketIoOptions { MaxPacketsPerSecond = 0 }, io =>
        io.Of("/").OnConnection(socket => socket.On("echo", e =>
        {
            Interlocked.Increment(ref echoes);
            socket.EmitRaw("echo", e.Args, e.Attachments);
        })));
    await app.StartAsync();
    Console.Out.WriteLine("listening " + new Uri(app.Urls.Single()).Port);
    await Console.In.ReadToEndAsync();
    // All the process allocated, connecting included, over the echoes it made.
    Console.Out.WriteLine($"allocated {GC.GetTotalAllocatedBytes(precise: true) / (double)Math.Max(1, Interlocked.Read(ref echoes)):F0} bytes per echo");
    await app.StopAsync();
    return 0;
}

if (args is ["load", var pidText, var portText, .. var rest])
{
    // The load alone, against a server started by hand (to profile it): load PID PORT [CLIENTS] [SECONDS].
    await using var attached = ChildServer.Attach(int.Parse(pidText, CultureInfo.InvariantCulture), int.Parse(portText, CultureInfo.InvariantCulture));
    var load = await EchoLoad.RunAsync(attached, rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 1000,
        TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(rest.Length > 1 ? double.Parse(rest[1], CultureInfo.InvariantCulture) : 10));
    Console.Out.WriteLine(Report.Line(load));
    return 0;
}

var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
var self = typeof(EchoLoad).Assembly.Location;
var canPin = File.Exists("/usr/bin/taskset") || File.Exists("/bin/taskset");

// Our server process is configured as a backend of many small sockets should be:
// - the workstation collector, not the server one: one heap whose budget follows what is live,
//   instead of a heap and a budget per core, which a thousand small sockets never fill but pay for
//   in resident memory;
// - no background collection: the heap is small, so a blocking gen-2 collection is short, and
//   the background one costs a thread and memory of its own;
// - idle pool threads sleep at once instead of spinning for work: the handlers are short, so the
//   spinning is CPU that no echo uses (it showed as server CPU without more messages).
// The load generator (this process) keeps its own settings.
var ourEnvironment = new Dictionary<string, string>
{
    ["DOTNET_gcServer"] = "0",
    ["DOTNET_gcConcurrent"] = "0",
    ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
};
// Other settings to compare, e.g. SOCKETIO_BENCH_SERVER_ENV="DOTNET_gcServer=1;DOTNET_TieredPGO=0".
foreach (var setting in (Environment.GetEnvironmentVariable("SOCKETIO_BENCH_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
{
    var (name, value) = (setting[..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
    ourEnvironment[name] = value;
}
var servers = new[]
{
    ("ours", "dotnet", new[] { self, "serve" }, (IReadOnlyDictionary<string, string>)ourEnvironment),
    ("npm socket.io", "node", new[] { "npm-server.mjs" }, new Dictionary<string, string>()),
};
var modes = canPin ? new[] { (Name: "all cores", Core: (int?)null), (Name: "one core", Core: (int?)0) } : [("all cores", null)];

Console.Out.WriteLine($"Echo of one event, {clients} concurrent WebSocket clients, {seconds} s measured after 2 s of warm-up, {runs} run(s).");
if (!canPin)
{
    Console.Out.WriteLine("taskset not found: the one-core figures are left out.");
}
var results = new Dictionary<(string Mode, string Server), List<EchoLoad.Result>>();
for (var run = 1; run <= runs; run++)
{
    foreach (var mode in modes)
    {
        foreach (var (name, file, arguments, environment) in servers)
        {
            await using var server = await ChildServer.StartAsync(file, arguments, mode.Core, environment);
            var result = await EchoLoad.RunAsync(server, clients, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds));
            if (!results.TryGetValue((mode.Name, name), out var list))
            {
                results[(mode.Name, name)] = list = [];
            }
            list.Add(result);
            var allocated = await server.StopAsync();
            Console.Out.WriteLine($"run {run} {mode.Name,-9} {name,-14} {Report.Line(result)}{(allocated is null ? "" : "   " + allocated)}");
        }
    }
}

Console.Out.WriteLine();
Console.Out.WriteLine(runs > 1 ? "Medians:" : "Results:");
foreach (var mode in modes)
{
    var ours = Report.Median(results[(mode.Name, "ours")]);
    var npm = Report.Median(results[(mode.Name, "npm socket.io")]);
    Console.Out.WriteLine($"{mode.Name,-9} {"ours",-14} {Report.Line(ours)}");
    Console.Out.WriteLine($"{mode.Name,-9} {"npm socket.io",-14} {Report.Line(npm)}");
    Console.Out.WriteLine($"{mode.Name,-9} ratio ours/npm: msg per CPU-s {ours.MessagesPerCpuSecond / npm.MessagesPerCpuSecond:F2}x, "
        + $"msg/s {ours.MessagesPerSecond / npm.MessagesPerSecond:F2}x, p50 {ours.P50Ms / npm.P50Ms:F2}x, p99 {ours.P99Ms / npm.P99Ms:F2}x, "
        + $"memory per connection connected {ours.KiBPerConnectionConnected / npm.KiBPerConnectionConnected:F2}x, "
        + $"loaded {ours.KiBPerConnectionLoaded / npm.KiBPerConnectionLoaded:F2}x");
}
return 0;
