namespace Velmora.Engine;

/// <summary>
/// Named calls after a delay of scaled time, optionally repeating. Names are per owner; scheduling
/// a name again cancels the pending call first. Due calls run once a frame after the routines, in
/// the order they fall due.
/// </summary>
internal sealed class Scheduler(GameHost host)
{
    // Rounding in the frame sum must not cost a whole extra frame.
    private const double Epsilon = 1e-6;

    private readonly List<Entry> _entries = [];
    private long _sequence;

    public void Schedule(object? owner, string name, double delay, double repeat, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        Cancel(owner, name);
        _entries.Add(new Entry(owner, name, host.Time.Time + Math.Max(0, delay), repeat, action, _sequence++, host.Time.FrameCount));
    }

    public void Cancel(object? owner, string name) =>
        _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    public void CancelAll(object owner) => _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    public bool IsScheduled(object? owner, string name) =>
        _entries.Any(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    public int Count => _entries.Count;

    public void Tick()
    {
        var now = host.Time.Time;
        var due = _entries
            .Where(e => e.Due <= now + Epsilon && e.ScheduledFrame < host.Time.FrameCount)
            .OrderBy(e => e.Due)
            .ThenBy(e => e.Sequence)
            .ToArray();
        foreach (var e in due)
        {
            // An earlier call may have cancelled or rescheduled this one.
            if (!_entries.Contains(e))
            {
                continue;
            }
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                if (e.Due <= now)
                {
                    // After a stall, a repeating call catches up with one run rather than a burst.
                    e.Due = now + e.Repeat;
                }
            }
            else
            {
                _entries.Remove(e);
            }
            try
            {
                e.Action();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                host.ReportException("scheduled " + e.Name, ex);
            }
        }
    }

    private sealed class Entry(object? owner, string name, double due, double repeat, Action action, long sequence, long frame)
    {
        public object? Owner { get; } = owner;
        public string Name { get; } = name;
        public double Due { get; set; } = due;
        public double Repeat { get; } = repeat;
        public Action Action { get; } = action;
        public long Sequence { get; } = sequence;
        public long ScheduledFrame { get; } = frame;
    }
}
