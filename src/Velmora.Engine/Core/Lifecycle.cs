/*
 * Moves behaviours between awake, enabled and destroyed, calling the matching hooks. Register,
 * RefreshSubtree and EndConstruction all lead to Refresh, which compares a behaviour's state flags
 * with its node's activity and calls only the hooks needed to close the gap. The Run methods and
 * Broadcast walk a cached array copy of the list, so hooks may add or destroy behaviours in
 * mid-pass. BeginConstruction and EndConstruction must be paired, because Refresh only queues
 * while the depth is above zero.
 */
namespace Velmora.Engine;

/// <summary>
/// Keeps every live behaviour of a host in creation order and drives the hooks. While a scene is
/// being built, activations are held back and run together once the whole scene exists, so an
/// Awake can find any object of its scene.
/// </summary>
internal sealed class Lifecycle(GameHost host)
{
    private readonly List<Behaviour> _all = [];
    private readonly List<Behaviour> _heldBack = [];
    private Behaviour[] _snapshot = [];
    private bool _snapshotStale;
    private long _nextOrder;
    private int _constructionDepth;

    public int Count => _all.Count;

    public IEnumerable<Behaviour> All => _all;

    public void Register(Behaviour b)
    {
        b.Order = _nextOrder++;
        _all.Add(b);
        _snapshotStale = true;
        Refresh(b);
    }

    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        // With two nested constructions the first end lowers the depth from 2 to 1 and returns;
        // only the outermost one releases the queue.
        if (--_constructionDepth > 0)
        {
            return;
        }
        // Activations raised while these run (a node switched on in an Awake) run at once.
        while (_heldBack.Count > 0)
        {
            // Copied because a hook may destroy a behaviour or begin another construction, and
            // both change _heldBack. A batch member destroyed meanwhile is skipped by Refresh.
            var batch = _heldBack.ToArray();
            _heldBack.Clear();
            foreach (var b in batch)
            {
                Refresh(b);
            }
        }
    }

    public void RefreshSubtree(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            foreach (var b in n.Behaviours.ToArray())
            {
                Refresh(b);
            }
        }
    }

    /// <summary>Brings a behaviour's hook state in line with its node's activity and its enabled flag.</summary>
    public void Refresh(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        if (_constructionDepth > 0)
        {
            if (!_heldBack.Contains(b))
            {
                _heldBack.Add(b);
            }
            return;
        }

        var nodeActive = b.Node.ActiveInHierarchy;
        if (nodeActive && !b.IsAwake)
        {
            // Set before the call, so a Refresh raised inside Awake, say by SetActive, does not
            // run Awake again.
            b.IsAwake = true;
            Invoke(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed)
            {
                return;
            }
        }

        // Activity is read afresh because Awake may have switched the node off, in which case
        // OnEnable must not follow.
        var shouldRun = nodeActive && b.Enabled && b.Node.ActiveInHierarchy;
        if (shouldRun && !b.IsEnabledState)
        {
            b.IsEnabledState = true;
            Invoke(b, "OnEnable", static x => x.OnEnable());
        }
        else if (!shouldRun && b.IsEnabledState)
        {
            b.IsEnabledState = false;
            Invoke(b, "OnDisable", static x => x.OnDisable());
        }

        // Tests the node and not Enabled: disabling only the behaviour leaves its routines
        // running.
        if (!b.Node.ActiveInHierarchy)
        {
            host.Routines.StopAll(b);
        }
    }

    public void DestroyNode(Node node)
    {
        var nodes = node.SelfAndDescendants().ToArray();
        // The whole subtree is marked before the first hook runs, so OnDisable and OnDestroy see
        // each of these nodes as destroyed and inactive, and AddComponent on them throws.
        foreach (var n in nodes)
        {
            n.MarkDestroyed();
        }
        foreach (var n in nodes)
        {
            foreach (var b in n.Behaviours.ToArray())
            {
                DestroyBehaviourState(b);
            }
        }
        node.Detach();
    }

    public void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        DestroyBehaviourState(b);
        b.Node.RemoveBehaviour(b);
    }

    private void DestroyBehaviourState(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        if (b.IsEnabledState)
        {
            b.IsEnabledState = false;
            Invoke(b, "OnDisable", static x => x.OnDisable());
        }
        b.IsDestroyed = true;
        host.Routines.StopAll(b);
        host.Scheduler.CancelAll(b);
        _heldBack.Remove(b);
        _all.Remove(b);
        _snapshotStale = true;
        if (b.IsAwake)
        {
            Invoke(b, "OnDestroy", static x => x.OnDestroy());
        }
    }

    /// <summary>
    /// A change leads to a new array and leaves the old one untouched, so a pass already running
    /// keeps its own. It can still meet behaviours destroyed meanwhile, hence the IsDestroyed
    /// tests, and one registered in mid-pass waits for the next pass.
    /// </summary>
    private Behaviour[] Snapshot()
    {
        if (_snapshotStale)
        {
            _snapshot = [.. _all];
            _snapshotStale = false;
        }
        return _snapshot;
    }

    public void RunStarts()
    {
        foreach (var b in Snapshot())
        {
            // Flags are read at each behaviour's turn: one enabled by an earlier Start still
            // starts in this pass if it comes later in the array.
            if (b.IsEnabledState && !b.IsStarted && !b.IsDestroyed)
            {
                b.IsStarted = true;
                Invoke(b, "Start", static x => x.Start());
            }
        }
    }

    public void RunUpdates()
    {
        foreach (var b in Snapshot())
        {
            // A behaviour enabled during this frame waits for its Start in the next one.
            if (b.IsEnabledState && b.IsStarted && !b.IsDestroyed)
            {
                Invoke(b, "Update", static x => x.Update());
            }
        }
    }

    public void RunLateUpdates()
    {
        foreach (var b in Snapshot())
        {
            if (b.IsEnabledState && b.IsStarted && !b.IsDestroyed)
            {
                Invoke(b, "LateUpdate", static x => x.LateUpdate());
            }
        }
    }

    public void Broadcast(Action<Behaviour> hook, string name)
    {
        foreach (var b in Snapshot())
        {
            // Unlike the update passes, this also reaches behaviours whose Start has not run yet.
            if (b.IsEnabledState && !b.IsDestroyed)
            {
                Invoke(b, name, hook);
            }
        }
    }

    private void Invoke(Behaviour b, string hook, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reporting here instead of rethrowing lets the calling loop go on to the next
            // behaviour.
            host.ReportException(b + "." + hook, e);
        }
    }
}
