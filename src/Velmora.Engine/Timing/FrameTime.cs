namespace Velmora.Engine.Timing;

/// <summary>
/// The per-frame time values of one host: scaled game time (stops under a time scale of 0)
/// and unscaled real time, the frame counter and the time scale itself.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Longest scaled step one frame may take, so a stall does not fling the game forward.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private double _timeScale = 1.0;

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started, as of the start of this frame.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    internal void BeginFrame(double realNow)
    {
        var unscaled = Math.Max(0, realNow - RealtimeSinceStartup);
        if (FrameCount == 0)
        {
            unscaled = 0;
        }
        UnscaledDeltaTime = unscaled;
        DeltaTime = Math.Min(unscaled, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        RealtimeSinceStartup = realNow;
        FrameCount++;
    }
}
