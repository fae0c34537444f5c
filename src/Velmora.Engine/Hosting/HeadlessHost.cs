using Velmora.Engine.Timing;

namespace Velmora.Engine.Hosting;

/// <summary>
/// A host with no window and no GPU. With a <see cref="ManualClock"/> it steps frames of a fixed
/// length only when told, so every timed rule can be tested without sleeping; with a real clock it
/// paces frames to the target frame rate.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const int DefaultFrameRate = 60;

    public HeadlessHost(HostOptions? options = null)
        : base(WithClock(options ?? new HostOptions()))
    {
    }

    private static HostOptions WithClock(HostOptions o) => o.Clock is null
        ? new HostOptions
        {
            Arguments = o.Arguments,
            IsHeadlessServerBuild = o.IsHeadlessServerBuild,
            Version = o.Version,
            ProfileFolder = o.ProfileFolder,
            Store = o.Store,
            Log = o.Log,
            Clock = new ManualClock(),
            Platform = o.Platform,
            Services = o.Services,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
        }
        : o;

    private readonly UI.MeasuringUiRenderer _measure = new();

    /// <summary>Lays the interface out as a window would, so pointer routing and rectangles work without one.</summary>
    protected override void Draw() => Ui.Render(_measure);

    /// <summary>The manual clock, when the host steps its own time.</summary>
    public ManualClock? ManualClock => Clock as ManualClock;

    /// <summary>A fixed frame length for stepping; when unset, one frame of the target frame rate.</summary>
    public double? FixedFrameSeconds { get; set; }

    public double FrameSeconds => FixedFrameSeconds ?? (1.0 / (TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate));

    /// <summary>Runs one frame, first moving the manual clock on by one frame length.</summary>
    public void Step()
    {
        if (Time.FrameCount > 0)
        {
            ManualClock?.Advance(FrameSeconds);
        }
        RunFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        var until = Clock.RealSeconds + seconds - 1e-9;
        do
        {
            Step();
        }
        while (Clock.RealSeconds < until && !QuitRequested);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var until = Clock.RealSeconds + maxSeconds;
        while (!condition())
        {
            if (Clock.RealSeconds >= until || QuitRequested)
            {
                return condition();
            }
            Step();
        }
        return true;
    }

    /// <summary>
    /// Runs against the real clock until the game quits, <paramref name="quitAfterSeconds"/> pass or
    /// <paramref name="cancel"/> fires, pacing frames to the target frame rate.
    /// </summary>
    public int RunRealtime(double? quitAfterSeconds = null, CancellationToken cancel = default)
    {
        if (Clock is ManualClock)
        {
            throw new InvalidOperationException("RunRealtime needs a real clock.");
        }
        while (!QuitRequested && !cancel.IsCancellationRequested)
        {
            var frameStart = Clock.RealSeconds;
            RunFrame();
            if (quitAfterSeconds is { } limit && Clock.RealSeconds >= limit)
            {
                Log.Write("Quit after " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                break;
            }
            var rest = (1.0 / (TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate)) - (Clock.RealSeconds - frameStart);
            if (rest > 0)
            {
                cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(rest));
            }
        }
        return ExitCode;
    }
}
