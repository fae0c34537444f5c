using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A component of a node. The host calls its hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the node is first active in the hierarchy (for a scene being
/// loaded: after the whole scene is built, in creation order);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="Start"/> once, in the first frame it is active and enabled, before its first Update;</item>
/// <item><see cref="Update"/>, then (after routines and scheduled calls) <see cref="LateUpdate"/>, every frame,
/// then the trigger and collision hooks of the frame's contacts;</item>
/// <item><see cref="OnDisable"/> each time it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> once, when it or its node is destroyed (only if it was awakened).</item>
/// </list>
/// <see cref="OnApplicationFocus"/> and <see cref="OnApplicationPause"/> reach active behaviours
/// whenever the host reports them; <see cref="OnApplicationQuit"/> reaches them once, when the game
/// is asked to quit or, failing that, when the host is disposed. An exception thrown by a hook is logged and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private Node? _node;
    private bool _enabled = true;

    public Node Node => _node ?? throw new InvalidOperationException(GetType().Name + " is not attached to a node.");

    public Transform Transform => Node.Transform;

    public GameHost Host => Node.Host;

    /// <summary>The user's switch; a disabled behaviour gets no Update but stays awake.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_node is not null && !IsDestroyed)
            {
                Host.Lifecycle.Refresh(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsEnabledState;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledState { get; set; }

    internal long Order { get; set; }

    internal void Attach(Node node)
    {
        if (_node is not null)
        {
            throw new InvalidOperationException(GetType().Name + " is already attached to " + _node.Name + ".");
        }
        _node = node;
    }

    /// <summary>True for a live behaviour: not null and not destroyed.</summary>
    public static bool IsAlive(Behaviour? b) => b is { IsDestroyed: false };

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Once, when the game is leaving: before the host destroys its scenes.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // Contacts, reported after LateUpdate to every behaviour of both nodes. Enter once when two
    // colliders start to meet, Stay on each later frame they still meet, Exit when they part or
    // one of them is switched off or destroyed.

    /// <summary>A collider of this node and <paramref name="other"/> began to meet, one of the two being a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    protected internal virtual void OnTriggerStay(Physics.Collider other) { }

    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>
    /// A solid collider of this node began to meet another solid one (one of them with a body). The
    /// <paramref name="collision"/> is lent for the call only: it is reused afterwards.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }

    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    // Routines: resumable timed steps that belong to this behaviour and end with its node's activity.

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then resumes it after Update on the
    /// frames its waits allow. Yield <c>null</c> or <see cref="Wait.Frame"/> for the next frame,
    /// <see cref="Wait.Seconds"/> (scaled), <see cref="Wait.Realtime"/>, <see cref="Wait.Until"/>, or
    /// another enumerator to run it to its end first.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            Host.Log.Write("Routine not started: " + Node.Name + " is inactive");
            return null;
        }
        return Host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // Named scheduled calls: scheduling a name again first cancels its pending call.

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Schedule(string name, double delaySeconds, Action action) =>
        Host.Scheduler.Schedule(this, name, delaySeconds, 0, action);

    /// <summary>Calls <paramref name="action"/> after the delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void ScheduleRepeating(string name, double delaySeconds, double repeatSeconds, Action action)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatSeconds);
        Host.Scheduler.Schedule(this, name, delaySeconds, repeatSeconds, action);
    }

    public void Cancel(string name) => Host.Scheduler.Cancel(this, name);

    public void CancelAll() => Host.Scheduler.CancelAll(this);

    public bool IsScheduled(string name) => Host.Scheduler.IsScheduled(this, name);

    public override string ToString() => (_node?.Name ?? "?") + "(" + GetType().Name + ")";
}
