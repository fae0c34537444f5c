using System.Diagnostics;
using System.Globalization;
using System.Net;
using Velmora.Bench.Relay;
using Velmora.Protocol.Race;
using Velmora.Server.Udp;

// The race relay against a plain fan-out loop on the same machine in the same run, under the load of
// N lobbies of 16 racers each sending a position every 0.06 s, and then under a flood (every racer
// as fast as one sending thread goes) to see what each loop can handle at most. The flood runs in
// alternating rounds and reports the median ratio, since other work on the machine moves one
// round's figures more than the loops differ.
// Usage: RelayBench [LOBBIES] [SECONDS]

var lobbies = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var address = IPAddress.Parse("127.0.0.60");
var interval = TimeSpan.FromSeconds(0.06);
var warmUp = TimeSpan.FromSeconds(1);
var measured = TimeSpan.FromSeconds(seconds);
var flood = TimeSpan.FromSeconds(Math.Min(seconds, 2));
const int FloodRounds = 3;

using var racers = new Racers(address, lobbies);
var echoMeter = new LoopMeter();
using var echo = new EchoLoop(new IPEndPoint(address, 5101), racers.Lobbies(), echoMeter);
var relayMeter = new LoopMeter();
var observer = new CountingObserver();
await using var relay = new RaceRelay(new IPEndPoint(address, 5100), TimeProvider.System) { Timings = relayMeter, Observer = observer };
await BindAllAsync();

Console.WriteLine($"Race relay: {lobbies} lobbies of {Racers.LobbySize} racers ({racers.Count} sockets) on {address}, " +
    $"{Environment.ProcessorCount} cores; {warmUp.TotalSeconds:0} s warm-up, then measured");
Console.WriteLine();
Console.WriteLine($"{"",-22}{"in/s",10}{"out/s",11}{"delivered",11}{"fwd p50",9}{"fwd p99",9}{"fwd max",9}{"e2e p50",9}{"e2e p99",9}{"B/dgram",9}");
var pacedEcho = Run("paced  echo loop", echo.LocalEndPoint, echoMeter, interval, measured);
var pacedRelay = Run("paced  relay", relay.LocalEndPoint, relayMeter, interval, measured);
var floodRatios = new List<double>();
var floodAllocated = 0.0;
for (var round = 1; round <= FloodRounds; round++)
{
    var floodEcho = Run($"flood {round} echo loop", echo.LocalEndPoint, echoMeter, TimeSpan.Zero, flood);
    var floodRelay = Run($"flood {round} relay", relay.LocalEndPoint, relayMeter, TimeSpan.Zero, flood);
    floodRatios.Add(floodRelay.PerSecond / floodEcho.PerSecond);
    floodAllocated = Math.Max(floodAllocated, floodRelay.Allocated);
}
Console.WriteLine();
Console.WriteLine("in/s: datagrams the loop handled a second; out/s: datagrams it sent; delivered: of those sent, the share the racers read;");
Console.WriteLine("fwd: receive to last send inside the loop, µs; e2e: sender to receiver, µs; B/dgram: bytes the loop's thread allocated per datagram.");
Console.WriteLine("Under the flood the racers cannot read all that is sent, so delivery and e2e are left out there.");
Console.WriteLine();

var pacedRatio = pacedRelay.PerSecond / pacedEcho.PerSecond;
var floodRatio = floodRatios.Order().ElementAt(FloodRounds / 2);
var drops = string.Join(", ", Enum.GetValues<RelayDropReason>().Where(r => relay.Dropped(r) > 0).Select(r => r + " " + relay.Dropped(r)));
Console.WriteLine($"relay / echo loop, datagrams a second: paced {pacedRatio:0.000}, flood {floodRatio:0.000} (median of {string.Join(", ", floodRatios.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))})");
Console.WriteLine($"relay drops over the run: {(drops.Length == 0 ? "none" : drops)}; positions seen by the observer: {observer.Positions}");
Console.WriteLine();
Console.WriteLine($"target: paced rate >= 0.9 of the echo loop's  {Verdict(pacedRatio >= 0.9)} ({pacedRatio:0.000}); flood {Verdict(floodRatio >= 0.9)} ({floodRatio:0.000})");
Console.WriteLine($"target: 0 bytes per relayed datagram          {Verdict(pacedRelay.Allocated == 0 && floodAllocated == 0)} (paced {pacedRelay.Allocated:0.###}, flood at most {floodAllocated:0.###})");
Console.WriteLine($"target: p99 forward < 1 ms ({lobbies} lobbies)       {Verdict(pacedRelay.P99 < 1000)} ({pacedRelay.P99} µs)");
return;

static string Verdict(bool met) => met ? "met" : "NOT MET";

Result Run(string name, IPEndPoint to, LoopMeter meter, TimeSpan every, TimeSpan duration)
{
    racers.SendPositions(to, every, Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency));
    meter.Start();
    racers.StartMeasuring();
    var started = Stopwatch.GetTimestamp();
    racers.SendPositions(to, every, started + (long)(duration.TotalSeconds * Stopwatch.Frequency));
    meter.Stop();
    var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
    // What was sent last is still on its way; it counts as delivered if it arrives soon.
    Thread.Sleep(200);
    racers.StopMeasuring();
    var result = new Result(meter.Datagrams / elapsed, meter.Sends / elapsed, meter.Forward.Percentile(0.99), meter.AllocatedPerDatagram);
    // Under a flood the racers read less than is sent and what they read waited in their queues:
    // only the loop's own figures mean something there.
    var paced = every > TimeSpan.Zero;
    var delivered = paced && meter.Sends > 0 ? ((double)racers.Received / meter.Sends).ToString("P1", CultureInfo.InvariantCulture) : "-";
    var endToEnd50 = paced ? racers.EndToEnd.Percentile(0.5).ToString(CultureInfo.InvariantCulture) : "-";
    var endToEnd99 = paced ? racers.EndToEnd.Percentile(0.99).ToString(CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"{name,-22}{result.PerSecond,10:0}{result.SentPerSecond,11:0}{delivered,11}{meter.Forward.Percentile(0.5),9}{result.P99,9}" +
        $"{meter.Forward.Percentile(1),9}{endToEnd50,9}{endToEnd99,9}{result.Allocated,9:0.###}");
    // Let the flood's queues empty before the next loop is measured.
    Thread.Sleep(300);
    return result;
}

async Task BindAllAsync()
{
    var bound = new HashSet<long>();
    var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    relay.Bound += userId =>
    {
        lock (bound)
        {
            if (bound.Add(userId) && bound.Count == racers.Count)
            {
                all.TrySetResult();
            }
        }
    };
    for (var i = 0; i < racers.Count; i++)
    {
        relay.Admit(i + 1, address, Racers.LobbyOf(i), Racers.Slot(i));
    }
    var hello = new byte[RaceDatagram.HelloLength];
    for (var attempt = 0; attempt < 10 && !all.Task.IsCompleted; attempt++)
    {
        for (var i = 0; i < racers.Count; i++)
        {
            RaceDatagram.WriteHello(hello, i + 1);
            racers.Send(i, hello, relay.LocalEndPoint);
        }
        await Task.WhenAny(all.Task, Task.Delay(500));
    }
    if (!all.Task.IsCompleted)
    {
        throw new InvalidOperationException("Not every racer was bound within 5 s");
    }
}

internal readonly record struct Result(double PerSecond, double SentPerSecond, long P99, double Allocated);
