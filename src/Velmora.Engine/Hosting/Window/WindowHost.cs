using Raylib_cs;
using Velmora.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Hosting.Window;

/// <summary>
/// The desktop host: a native, resizable window (1280 × 720 to start; F11 toggles full screen),
/// frames paced to the scene's target frame rate, the 3D pass and then the interface drawn over it.
/// F12 saves a screenshot into the profile folder.
/// </summary>
public sealed class WindowHost : GameHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRate = 60;

    private readonly RaylibUiRenderer _ui = new();
    private int _appliedFrameRate = int.MinValue;
    private string? _screenshotRequest;
    private Action<string>? _screenshotDone;

    public WindowHost(HostOptions options, string regularFontPath, string boldFontPath, string title = "Velmora")
        : base(options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.ScreenWidth > 0 ? options.ScreenWidth : DefaultWidth, options.ScreenHeight > 0 ? options.ScreenHeight : DefaultHeight, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        FitToScreen();
        _ui.LoadFonts(regularFontPath, boldFontPath, Log.Write);
        Audio.AudioSystem.TryInitialize(Log.Write);
        ScreenWidth = Raylib.GetScreenWidth();
        ScreenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>A window larger than most of its screen (a 1280 × 720 window on an 800 × 600 one) opens smaller, centred.</summary>
    private static void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenW, screenH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (fitW, fitH) = WindowSizing.StartSize(w, h, screenW, screenH);
        if ((fitW, fitH) == (w, h))
        {
            return;
        }
        Raylib.SetWindowSize(fitW, fitH);
        Raylib.SetWindowPosition(Math.Max(0, (screenW - fitW) / 2), Math.Max(0, (screenH - fitH) / 2));
    }

    /// <summary>The colour behind everything, where no 3D scene draws.</summary>
    public Engine.Color Background { get; set; } = Engine.Color.FromHex("#1E2A3A");

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="done"/> gets the path (on the main thread).</summary>
    public void RequestScreenshot(string path, Action<string>? done = null)
    {
        _screenshotRequest = path;
        _screenshotDone = done;
    }

    public override bool TryRequestScreenshot(string path, Action<string> done)
    {
        RequestScreenshot(path, done);
        return true;
    }

    /// <summary>Runs frames until the game quits, the window closes, the time runs out or <paramref name="cancel"/> fires.</summary>
    public int Run(double? quitAfterSeconds = null, CancellationToken cancel = default)
    {
        while (!QuitRequested && !cancel.IsCancellationRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                RequestQuit();
                break;
            }
            RunFrame();
            if (quitAfterSeconds is { } limit && Clock.RealSeconds >= limit)
            {
                Log.Write("Quit after " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                break;
            }
        }
        return ExitCode;
    }

    protected override void PollInput()
    {
        var rate = TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate;
        if (rate != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        SetFocus(Raylib.IsWindowFocused());
        SetPaused(Raylib.IsWindowMinimized());

        RaylibInput.Poll(Input);
        if (Input.WasPressed(Engine.Input.Key.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
        if (Input.WasPressed(Engine.Input.Key.F12) && Options.ProfileFolder is { } folder)
        {
            var path = Path.Combine(folder, "screenshots", "screen_" + Clock.UtcNow.ToLocalTime().ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            RequestScreenshot(path, p => Log.Write("Screenshot: " + p));
        }
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(
            (byte)(Background.R * 255), (byte)(Background.G * 255), (byte)(Background.B * 255), (byte)255));
        Render3D.Render3D.DrawScene(this);
        Ui.Render(_ui);

        // Read the frame back before it is presented: after the swap the back buffer is undefined.
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            SaveScreen(path);
            _screenshotDone?.Invoke(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Writes the frame being drawn to a PNG.</summary>
    public static void SaveScreen(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Draw what is still batched, or the picture misses it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public override void Dispose()
    {
        base.Dispose();
        _ui.Dispose();
        Render3D.Render3D.ReleaseGpuResources();
        Audio.AudioSystem.Shutdown();
        Raylib.CloseWindow();
    }
}
