/*
 * Measures the request rate and latency of several backend routes against a bare Kestrel app. The
 * same program plays three roles: with "plain" or "backend" arguments it is a server that runs
 * until its input closes, otherwise it is the parent that starts both as child processes. The
 * parent signs in a guest for each connection, loads one route after another and prints a row for
 * each. The plain route runs first because the other rows are shown relative to it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Velmora.Bench.Http;
using Velmora.Protocol.Tokens;
using Velmora.Server.Hosting;

// Shared by both sides: the backend child is configured with it, and the parent signs its login
// tokens with it.
const string Key = "bench-signing-key-0123456789ab";
// Every upload spends one chip, so each one really changes the balance and writes a ledger row.
const int StartChips = 2_000_000_000;
var backendAddress = IPAddress.Parse("127.0.0.71");
var plainAddress = IPAddress.Parse("127.0.0.72");

// Arguments that match neither shape fall through to the parent's part below.
switch (args)
{
    case ["plain", var address]:
    {
        // The baseline: Kestrel with the least an app can do.
        var builder = WebApplication.CreateSlimBuilder();
        // The parent reads the first line of standard output as the port, so log lines must not
        // get there.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one; the real number is read from the app's addresses
        // after the start.
        builder.WebHost.UseUrls("http://" + address + ":0");
        await using var app = builder.Build();
        app.MapGet("/plaintext", () => "Hello, World!");
        await app.StartAsync();
        await ChildServer.ServeUntilInputClosesAsync(new Uri(app.Urls.Single()).Port);
        await app.StopAsync();
        return 0;
    }
    case ["backend", var address, var dataDir]:
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = Key,
            ["Data:Dir"] = dataDir,
            ["Accounts:StartChips"] = StartChips.ToString(CultureInfo.InvariantCulture),
        }).Build();
        await using var server = BackendServer.Create("http://" + address + ":0", config);
        await server.StartAsync();
        await ChildServer.ServeUntilInputClosesAsync(new Uri(server.Urls.Single()).Port);
        await server.StopAsync();
        return 0;
    }
}

// The first argument is the seconds measured per route, the second the number of connections; they
// default to 5 and 64.
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
var warmUp = TimeSpan.FromSeconds(1);
var measure = TimeSpan.FromSeconds(seconds);
var dir = Directory.CreateTempSubdirectory("velmora-http-bench-").FullName;
try
{
    // Both servers are disposed when the try block is left, which comes before the finally block,
    // so the backend has stopped before its data directory is deleted.
    await using var plain = await ChildServer.StartAsync(plainAddress, "plain", plainAddress.ToString());
    await using var backend = await ChildServer.StartAsync(backendAddress, "backend", backendAddress.ToString(), dir);
    var accounts = await SignInGuestsAsync(backend.EndPoint, connections);

    Console.Out.WriteLine($"HTTP/1.1 keep-alive, {connections} connections, {seconds} s per route after {warmUp.TotalSeconds} s of warm-up, {Environment.ProcessorCount} cores.");
    Console.Out.WriteLine($"{"route",-22} {"requests/s",11} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7} {"× plain",8}");
    var plainGet = Encoding.ASCII.GetBytes("GET /plaintext HTTP/1.1\r\nHost: bench\r\n\r\n");
    var baseline = await Load.RunAsync(plain.EndPoint, connections, (_, _) => plainGet, (s, _) => s == 200, warmUp, measure);
    // Compared with itself, the baseline shows a ratio of 1.
    Print("plain Kestrel", baseline, baseline);

    var getTime = Encoding.ASCII.GetBytes("POST /getTime HTTP/1.1\r\nHost: bench\r\nversion: 1.0\r\nContent-Length: 0\r\n\r\n");
    Print("/getTime", await Load.RunAsync(backend.EndPoint, connections, (_, _) => getTime, Succeeded, warmUp, measure), baseline);

    // These requests don't change from one send to the next, so they are built once per account
    // and only picked by index during the run.
    var isGuest = accounts.Select(a => Post("/user/isGuest", a.Token, "user_id=" + a.UserId)).ToArray();
    Print("/user/isGuest", await Load.RunAsync(backend.EndPoint, connections, (i, _) => isGuest[i], Succeeded, warmUp, measure), baseline);

    // The balance differs in every request, so this one is built each time: n = 0 uploads
    // 1,999,999,999, n = 1 uploads 1,999,999,998. n runs on from the warm-up into the measured
    // time, so a connection doesn't repeat a value.
    Print("/user/updateInfo", await Load.RunAsync(backend.EndPoint, connections,
        (i, n) => Post("/user/updateInfo", accounts[i].Token, "c=" + (StartChips - 1 - n).ToString(CultureInfo.InvariantCulture) + "&x=0"),
        Succeeded, warmUp, measure), baseline);
}
finally
{
    Directory.Delete(dir, recursive: true);
}
return 0;

// The status alone isn't enough: a 200 whose body doesn't begin with code 0 counts as an error
// too.
static bool Succeeded(int status, ReadOnlyMemory<byte> body) => status == 200 && body.Span.StartsWith("{\"code\":0,"u8);

// Content-Length is taken from the character count, which equals the byte count only while the
// form is plain ASCII. The form is inserted as it is, so values must already be encoded.
static byte[] Post(string route, string token, string form) => Encoding.ASCII.GetBytes(
    "POST " + route + " HTTP/1.1\r\nHost: bench\r\nversion: 1.0\r\nAuthorization: Bearer " + token +
    "\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: " + form.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n" + form);

static void Print(string route, LoadResult r, LoadResult baseline)
{
    // The last column is this route's rate divided by the baseline's: 50,000 against 100,000
    // requests per second prints 0.500.
    Console.Out.WriteLine($"{route,-22} {r.PerSecond,11:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.MaxMs,8:F1} {r.Errors,7} {r.PerSecond / baseline.PerSecond,8:F3}");
    if (r.FirstError is { } error)
    {
        Console.Out.WriteLine("    first error: " + error);
    }
}

// One guest account per connection, so that no two connections' uploads judge the same balance.
static async Task<(string UserId, string Token)[]> SignInGuestsAsync(IPEndPoint backend, int count)
{
    using var http = new HttpClient();
    var url = "http://" + backend + "/auth/guestAuth";
    // The sign-ins run at the same time, but WhenAll keeps their order, so account i stays with
    // connection i.
    return await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
    {
        var loginToken = RequestTokenWriter.Sign([KeyValuePair.Create<string, object?>("user_id", "")], Key, DateTime.UtcNow);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent([KeyValuePair.Create("loginToken", loginToken)]) };
        request.Headers.Add("version", "1.0");
        using var response = await http.SendAsync(request);
        // An answer without the data, the user id or the token throws here and ends the run before
        // a route is measured.
        var data = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!;
        return (data["userId"]!.GetValue<string>(), data["token"]!.GetValue<string>());
    }));
}
