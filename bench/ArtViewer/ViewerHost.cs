using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Timing;

namespace Velmora.Bench.ArtViewer;

/// <summary>
/// A window that runs the game's frames on a manual clock (a fixed step, so pictures are the same
/// on every run) and draws the 3D pass. Enough to look at scenes while the real window host is
/// elsewhere.
/// </summary>
internal sealed class ViewerHost : GameHost
{
    private readonly ManualClock _clock;
    private string? _shot;

    private ViewerHost(ManualClock clock, int width, int height)
        : base(new HostOptions { Clock = clock, ScreenWidth = width, ScreenHeight = height })
    {
        _clock = clock;
    }

    public static ViewerHost Open(int width, int height, bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa)
        {
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }
        Raylib.InitWindow(width, height, "Velmora art viewer");
        return new ViewerHost(new ManualClock(), width, height);
    }

    public double FrameSeconds { get; set; } = 1.0 / 30.0;

    /// <summary>When false, frames are simulated without drawing (fast-forward).</summary>
    public bool Drawing { get; set; } = true;

    /// <summary>Seconds the last frame took in all, and in the 3D pass's submission alone.</summary>
    public double LastFrameSeconds { get; private set; }

    public double LastSubmitSeconds { get; private set; }

    /// <summary>Seconds of the last frame spent presenting (the swap, where the GPU work is waited for).</summary>
    public double LastPresentSeconds { get; private set; }

    public void Step()
    {
        if (Time.FrameCount > 0)
        {
            _clock.Advance(FrameSeconds);
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSubmitSeconds = 0;
        LastPresentSeconds = 0;
        RunFrame();
        LastFrameSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Shoot(string path) => _shot = path;

    /// <summary>Pictures kept for a contact sheet (when asked for one).</summary>
    public List<Raylib_cs.Image> Kept { get; } = [];

    public bool Keep { get; set; }

    protected override void Draw()
    {
        if (!Drawing && _shot is null)
        {
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(30, 42, 58, 255));
        var submit = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Render3D.Render3D.DrawScene(this);
        LastSubmitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(submit).TotalSeconds;
        if (_shot is { } path)
        {
            _shot = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            if (Keep)
            {
                Kept.Add(image);
            }
            else
            {
                Raylib.UnloadImage(image);
            }
            Console.WriteLine("saved " + path);
        }
        var present = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalSeconds;
    }

    public override void Dispose()
    {
        base.Dispose();
        Engine.Render3D.Render3D.ReleaseGpuResources();
        Raylib.CloseWindow();
    }
}
