using System.Globalization;
using System.Numerics;
using Velmora.Bench.ArtViewer;
using Velmora.Bench.RaceSceneBench;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Scenes;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;

// Measures, in one run and one window, the race scene with sixteen racers against an empty one (a
// camera and the sky only): frames a second, the CPU time of a frame's update and of the 3D pass's
// draw submission (median and 99th percentile), and the bytes a frame allocates once warm. The
// race is the game's own, entered as a lobby starts it: the lobby socket and the race channel run
// in the process against a stand-in of the game server, whose bots send the rivals' states every
// send interval through the channel and the horses' smoothing. Run under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RaceSceneBench -- [--frames N] [--nomsaa]
// Also: --meshes (the race's meshes by size), --drawn / --drawn-tiles (what a frame draws),
// --hide NAME (leave a part out), --cubes (the cost of many small draws), --alloc-types (what the
// race's frames allocate, sampled by type), --shot FILE.png (a picture of the race as measured),
// --ride (the player whips and jumps, and leads the pack instead of trailing it), --alloc-frames
// (each measured frame that allocated, with its bytes).
var frames = 600;
var msaa = true;
var hide = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--nomsaa")
    {
        msaa = false;
    }
    else if (args[i] == "--hide")
    {
        // Leaves a part of the race scene out, to see what it costs.
        hide.Add(args[++i]);
    }
}

using var host = ViewerHost.Open(1280, 720, msaa);
var lobby = new InProcessSocketTransport();
var (clientEnd, serverEnd) = PooledDatagramTransport.Pair(LocalRelay.ClientHost, LocalRelay.ClientPort, LocalRelay.ServerHost, ZudaUDP.SERVER_PORT);
host.Services.Set<ILobbySocketTransport>(lobby).Set<IRaceDatagramTransport>(clientEnd);
using var relay = new LocalRelay(host, lobby, serverEnd);
using var relayThread = new RelayThread(relay.Pump);
var mainThread = RelayThread.CurrentOsThreadId();
var ride = args.Contains("--ride");
var allocLog = args.Contains("--alloc-frames");
var player = new Velmora.Rules.Movement.BotDriver(1001, Velmora.Rules.Movement.RaceTrack.Standard.ObstacleZs);
// The game's scenes as the game registers them, so the lobby's start finds the race where it looks.
GameScenes.Register(host.Scenes);
host.Scenes.Register("Empty", 30, BuildEmpty);
host.Scenes.Register("Lobby", 31, BuildLobby);
host.Scenes.Register("Cubes", 32, BuildCubes);
Console.WriteLine("renderer: " + Raylib_cs.Rlgl.GetVersion() + ", " + frames + " frames per scene at 1280x720" + (msaa ? ", 4x MSAA" : ""));

if (args.Contains("--meshes"))
{
    // What the race scene is made of: triangles per mesh, largest first.
    EnterRace();
    var rows = RenderWorld.Of(host).Renderers
        .SelectMany(r => new[] { r.Mesh, r.LodMesh, r.FarMesh })
        .Where(m => m is not null)
        .GroupBy(m => m!.Name)
        .Select(g => (g.Key, Count: g.Count(), Triangles: g.First()!.TriangleCount))
        .OrderByDescending(g => g.Count * g.Triangles);
    foreach (var (name, count, triangles) in rows)
    {
        Console.WriteLine($"  {name,-28} x{count,3}  {triangles,7} triangles each");
    }
    // The race can be entered once a run: the stand-in server's lobby has started.
    return;
}

if (args.Contains("--drawn") || args.Contains("--drawn-tiles"))
{
    // What one frame of the race draws, by mesh (tiles of merged scenery together, or each tile
    // by itself), with each group's distance from the camera.
    var byTile = args.Contains("--drawn-tiles");
    EnterRace();
    host.Drawing = true;
    for (var i = 0; i < 90 + (frames / 2); i++)
    {
        RaceFrame();
    }
    var drawn = new Dictionary<string, (int Draws, int Triangles, float Near, float Far)>();
    var eye = RenderWorld.Of(host).Brain?.Pose.Position ?? Vector3.Zero;
    Render3D.DrawnObserver = (r, m) =>
    {
        var key = byTile ? m.Name : m.Name.Split('@')[0];
        var d = Vector3.Distance(eye, Vector3.Transform(m.BoundsCenter, (r.Skeleton?.Root.Transform ?? r.Transform).LocalToWorld));
        var e = drawn.GetValueOrDefault(key, (0, 0, float.MaxValue, 0));
        drawn[key] = (e.Draws + 1, e.Triangles + m.TriangleCount, MathF.Min(e.Near, d), MathF.Max(e.Far, d));
    };
    host.Step();
    // What each group costs the submission: the time from one draw to the next, summed over frames
    // (a draw's own uniforms and call, and the driver's binning of its triangles).
    var cost = new Dictionary<string, double>();
    var last = 0L;
    Render3D.DrawnObserver = (r, m) =>
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (last != 0)
        {
            var key = byTile ? m.Name : m.Name.Split('@')[0];
            cost[key] = cost.GetValueOrDefault(key) + System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        }
        last = now;
    };
    const int costFrames = 120;
    for (var i = 0; i < costFrames; i++)
    {
        last = 0;
        RaceFrame();
    }
    Render3D.DrawnObserver = null;
    foreach (var (name, e) in drawn.OrderByDescending(kv => kv.Value.Triangles))
    {
        Console.WriteLine($"  {name,-28} {e.Draws,4} draws {e.Triangles,7} triangles   {e.Near,6:0} to {e.Far,6:0} m   {cost.GetValueOrDefault(name) / costFrames,6:0.000} ms a frame");
    }
    return;
}

