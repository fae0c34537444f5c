namespace Velmora.Engine;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy, a transform and behaviours.
/// A new root node joins the host's active scene. Switching a panel on or off is
/// <see cref="SetActive"/>; that is how views change.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Behaviour> _behaviours = [];
    private bool _activeSelf = true;

    /// <summary>A node of the current host (<see cref="GameHost.Current"/>).</summary>
    public Node(string name, Node? parent = null, bool active = true)
        : this(GameHost.RequireCurrent(), name, parent, active)
    {
    }

    public Node(GameHost host, string name, Node? parent = null, bool active = true)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent is not null)
        {
            ObjectDestroyedException.ThrowIf(parent.IsDestroyed, parent.Name);
            Parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = host.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    private UI.RectLayout? _rect;

    /// <summary>The node's rectangle in the interface (made on first use; a node nobody laid out fills its parent).</summary>
    public UI.RectLayout Rect => _rect ??= new UI.RectLayout();

    internal bool HasRect => _rect is not null;

    public Node? Parent { get; private set; }

    /// <summary>The scene whose hierarchy holds this node.</summary>
    public Scene Scene { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveSelf => _activeSelf;

    public const int LayerCount = 32;

    private int _layer;

    /// <summary>The physics layer (0..31) of this node's colliders; which layers meet is the host's <see cref="Physics.PhysicsWorld"/> matrix.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerCount);
            _layer = value;
        }
    }

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    /// <summary>True for a live node: not null and not destroyed.</summary>
    public static bool IsAlive(Node? node) => node is { IsDestroyed: false };

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        Host.Lifecycle.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Attaches a behaviour made elsewhere (handy when it needs constructor arguments).</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        ObjectDestroyedException.ThrowIf(IsDestroyed, Name);
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Host.Lifecycle.Register(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t && !b.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _behaviours.Where(b => !b.IsDestroyed).OfType<T>();

    /// <summary>This node's or a descendant's first behaviour of type T, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var node in SelfAndDescendants())
        {
            if (!includeInactive && !node.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var t in node.GetComponents<T>())
            {
                yield return t;
            }
        }
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants())
            {
                yield return n;
            }
        }
    }

    /// <summary>A descendant by a "/"-separated path of child names ("Panel/OkButton").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>The first descendant (or this node) with the given name, depth first.</summary>
    public Node? FindDeep(string name) => SelfAndDescendants().FirstOrDefault(n => n.Name == name && !n.IsDestroyed);

    public void SetParent(Node? parent)
    {
        ObjectDestroyedException.ThrowIf(IsDestroyed, Name);
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A node cannot become its own descendant: " + Name);
            }
        }
        Detach();
        if (parent is null)
        {
            Host.Scenes.ActiveScene.AddRoot(this);
            MoveToScene(Host.Scenes.ActiveScene);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            MoveToScene(parent.Scene);
        }
        Host.Lifecycle.RefreshSubtree(this);
    }

    internal void MoveToScene(Scene scene)
    {
        foreach (var n in SelfAndDescendants())
        {
            n.Scene = scene;
        }
    }

    internal void Detach()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Destroys the node and everything under it at once: active behaviours get OnDisable, then every
    /// awakened one OnDestroy; routines and scheduled calls of those behaviours end.
    /// </summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.IsDestroyed)
        {
            return;
        }
        node.Host.Lifecycle.DestroyNode(node);
    }

    /// <summary>Keeps a node (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        ObjectDestroyedException.ThrowIf(node.IsDestroyed, node.Name);
        var persistent = node.Host.Scenes.PersistentScene;
        if (node.Parent is null && ReferenceEquals(node.Scene, persistent))
        {
            return;
        }
        node.Detach();
        persistent.AddRoot(node);
        node.MoveToScene(persistent);
    }

    public override string ToString() => Name;
}

public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException("The object '" + name + "' has been destroyed.")
{
    public static void ThrowIf(bool destroyed, string name)
    {
        if (destroyed)
        {
            throw new ObjectDestroyedException(name);
        }
    }
}
