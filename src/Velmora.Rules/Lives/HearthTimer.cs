namespace Velmora.Rules.Lives;

/// <summary>
/// The lives timer. Lives are not regenerated one by one: once the last one is spent an hour
/// runs, and at its end the player gets <see cref="REFILL_COUNT"/> back, however long they
/// stayed away. Time is always given, never read, so the client's countdown and the backend's
/// answer to "are they back?" come from the same arithmetic on the same stored values.
/// </summary>
public static class HearthTimer
{
    /// <summary>Lives of a player whose count was never stored.</summary>
    public const int START_COUNT = 15;

    /// <summary>Lives given back when the wait is over.</summary>
    public const int REFILL_COUNT = 3;

    /// <summary>The wait after the last life is spent.</summary>
    public const int REFILL_SECONDS = 3600;

    public static readonly TimeSpan RefillWait = TimeSpan.FromSeconds(REFILL_SECONDS);

    /// <summary>
    /// Whole seconds until the lives come back, counting whole seconds since the last one was
    /// spent; 0 once they are due. A spending time later than <paramref name="now"/> can only come
    /// from a clock that was set back: the wait then counts from now, so setting a clock back never
    /// makes a player wait longer than one full wait.
    /// </summary>
    public static int SecondsUntilRefill(DateTimeOffset lostAt, DateTimeOffset now)
    {
        var elapsed = now - lostAt;
        if (elapsed < TimeSpan.Zero)
        {
            return REFILL_SECONDS;
        }
        var wholeSeconds = elapsed.Ticks / TimeSpan.TicksPerSecond;
        return (int)Math.Max(0, REFILL_SECONDS - wholeSeconds);
    }
}
