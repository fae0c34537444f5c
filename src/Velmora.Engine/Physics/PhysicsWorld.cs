using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// One host's physics: the enabled colliders and bodies, which layers meet, and the contacts.
/// Each frame, after LateUpdate, <see cref="Step"/> moves the bodies, finds every meeting pair and
/// reports it to every behaviour of both nodes.
///
/// A pair meets when the two colliders are on different nodes, do not belong to the same body,
/// their layers meet, and their shapes overlap (touching counts). If either is a trigger it is a
/// trigger contact; else, if either has a body, a collision; two static solid shapes are not a
/// contact. Exits come first in a frame's reports, then enters and stays in the order the pairs
/// were first found. A collider switched off, deactivated or destroyed ends its contacts with an
/// exit at the next step; the exit reaches whichever side can still hear it.
///
/// The broad phase sorts the colliders by their lowest x (insertion sort: the order barely changes
/// between frames) and sweeps; after the first frames nothing is allocated per step.
/// </summary>
public sealed class PhysicsWorld
{
    private const uint AllLayers = uint.MaxValue;

    private readonly GameHost _host;
    private readonly uint[] _layerMasks = new uint[Node.LayerCount];
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly Dictionary<long, Contact> _contacts = [];
    private readonly List<Contact> _live = [];
    private readonly List<Contact> _exits = [];
    private readonly List<Contact> _reports = [];
    private readonly Stack<Contact> _pool = new();
    private readonly List<Behaviour> _receivers = [];
    private int _nextId;
    private long _stamp;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        Array.Fill(_layerMasks, AllLayers);
    }

    public static PhysicsWorld Of(GameHost host) => host.Physics;

    /// <summary>Colliders taking part now (enabled, on active nodes).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs that met at the last step.</summary>
    public int ContactCount => _live.Count;

    /// <summary>Whether colliders on these two layers meet (all layers meet each other at first).</summary>
    public bool LayersMeet(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersMeet(a, b);

    /// <summary>Stops (or, with false, restores) contacts between two layers; pairs meeting now exit at the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
    }

    /// <summary>A mask of the given layers, for the queries.</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        var mask = 0u;
        foreach (var layer in layers)
        {
            CheckLayer(layer);
            mask |= 1u << layer;
        }
        return unchecked((int)mask);
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Node.LayerCount);
    }

    internal void Add(Collider c)
    {
        if (c.IsRegistered)
        {
            return;
        }
        if (c.Id == 0)
        {
            c.Id = ++_nextId;
        }
        c.IsRegistered = true;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.IsRegistered)
        {
            return;
        }
        c.IsRegistered = false;
        _colliders.Remove(c);
    }

    internal void Add(Rigidbody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    /// <summary>Moves the bodies by <paramref name="deltaSeconds"/> and reports this frame's contacts. The host calls it once a frame.</summary>
    public void Step(double deltaSeconds)
    {
        _stamp++;
        var dt = (float)deltaSeconds;
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Advance(dt);
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.RefreshShape();
            c.StepBody = c.AttachedRigidbody;
        }
        SortByLowestX();
        Sweep();
        CollectReports();
        Report();
    }

    private void SortByLowestX()
    {
        for (var i = 1; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var x = c.Shape.Min.X;
            var j = i - 1;
            while (j >= 0 && _colliders[j].Shape.Min.X > x)
            {
                _colliders[j + 1] = _colliders[j];
                j--;
            }
            _colliders[j + 1] = c;
        }
    }

    private void Sweep()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            ref readonly var sa = ref a.Shape;
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                ref readonly var sb = ref b.Shape;
                if (sb.Min.X > sa.Max.X)
                {
                    break;
                }
                if (sb.Min.Y > sa.Max.Y || sa.Min.Y > sb.Max.Y || sb.Min.Z > sa.Max.Z || sa.Min.Z > sb.Max.Z)
                {
                    continue;
                }
                TryPair(a, b);
            }
        }
    }

    private void TryPair(Collider a, Collider b)
    {
        if (ReferenceEquals(a.Node, b.Node) || !LayersMeet(a.Node.Layer, b.Node.Layer))
        {
            return;
        }
        if (a.StepBody is not null && ReferenceEquals(a.StepBody, b.StepBody))
        {
            return;
        }
        var trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && a.StepBody is null && b.StepBody is null)
        {
            return;
        }
        if (!ShapeTests.Overlap(a.Shape, b.Shape))
        {
            return;
        }
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }
        // Keyed by kind as well, so a collider turned into a trigger ends its collision and starts a trigger contact.
        var key = ((long)a.Id << 32) | ((long)b.Id << 1) | (trigger ? 1L : 0L);
        if (_contacts.TryGetValue(key, out var contact))
        {
            contact.IsNew = false;
        }
        else
        {
            contact = _pool.Count > 0 ? _pool.Pop() : new Contact();
            contact.Key = key;
            contact.A = a;
            contact.B = b;
            contact.IsTrigger = trigger;
            contact.IsNew = true;
            _contacts.Add(key, contact);
            _live.Add(contact);
        }
        contact.Stamp = _stamp;
    }

    private void CollectReports()
    {
        _exits.Clear();
        _reports.Clear();
        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var contact = _live[i];
            if (contact.Stamp == _stamp)
            {
                _live[kept++] = contact;
                _reports.Add(contact);
            }
            else
            {
                _contacts.Remove(contact.Key);
                _exits.Add(contact);
            }
        }
        _live.RemoveRange(kept, _live.Count - kept);
    }

    private void Report()
    {
        foreach (var contact in _exits)
        {
            Deliver(contact, contact.IsTrigger ? Hook.TriggerExit : Hook.CollisionExit);
            contact.Clear();
            _pool.Push(contact);
        }
        _exits.Clear();
        foreach (var contact in _reports)
        {
            var hook = contact.IsNew
                ? contact.IsTrigger ? Hook.TriggerEnter : Hook.CollisionEnter
                : contact.IsTrigger ? Hook.TriggerStay : Hook.CollisionStay;
            Deliver(contact, hook);
        }
        _reports.Clear();
    }

    private void Deliver(Contact contact, Hook hook)
    {
        var a = contact.A;
        var b = contact.B;
        contact.ForA.Set(a, b);
        contact.ForB.Set(b, a);
        DeliverTo(a.Node, b, contact.ForA, hook);
        DeliverTo(b.Node, a, contact.ForB, hook);
    }

    // A behaviour's own Enabled switch does not silence contacts: it stops its Update, while its
    // node's collider still meets things. An inactive or destroyed node hears nothing.
    private void DeliverTo(Node node, Collider other, Collision collision, Hook hook)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        _receivers.Clear();
        _receivers.AddRange(node.Behaviours);
        foreach (var b in _receivers)
        {
            if (b.IsDestroyed || !b.Node.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                switch (hook)
                {
                    case Hook.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Hook.TriggerStay: b.OnTriggerStay(other); break;
                    case Hook.TriggerExit: b.OnTriggerExit(other); break;
                    case Hook.CollisionEnter: b.OnCollisionEnter(collision); break;
                    case Hook.CollisionStay: b.OnCollisionStay(collision); break;
                    default: b.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _host.ReportException(b + ".On" + hook, e);
            }
        }
        _receivers.Clear();
    }

    // Queries: they see the colliders as their nodes stand now, not as at the last step.

    /// <summary>Adds to <paramref name="results"/> every collider on the masked layers that meets the ball; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, bool includeTriggers = true)
    {
        var r = new Vector3(radius);
        var probe = new WorldShape { IsSphere = true, Center = center, Radius = radius, Min = center - r, Max = center + r };
        return Overlap(probe, results, layerMask, includeTriggers);
    }

    /// <summary>As <see cref="OverlapSphere"/>, for a box of the given half extents, turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = -1, bool includeTriggers = true)
    {
        var probe = WorldShape.OrientedBox(
            center,
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation),
            Vector3.Abs(halfExtents));
        return Overlap(probe, results, layerMask, includeTriggers);
    }

    private int Overlap(in WorldShape probe, List<Collider> results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Wanted(c, layerMask, includeTriggers))
            {
                continue;
            }
            c.RefreshShape();
            if (ShapeTests.Overlap(probe, c.Shape))
            {
                results.Add(c);
                found++;
            }
        }
        return found;
    }

    /// <summary>The nearest collider on the masked layers along the ray within <paramref name="maxDistance"/>; a ray starting inside one hits it at 0.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool includeTriggers = true)
    {
        hit = default;
        var length = direction.Length();
        if (length <= 0 || !float.IsFinite(length) || maxDistance < 0)
        {
            return false;
        }
        var unit = direction / length;
        var best = float.PositiveInfinity;
        Collider? nearest = null;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Wanted(c, layerMask, includeTriggers))
            {
                continue;
            }
            c.RefreshShape();
            if (ShapeTests.Ray(c.Shape, origin, unit, maxDistance, out var d) && d < best)
            {
                best = d;
                nearest = c;
            }
        }
        if (nearest is null)
        {
            return false;
        }
        hit = new RaycastHit(nearest, origin + (unit * best), best);
        return true;
    }

    private static bool Wanted(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.IsTrigger) && (unchecked((uint)layerMask) & (1u << c.Node.Layer)) != 0;

    private enum Hook
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }
}
