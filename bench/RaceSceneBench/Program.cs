using System.Globalization;
using System.Numerics;
using Velmora.Bench.ArtViewer;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Scenes;

// Measures, in one run and one window, the sixteen-horse race scene against an empty one (a camera
// and the sky only): frames a second, and the CPU time of a frame's update and of the 3D pass's
// draw submission (median and 95th percentile). Run under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RaceSceneBench -- [--frames N] [--nomsaa]
// Also: --meshes (the race's meshes by size), --drawn / --drawn-tiles (what a frame draws),
// --hide NAME (leave a part out), --cubes (the cost of many small draws).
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
host.Scenes.Register("Empty", 0, BuildEmpty);
host.Scenes.Register(RaceBenchScene.Name, 1, RaceBenchScene.Build);
host.Scenes.Register("Cubes", 2, BuildCubes);
Console.WriteLine("renderer: " + Raylib_cs.Rlgl.GetVersion() + ", " + frames + " frames per scene at 1280x720" + (msaa ? ", 4x MSAA" : ""));

if (args.Contains("--meshes"))
{
    // What the race scene is made of: triangles per mesh, largest first.
    host.Scenes.LoadScene(RaceBenchScene.Name);
    host.Step();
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
}

if (args.Contains("--drawn") || args.Contains("--drawn-tiles"))
{
    // What one frame of the race draws, by mesh (tiles of merged scenery together, or each tile
    // by itself), with each group's distance from the camera.
    var byTile = args.Contains("--drawn-tiles");
    host.Scenes.LoadScene(RaceBenchScene.Name);
    host.Drawing = true;
    for (var i = 0; i < 90 + (frames / 2); i++)
    {
        host.Step();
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
    Render3D.DrawnObserver = null;
    foreach (var (name, e) in drawn.OrderByDescending(kv => kv.Value.Triangles))
    {
        Console.WriteLine($"  {name,-28} {e.Draws,4} draws {e.Triangles,7} triangles   {e.Near,6:0} to {e.Far,6:0} m");
    }
    return;
}

if (args.Contains("--cubes"))
{
    // The cost of a draw by itself: many tiny meshes.
    Measure("Cubes");
}

var empty = Measure("Empty");
var race = Measure(RaceBenchScene.Name);
Console.WriteLine();
Console.WriteLine($"race vs empty: fps {race.Fps / empty.Fps:0.00}x, update+submit median {race.CpuMedian / Math.Max(empty.CpuMedian, 1e-6):0.0}x");
Console.WriteLine(race.Fps >= 30 ? "fps goal (>= 30): met" : "fps goal (>= 30): NOT met");
Console.WriteLine(race.CpuMedian < 4 ? "CPU goal (< 4 ms update + submission, median): met" : "CPU goal (< 4 ms, median): NOT met");
return;

Result Measure(string scene)
{
    host.Scenes.LoadScene(scene);
    host.Drawing = true;
    host.Step();
    foreach (var name in hide)
    {
        foreach (var node in host.Scenes.ActiveScene.AllNodes().Where(n => n.Name.StartsWith(name, StringComparison.Ordinal)).ToList())
        {
            node.SetActive(false);
        }
    }
    for (var i = 0; i < 90; i++)
    {
        host.Step();
    }
    GC.Collect();
    var update = new double[frames];
    var submit = new double[frames];
    var cpu = new double[frames];
    var frame = new double[frames];
    var gcBefore = GC.CollectionCount(0);
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    var wall = System.Diagnostics.Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        host.Step();
        var present = host.LastPresentSeconds * 1000;
        frame[i] = host.LastFrameSeconds * 1000;
        submit[i] = host.LastSubmitSeconds * 1000;
        update[i] = frame[i] - present - submit[i];
        cpu[i] = update[i] + submit[i];
    }
    wall.Stop();
    var perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
    var r = new Result(frames / wall.Elapsed.TotalSeconds, Percentile(cpu, 0.5), Percentile(cpu, 0.95));
    var stats = Render3D.LastFrame;
    Console.WriteLine();
    Console.WriteLine($"{scene}: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.Particles} particles");
    Console.WriteLine($"  frames a second      {r.Fps,8:0.0}   (frame median {Percentile(frame, 0.5):0.00} ms, p95 {Percentile(frame, 0.95):0.00} ms)");
    Console.WriteLine($"  update (CPU)         median {Percentile(update, 0.5),6:0.000} ms   p95 {Percentile(update, 0.95),6:0.000} ms");
    Console.WriteLine($"  3D submission (CPU)  median {Percentile(submit, 0.5),6:0.000} ms   p95 {Percentile(submit, 0.95),6:0.000} ms");
    Console.WriteLine($"  update + submission  median {r.CpuMedian,6:0.000} ms   p95 {r.CpuP95,6:0.000} ms");
    Console.WriteLine($"  allocated per frame  {perFrameBytes,8:0} bytes, gen0 collections {GC.CollectionCount(0) - gcBefore}");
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

internal readonly record struct Result(double Fps, double CpuMedian, double CpuP95);
