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
    app.MapSocketIo("/socket.io", new SocketIoOptions { MaxPacketsPerSecond = 0 }, io =>
        io.Of("/").OnConnection(socket => socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments))));
    await app.StartAsync();
    Console.Out.WriteLine("listening " + new Uri(app.Urls.Single()).Port);
    await Console.In.ReadToEndAsync();
    await app.StopAsync();
    return 0;
}

var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var self = typeof(EchoLoad).Assembly.Location;

Console.Out.WriteLine($"Echo of one event, {clients} concurrent WebSocket clients, {seconds} s measured after 2 s of warm-up.");
var results = new List<(string Name, EchoLoad.Result Result)>();
foreach (var (name, file, arguments) in new[]
{
    ("ours (Velmora.Server.Sockets)", "dotnet", new[] { self, "serve" }),
    ("npm socket.io", "node", new[] { "npm-server.mjs" }),
})
{
    await using var server = await ChildServer.StartAsync(file, arguments);
    var result = await EchoLoad.RunAsync(server.Port, clients, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds));
    results.Add((name, result));
    Console.Out.WriteLine($"{name,-30} {result.MessagesPerSecond,10:F0} msg/s   p50 {result.P50Ms,7:F2} ms   p99 {result.P99Ms,7:F2} ms   errors {result.Errors}");
}
var (ours, npm) = (results[0].Result, results[1].Result);
Console.Out.WriteLine($"ratio ours/npm: throughput {ours.MessagesPerSecond / npm.MessagesPerSecond:F2}x, p50 latency {ours.P50Ms / npm.P50Ms:F2}x, p99 latency {ours.P99Ms / npm.P99Ms:F2}x");
return 0;
