namespace Velmora.Engine.Timing;

/// <summary>
/// The host's source of real time. Everything timed in the engine reads time through this,
/// so a test can swap in a <see cref="ManualClock"/> and step frames without sleeping.
/// </summary>
public interface IClock
{
    /// <summary>Real seconds since the clock was created.</summary>
    double RealSeconds { get; }

    /// <summary>The wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>Real time from a stopwatch and the system's wall clock.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one adapter from the system's clocks to the host's; everything else reads time through it.")]
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public double RealSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// A clock that only moves when told to. Its wall time is the start time plus the real seconds
/// advanced, so date-time rules (expiry, "24 hours later") move with the frames.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? startUtc = null)
    {
        StartUtc = startUtc ?? new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
    }

    public DateTime StartUtc { get; set; }

    public double RealSeconds { get; set; }

    public DateTime UtcNow => StartUtc.AddSeconds(RealSeconds);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealSeconds += seconds;
    }

    /// <summary>Moves the wall clock alone, as when the device's date is changed or a day passes while the game is closed.</summary>
    public void ShiftWallClock(TimeSpan by) => StartUtc += by;
}