if (args.Contains("--cubes"))
{
    // The cost of a draw by itself: many tiny meshes.
    Measure("Cubes", () => host.Scenes.LoadScene("Cubes"), host.Step);
}

// The empty scene first: once the race has been entered the lobby socket and the channel stay.
var empty = Measure("Empty", () => host.Scenes.LoadScene("Empty"), host.Step);
using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
var race = Measure(SceneNames.Race, EnterRace, RaceFrame, sampler);
if (Array.IndexOf(args, "--shot") is var shotAt and >= 0 && shotAt + 1 < args.Length)
{
    // A picture of the measured race, to see what the figures are of.
    host.Shoot(args[shotAt + 1]);
    RaceFrame();
}
if (HorseRaceControl.InstanceOrNull is { } control)
{
    // Proof that the rivals ride on what the channel brought: the pack spreads out down the course.
    var zs = control.racingHorses.Select(h => h.Node.Transform.Position.Z).ToArray();
    var local = control.myHorseCharacter?.Node.Transform.Position.Z ?? 0;
    if (control.isMeWin)
    {
        Console.WriteLine("  the local rider finished before the last measured frame: the figures are partly of the winners' area; measure fewer frames");
    }
    Console.WriteLine($"  {zs.Length} racers from {zs.Min():0} m to {zs.Max():0} m down the course (the local one at {local:0} m); the stand-in sent {relay.StatesSent} states and heard {relay.Heard} datagrams");
}
Console.WriteLine();
Console.WriteLine($"race vs empty: fps {race.Fps / empty.Fps:0.00}x, update+submit median {race.CpuMedian / Math.Max(empty.CpuMedian, 1e-6):0.0}x");
Console.WriteLine(race.Fps >= 30 ? "fps goal (>= 30): met" : "fps goal (>= 30): NOT met");
Console.WriteLine(race.CpuMedian < 4 ? "CPU goal (< 4 ms update + submission, median): met" : "CPU goal (< 4 ms, median): NOT met");
Console.WriteLine(race.BytesPerFrame == 0 ? "allocation goal (none per frame once warm): met" : "allocation goal (none per frame once warm): NOT met");
if (sampler is not null)
{
    foreach (var (title, onThread) in new (string, Func<long, bool>)[]
    {
        ("what the game's main thread allocates in the race, sampled about once every 100 KB:", t => t == mainThread),
        ("the stand-in server's thread (its sends through the in-process transport):", t => t == relayThread.OsThreadId),
        ("other threads:", t => t != mainThread && t != relayThread.OsThreadId),
    })
    {
        Console.WriteLine();
        Console.WriteLine(title);
        foreach (var (type, samples, bytes) in sampler.Top(20, onThread))
        {
            Console.WriteLine($"  {type + AllocationSampler.DeclaredIn(type),-90} {samples,5} samples  ~{bytes / 1024,8} KB");
        }
    }
}
return;

// Joins a random lobby of the stand-in server, which seats sixteen and starts the race a few
// seconds on; the lead-in (intro, countdown) is run without drawing, then the race goes on.
void EnterRace()
{
    if (HorseRaceControl.InstanceOrNull is { isStarted: true })
    {
        return;
    }
    GameData.AUTHENT.USER_ID = LocalRelay.LocalUserId;
    GameData.AUTHENT.TOKEN = "bench";
    host.Scenes.LoadScene("Lobby");
    host.Step();
    var client = NetworkClient.InstanceOrNull ?? throw new InvalidOperationException("no lobby socket");
    client.FindRandomLobby(LocalRelay.ServerHost + ":4001", LobbyType.FREE, "L-bench", GameCatalogue.FirstHorseRace);
    host.Step();
    relay.Seat();
    host.Step();
    host.Step();
    relay.AnnounceStart();
    var drawing = host.Drawing;
    host.Drawing = false;
    for (var i = 0; i < 30 * 60 && HorseRaceControl.InstanceOrNull is not { isStarted: true }; i++)
    {
        RaceFrame();
    }
    host.Drawing = drawing;
    if (HorseRaceControl.InstanceOrNull is not { isStarted: true })
    {
        throw new InvalidOperationException("the race did not start; scene " + host.Scenes.ActiveScene.Name);
    }
}

