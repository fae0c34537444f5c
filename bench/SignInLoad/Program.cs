/*
 * Measures how many guest sign-ins a second the backend answers and how long they take, with the
 * backend in a child process started from this same assembly. Given "serve" and a directory, the
 * program is that backend; otherwise it is the parent, which starts the child through ChildServer
 * and drives it with Load at one, two and four clients per core. The two talk over the child's
 * standard streams: the child announces its port, then answers a line of input with a
 * ThreadSampler report. A report starts the next interval, so the parent takes one between warm-up
 * and measurement.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Bench.SignInLoad;
using Velmora.Protocol.Tokens;
using Velmora.Server.Hosting;

// Both sides need the same value: the child checks sign-in tokens under it through its
// configuration, and the parent signs them with it in Load.
const string Key = "bench-signing-key-0123456789ab";

// Matches exactly two arguments of which the first is "serve"; anything else is read below as
// seconds and busy threads.
if (args is ["serve", var dataDir])
{
    // The backend in a process of its own, so its threads and CPU time are its own.
    var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Security:SigningKey"] = Key,
        ["Data:Dir"] = dataDir,
    }).Build();
    // Port 0 lets the system pick a free port, so the real one is known only after the start, from
    // server.Urls.
    await using var server = BackendServer.Create("http://127.0.0.1:0", config);
    await server.StartAsync();
    // Made after the start, so the CPU time of starting up stays out of the first report.
    using var sampler = new ThreadSampler();
    Console.Out.WriteLine("listening " + new Uri(server.Urls.Single()).Port);
    // Each line from the parent asks for the figures since the last one.
    while (await Console.In.ReadLineAsync() is not null)
    {
        Console.Out.WriteLine(sampler.TakeReport());
    }
    // Reached when the parent closes the child's standard input, which makes ReadLineAsync return
    // null.
    await server.StopAsync();
    return 0;
}

var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var busy = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
var cores = Environment.ProcessorCount;
var dir = Directory.CreateTempSubdirectory("velmora-signin-bench-").FullName;
Console.Out.WriteLine($"New guest sign-ins (POST /auth/guestAuth), {seconds} s per level after 1 s of warm-up, {cores} cores, {busy} busy threads beside.");
Console.Out.WriteLine($"{"clients",8} {"sign-ins/s",11} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7} {"drain ms",9} {"server threads",15} {"server CPU s",13}");
try
{
    // Declared inside the try, so the child has been stopped before the finally block deletes the
    // data directory it was given.
    await using var server = await ChildServer.StartAsync("dotnet", [typeof(Load).Assembly.Location, "serve", dir]);
    using var stopBusy = new CancellationTokenSource();
    // Background threads, so they cannot keep the process alive if an exception skips the Cancel
    // below.
    var burners = Enumerable.Range(0, busy).Select(_ => new Thread(() =>
    {
        // Stands for the other work of a busy machine.
        var x = 0UL;
        while (!stopBusy.IsCancellationRequested)
        {
            x = x * 6364136223846793005UL + 1442695040888963407UL;
        }
        // Uses the result, so the multiplication cannot be optimised away as dead code.
        GC.KeepAlive(x);
    }) { IsBackground = true, Priority = ThreadPriority.Normal }).ToList();
    burners.ForEach(t => t.Start());
    // On 8 cores the levels are 8, 16 and 32 clients.
    foreach (var factor in new[] { 1, 2, 4 })
    {
        var clients = cores * factor;
        // Warm-up only: the result is dropped, and the measured run below therefore needs no
        // warm-up of its own.
        await Load.RunAsync(server.Port, Key, clients, TimeSpan.FromSeconds(1), TimeSpan.Zero);
        // Read and thrown away, to reset the peak thread count and CPU baseline so that the next
        // report covers the measured run alone.
        await server.ReportAsync();
        var r = await Load.RunAsync(server.Port, Key, clients, TimeSpan.Zero, TimeSpan.FromSeconds(seconds));
        // RunAsync returns once the last answer is in, so this report includes the work done while
        // draining.
        var s = await server.ReportAsync();
        // The report arrives already padded to 15 + 1 + 13 = 29 characters, which fills the last
        // two columns of the header.
        Console.Out.WriteLine($"{clients,8} {r.PerSecond,11:F0} {r.P50Ms,8:F1} {r.P99Ms,8:F1} {r.MaxMs,8:F1} {r.Errors,7} {r.DrainMs,9:F0} {s,29}");
    }
    stopBusy.Cancel();
}
finally
{
    Directory.Delete(dir, recursive: true);
}
return 0;

namespace Velmora.Bench.SignInLoad
{
    internal sealed record LoadResult(double PerSecond, double P50Ms, double P99Ms, double MaxMs, int Errors, double DrainMs);

    /// <summary>Clients that each sign a new guest in, one request after the other, for a fixed time.</summary>
    internal static class Load
    {
        public static async Task<LoadResult> RunAsync(int port, string key, int clients, TimeSpan warmUp, TimeSpan measure)
        {
            // One connection allowed per client, so clients do not queue for one inside
            // HttpClient, and none is replaced for its age during a run.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                Timeout = TimeSpan.FromSeconds(60),
            };
            var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/auth/guestAuth";
            var total = warmUp + measure;
            var clock = Stopwatch.StartNew();
            // Counts failures during the warm-up as well, unlike the latencies.
            var errors = 0;
            var latencies = new List<double>[clients];
            var lastEnd = new double[clients];
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                // Each client writes only to its own list and its own slot of lastEnd, so neither
                // needs a lock; errors is shared and goes through Interlocked.
                var mine = latencies[i] = new List<double>(4096);
                // Checked only between requests: one under way when time runs out is still awaited
                // and recorded.
                while (clock.Elapsed < total)
                {
                    var started = clock.Elapsed;
                    using var content = new FormUrlEncodedContent([KeyValuePair.Create("loginToken", Sign(key))]);
                    using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
                    request.Headers.Add("version", "1.0");
                    try
                    {
                        using var response = await http.SendAsync(request).ConfigureAwait(false);
                        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                        // Judged by the body, since SendAsync does not throw for an HTTP error
                        // status.
                        if (!body.StartsWith("{\"code\":0,", StringComparison.Ordinal))
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    // Decided by the start: with 1 s of warm-up, a request sent at 0.98 s and
                    // answered at 1.05 s is left out. Failed requests are timed too.
                    if (started >= warmUp)
                    {
                        mine.Add((clock.Elapsed - started).TotalMilliseconds);
                    }
                }
                lastEnd[i] = clock.Elapsed.TotalMilliseconds;
            })).ConfigureAwait(false);
            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Without a sample there is nothing to index below; the error count is still passed
            // on.
            if (all.Length == 0)
            {
                return new LoadResult(0, 0, 0, 0, errors, 0);
            }
            // Percentiles are picked by position in the sorted samples: of 1000, p50 is index 500,
            // p99 index 990 and the maximum index 999.
            return new LoadResult(
                all.Length / measure.TotalSeconds,
                all[all.Length / 2],
                all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))],
                all[^1],
                errors,
                // How long after the load stopped the last answer came: a backend that queues work drains late.
                lastEnd.Max() - total.TotalMilliseconds);
        }

        // The game's own token writer: a new guest's sign-in asks for no account.
        private static string Sign(string key) =>
            RequestTokenWriter.Sign([KeyValuePair.Create<string, object?>("user_id", "")], key, DateTime.UtcNow);
    }

    /// <summary>The peak thread count and the CPU time of this process between two reports.</summary>
    internal sealed class ThreadSampler : IDisposable
    {
        private readonly Timer _timer;
        /// <summary>
        /// The highest thread count since the last report, raised by the timer's threads and
        /// cleared by TakeReport, hence the interlocked access.
        /// </summary>
        private int _peak;
        private TimeSpan _cpuAtLast = Process.GetCurrentProcess().TotalProcessorTime;

        /// <summary>
        /// Samples at once and then every 50 ms, so a burst of threads that comes and goes between
        /// two samples is not seen.
        /// </summary>
        public ThreadSampler() => _timer = new Timer(_ => Sample(), null, 0, 50);

        /// <summary>
        /// Samples first, so the peak is not zero even if the timer has not fired since the last
        /// report. Exchange reads and clears in one step, so no sample is lost between the two. CPU
        /// time is the difference from the last call: 3.2 s then, 10.7 s now gives 7.5. The
        /// baseline has no lock, so calls must not overlap.
        /// </summary>
        public string TakeReport()
        {
            Sample();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var report = $"{Interlocked.Exchange(ref _peak, 0),15} {(cpu - _cpuAtLast).TotalSeconds,13:F1}";
            _cpuAtLast = cpu;
            return report;
        }

        private void Sample()
        {
            var n = Process.GetCurrentProcess().Threads.Count;
            int seen;
            // Raises the peak without a lock. With n = 40 and a peak of 30, if another thread
            // stores 35 first, the exchange fails and is tried again against 35; had it stored 45,
            // the loop would end, as 40 is no new peak.
            while (n > (seen = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, n, seen) != seen)
            {
            }
        }

        public void Dispose() => _timer.Dispose();
    }

    /// <summary>The backend process: prints "listening PORT", answers a report per line, stops when its input closes.</summary>
    internal sealed class ChildServer : IAsyncDisposable
    {
        private readonly Process _process;

        private ChildServer(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static async Task<ChildServer> StartAsync(string file, string[] arguments)
        {
            // Redirection requires UseShellExecute to be off.
            var start = new ProcessStartInfo(file) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
            // Null means the child closed its output without a line; a silent child raises
            // TimeoutException after 30 s.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
                ?? throw new InvalidOperationException("the backend ended before listening");
            return new ChildServer(process, int.Parse(line["listening ".Length..], CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// One line out, one line back, so calls must not overlap or the answers could be mixed up.
        /// The flush makes sure the request leaves the buffer before the wait. Empty if the child
        /// has ended its output.
        /// </summary>
        public async Task<string> ReportAsync()
        {
            await _process.StandardInput.WriteLineAsync().ConfigureAwait(false);
            await _process.StandardInput.FlushAsync().ConfigureAwait(false);
            return await _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false) ?? "";
        }

        public async ValueTask DisposeAsync()
        {
            // End of input is the child's signal to leave its read loop and stop the server.
            _process.StandardInput.Close();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            _process.Dispose();
        }
    }
}
