using System.Collections;

namespace Velmora.Engine;

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal Wait? Current { get; set; }

    internal long YieldFrame { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>Advances to the next yield. Returns false when the routine has ended.</summary>
    internal bool Step(FrameTime time)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Current = Wait.Frame;
                    break;
                case Wait w:
                    w.Begin(time);
                    Current = w;
                    break;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    throw new InvalidOperationException("A routine yielded " + top.Current.GetType().Name + "; yield a Wait, null or an IEnumerator.");
            }
            YieldFrame = time.FrameCount;
            return true;
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Runs every routine of a host once a frame, after Update, in the order they were started.</summary>
internal sealed class RoutineRunner(GameHost host)
{
    private readonly List<Routine> _routines = [];

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
            {
                n += r.IsDone ? 0 : 1;
            }
            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Like a call, a routine runs at once up to its first yield.
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    public void Tick()
    {
        var time = host.Time;
        // By index over the routines there were when the tick began: one started meanwhile is
        // appended and waits for the next frame, and none is removed before the sweep below.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A wait begun this frame is looked at from the next frame on.
            if (r.IsDone || r.YieldFrame >= time.FrameCount)
            {
                continue;
            }
            if (r.Current is null || r.Current.IsDoneSafe(time, host, r))
            {
                Advance(r);
            }
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        try
        {
            r.Step(host.Time);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            r.Stop();
            host.ReportException(r.Owner + " routine", e);
        }
    }
}

internal static class WaitExtensions
{
    public static bool IsDoneSafe(this Wait wait, FrameTime time, GameHost host, Routine r)
    {
        try
        {
            return wait.IsDone(time);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            r.Stop();
            host.ReportException(r.Owner + " routine wait", e);
            return false;
        }
    }
}
