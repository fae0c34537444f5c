namespace Velmora.Rules.Lives;

/// <summary>
/// The lives a player holds and when the last one was spent, as a store keeps them. Each
/// operation takes the current time and returns the state to keep; a caller that stores what it
/// gets back carries the wait correctly across restarts and clock changes.
/// </summary>
public readonly record struct HearthState(int Count, DateTimeOffset? LostAt)
{
    /// <summary>A player seen for the first time.</summary>
    public static HearthState Fresh { get; } = new(HearthTimer.START_COUNT, null);

    public bool HasLife => Count > 0;

    /// <summary>
    /// The state at <paramref name="now"/>: lives given back once the wait is over. Without lives
    /// and without a usable spending time (none stored, or one in the future because the clock was
    /// set back) the wait starts now: it must start somewhere, and now is the only time known.
    /// </summary>
    public HearthState At(DateTimeOffset now)
    {
        if (HasLife)
        {
            return this;
        }
        if (LostAt is not { } lost || lost > now)
        {
            return this with { LostAt = now };
        }
        return HearthTimer.SecondsUntilRefill(lost, now) == 0 ? this with { Count = HearthTimer.REFILL_COUNT } : this;
    }

    /// <summary>
    /// One life spent at <paramref name="now"/>, from the lives held then. Spending the last one
    /// starts the wait. A spend with none left (a match that began before its refusal could be
    /// shown) cannot go below none; it starts the wait again.
    /// </summary>
    public HearthState Use(DateTimeOffset now)
    {
        var count = Math.Max(0, At(now).Count - 1);
        return count > 0 ? new HearthState(count, LostAt) : new HearthState(0, now);
    }

    /// <summary>Whole seconds until lives come back; 0 while the player has some.</summary>
    public int SecondsUntilRefill(DateTimeOffset now)
    {
        var state = At(now);
        return state.HasLife ? 0 : HearthTimer.SecondsUntilRefill(state.LostAt!.Value, now);
    }

    /// <summary>When lives come back; null while the player has some.</summary>
    public DateTimeOffset? NextRefillAt(DateTimeOffset now)
    {
        var state = At(now);
        return state.HasLife ? null : state.LostAt!.Value + HearthTimer.RefillWait;
    }
}
