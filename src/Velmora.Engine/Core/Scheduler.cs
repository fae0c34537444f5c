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

    // Sequences are unique, so this order is total and an unstable sort gives the one a stable sort would.
    private static readonly Comparison<(Entry Entry, long Sequence)> DueOrder = static (a, b) =>
        a.Entry.Due != b.Entry.Due ? a.Entry.Due.CompareTo(b.Entry.Due) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Entry> _entries = [];

    // The calls due this frame, each with the sequence it had when collected: one cancelled or
    // rescheduled by an earlier call has another by then and is passed over. Kept between frames,
    // as are spent entries, so that ticking and rescheduling allocate nothing once warm.
    private readonly List<(Entry Entry, long Sequence)> _due = [];
    private readonly Stack<Entry> _spent = new();
    private long _sequence;

    public void Schedule(object? owner, string name, double delay, double repeat, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        Cancel(owner, name);
        var e = _spent.TryPop(out var kept) ? kept : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Due = host.Time.Time + Math.Max(0, delay);
        e.Repeat = repeat;
        e.Action = action;
        e.Sequence = _sequence++;
        e.ScheduledFrame = host.Time.FrameCount;
        _entries.Add(e);
    }

    public void Cancel(object? owner, string name)
    {
        // A name is pending at most once (scheduling cancels first), so the first match is the only one.
        var at = IndexOf(owner, name);
        if (at >= 0)
        {
            Retire(at);
        }
    }

    public void CancelAll(object owner)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_entries[i].Owner, owner))
            {
                Retire(i);
            }
        }
    }

    public bool IsScheduled(object? owner, string name) => IndexOf(owner, name) >= 0;

    public int Count => _entries.Count;

    public void Tick()
    {
        var now = host.Time.Time;
        var frame = host.Time.FrameCount;
        _due.Clear();
        foreach (var e in _entries)
        {
            if (e.Due <= now + Epsilon && e.ScheduledFrame < frame)
            {
                _due.Add((e, e.Sequence));
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _due.Sort(DueOrder);
        for (var i = 0; i < _due.Count; i++)
        {
            var (e, sequence) = _due[i];
            // An earlier call may have cancelled or rescheduled this one.
            if (e.Sequence != sequence)
            {
                continue;
            }
            var action = e.Action!;
            var name = e.Name;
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
                Retire(_entries.IndexOf(e));
            }
            try
            {
                action();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                host.ReportException("scheduled " + name, ex);
            }
        }
        _due.Clear();
    }

    private int IndexOf(object? owner, string name)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].Owner, owner) && _entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    // Takes an entry out of the schedule for reuse; its sequence no longer matches any collected in a tick.
    private void Retire(int at)
    {
        var e = _entries[at];
        _entries.RemoveAt(at);
        e.Sequence = -1;
        e.Owner = null;
        e.Action = null;
        _spent.Push(e);
    }

    private sealed class Entry
    {
        public object? Owner { get; set; }
        public string Name { get; set; } = "";
        public double Due { get; set; }
        public double Repeat { get; set; }
        public Action? Action { get; set; }
        public long Sequence { get; set; }
        public long ScheduledFrame { get; set; }
    }
}
