using System.Globalization;
using System.Numerics;
using Velmora.Bench.ArtViewer;
using Velmora.Engine;
using Velmora.Engine.Render3D;

// Builds a scene, runs it for a while on a fixed step and saves pictures of it.
//   --scene NAME     showcase | race | test
//   --at SECONDS     comma-separated times to take a picture at (default 3)
//   --out PREFIX     picture path prefix (default /tmp/art/NAME); "_T.png" is appended
//   --cam x,y,z,tx,ty,tz[,fov]   look from a point at a point instead of the scene's cameras
//   --size WxH       window size (default 1280x720)
var options = Args.Parse(args);
var sceneName = options.GetValueOrDefault("scene", "test");
var times = options.GetValueOrDefault("at", "3").Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).Order().ToArray();
var prefix = options.GetValueOrDefault("out", "/tmp/art/" + sceneName);
var size = options.GetValueOrDefault("size", "1280x720").Split('x').Select(int.Parse).ToArray();

using var host = ViewerHost.Open(size[0], size[1], msaa: !options.ContainsKey("nomsaa"));
host.Scenes.Register(sceneName, 0, Scenes.Builder(sceneName));
host.Scenes.LoadScene(sceneName);
host.Step();
if (options.TryGetValue("cam", out var cam))
{
    var v = cam.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    var node = new Node("ViewerCamera");
    node.Transform.LocalPosition = new Vector3(v[0], v[1], v[2]);
    node.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(v[3], v[4], v[5]) - node.Transform.LocalPosition);
    var vc = node.AddComponent<VirtualCamera>();
    vc.Priority = 1000;
    vc.FieldOfView = v.Length > 6 ? v[6] : 40;
    foreach (var brain in RenderWorld.Of(host).Brains)
    {
        brain.DefaultBlendTime = 0;
    }
}
host.Drawing = false;
host.Keep = options.ContainsKey("grid");
foreach (var t in times)
{
    while (host.Time.Time < t - 1e-6)
    {
        host.Step();
    }
    host.Shoot(prefix + "_" + t.ToString(CultureInfo.InvariantCulture) + ".png");
    host.Step();
    var s = Render3D.LastFrame;
    Console.WriteLine($"t={t}: {s.DrawCalls} draws, {s.Triangles} triangles, {s.Culled} culled, {s.Particles} particles");
}

if (host.Keep && host.Kept.Count > 0)
{
    // A contact sheet: the pictures side by side at half size, two to a row.
    var cols = Math.Min(2, host.Kept.Count);
    var rows = (host.Kept.Count + cols - 1) / cols;
    int w = host.Kept[0].Width / 2, h = host.Kept[0].Height / 2;
    var sheet = Raylib_cs.Raylib.GenImageColor(w * cols, h * rows, Raylib_cs.Color.Black);
    for (var i = 0; i < host.Kept.Count; i++)
    {
        var img = host.Kept[i];
        Raylib_cs.Raylib.ImageDraw(ref sheet, img, new Raylib_cs.Rectangle(0, 0, img.Width, img.Height),
            new Raylib_cs.Rectangle(i % cols * w, i / cols * h, w, h), Raylib_cs.Color.White);
        Raylib_cs.Raylib.UnloadImage(img);
    }
    Raylib_cs.Raylib.ExportImage(sheet, prefix + "_sheet.png");
    Raylib_cs.Raylib.UnloadImage(sheet);
    Console.WriteLine("saved " + prefix + "_sheet.png");
}

internal static class Args
{
    public static Dictionary<string, string> Parse(string[] args)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                var key = args[i][2..];
                d[key] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            }
        }
        return d;
    }
}
