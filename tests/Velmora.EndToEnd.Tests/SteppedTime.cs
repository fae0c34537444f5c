namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The backend's clock in an end-to-end test: it reads the running game's manual clock, and its
/// timers fire when the game's frames move that clock past them (<see cref="Pump"/>, after each
/// frame), so the backend's waits, heartbeats and races run on the game's time, never on a stopwatch.
/// </summary>
internal sealed class SteppedTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = [];

    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    public override DateTimeOffset GetUtcNow() => new(Now(), TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer that is due by now, in due order, each as often as it came due.</summary>
    public void Pump()
    {
        var now = GetUtcNow();
        for (var fired = 0; fired < 10_000; fired++)
        {
            Timer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                {
                    if (t.Due is { } due && due <= now && (next is null || due < next.Due))
                    {
                        next = t;
                    }
                }
                if (next is null)
                {
                    return;
                }
                // A periodic timer that fell far behind catches up from its due time, as a real one would skip.
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? Max(next.Due!.Value + p, now - p) : null;
            }
            next.Callback(next.State);
        }
    }

    private static DateTimeOffset Max(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    private sealed class Timer(SteppedTime time, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;

        public object? State { get; } = state;

        public DateTimeOffset? Due { get; set; }

        public TimeSpan? Period { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time._gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : time.GetUtcNow() + dueTime;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
                if (!time._timers.Contains(this))
                {
                    time._timers.Add(this);
                }
            }
            return true;
        }

        public void Dispose()
        {
            lock (time._gate)
            {
                time._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