// A frame of the race: the stand-in server sends what is due by now, with --ride the player presses
// the whip and jump buttons as a bot would, and the game runs its frame. Without it the player only
// gallops and falls behind, so the follow camera has the whole pack ahead of it: the heavier picture.
void RaceFrame()
{
    relayThread.Pump();
    if (ride && HorseRaceControl.InstanceOrNull is { isStarted: true } && Velmora.Game.Race.SimpleMovement.InstanceOrNull is { } ghost)
    {
        var press = player.Decide(ghost.Model);
        if (press.Whip)
        {
            ghost.BoostSpeed();
        }
        if (press.Jump)
        {
            ghost.Jump();
        }
    }
    host.Step();
}

Result Measure(string scene, Action enter, Action step, AllocationSampler? sampler = null)
{
    host.Drawing = true;
    enter();
    step();
    foreach (var name in hide)
    {
        foreach (var node in host.Scenes.ActiveScene.AllNodes().Where(n => n.Name.StartsWith(name, StringComparison.Ordinal)).ToList())
        {
            node.SetActive(false);
        }
    }
    for (var i = 0; i < 90; i++)
    {
        step();
    }
    GC.Collect();
    var update = new double[frames];
    var submit = new double[frames];
    var cpu = new double[frames];
    var frame = new double[frames];
    var gcBefore = GC.CollectionCount(0);
    var allocated = 0L;
    var wall = 0.0;
    sampler?.Start();
    for (var i = 0; i < frames; i++)
    {
        // Only the game's frame is counted: what the stand-in server does between frames is not the game's.
        var before = GC.GetAllocatedBytesForCurrentThread();
        step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += bytes;
        if (allocLog && bytes > 0)
        {
            Console.WriteLine($"  {scene} frame {i} (t {wall / 1000:F2} s): {bytes} bytes");
        }
        var present = host.LastPresentSeconds * 1000;
        frame[i] = host.LastFrameSeconds * 1000;
        wall += frame[i];
        submit[i] = host.LastSubmitSeconds * 1000;
        update[i] = frame[i] - present - submit[i];
        cpu[i] = update[i] + submit[i];
    }
    sampler?.Stop();
    var perFrameBytes = allocated / (double)frames;
    var r = new Result(frames / (wall / 1000), Percentile(cpu, 0.5), Percentile(cpu, 0.99), perFrameBytes);
    var stats = Render3D.LastFrame;
    Console.WriteLine();
    Console.WriteLine($"{scene}: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.Particles} particles");
    Console.WriteLine($"  frames a second      {r.Fps,8:0.0}   (frame median {Percentile(frame, 0.5):0.00} ms, p99 {Percentile(frame, 0.99):0.00} ms)");
    Console.WriteLine($"  update (CPU)         median {Percentile(update, 0.5),6:0.000} ms   p99 {Percentile(update, 0.99),6:0.000} ms");
    Console.WriteLine($"  3D submission (CPU)  median {Percentile(submit, 0.5),6:0.000} ms   p99 {Percentile(submit, 0.99),6:0.000} ms");
    Console.WriteLine($"  update + submission  median {r.CpuMedian,6:0.000} ms   p99 {r.CpuP99,6:0.000} ms");
    Console.WriteLine($"  allocated per frame  {perFrameBytes,8:0} bytes over {frames} frames, gen0 collections {GC.CollectionCount(0) - gcBefore}");
    return r;
}

static double Percentile(double[] values, double q)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
}

static void BuildEmpty(Scene scene)
{
    _ = scene;
    var cam = new Node("Camera");
    cam.Transform.LocalPosition = new Vector3(0, 2, -10);
    cam.AddComponent<VirtualCamera>();
    new Node("Brain").AddComponent<CameraBrain>();
}

// Where the lobby socket and the race channel are made, as the game's first scene makes them: they
// stay for the rest of the run.
static void BuildLobby(Scene scene)
{
    BuildEmpty(scene);
    new Node("LobbySocket").AddComponent<NetworkClient>();
    new Node("RaceChannel").AddComponent<ZudaUDP>();
}

static void BuildCubes(Scene scene)
{
    BuildEmpty(scene);
    var b = new MeshBuilder();
    b.Box(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));
    var mesh = b.Build("cube");
    var material = new Material("cube");
    if (Environment.GetEnvironmentVariable("BIG") is { } big)
    {
        var e = new MeshBuilder();
        var seg = int.Parse(big, CultureInfo.InvariantCulture);
        e.Ellipsoid(Vector3.Zero, new Vector3(2, 1, 1), seg, seg);
        var n0 = new Node("Big");
        n0.Transform.LocalPosition = new Vector3(0, 2, 2);
        var r0 = n0.AddComponent<MeshRenderer>();
        r0.Mesh = e.Build("big");
        r0.Material = material;
        return;
    }
    for (var i = 0; i < 120; i++)
    {
        var n = new Node("Cube" + i);
        n.Transform.LocalPosition = new Vector3((i % 12) - 6, (i / 12) * 0.5f, 5);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

internal readonly record struct Result(double Fps, double CpuMedian, double CpuP99, double BytesPerFrame);
