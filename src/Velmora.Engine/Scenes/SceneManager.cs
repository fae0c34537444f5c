namespace Velmora.Engine;

/// <summary>
/// Scenes registered by name and build position. Loading is single mode: every node not kept with
/// <see cref="Node.DontDestroyOnLoad"/> is destroyed, the new scene is built, its objects awake,
/// and the log gets "Scene loaded: " + name. A load asked for during a frame happens at the start of
/// the next one; a load asked for while a scene is being loaded follows straight after it.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds objects kept across loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private const int MaxChainedLoads = 16;

    private readonly GameHost _host;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, SceneDefinition> _byIndex = [];
    private SceneDefinition? _pending;

    internal SceneManager(GameHost host)
    {
        _host = host;
        PersistentScene = new Scene(PersistentSceneName, -1);
        ActiveScene = new Scene("", -1);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has loaded and its objects have awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    public int SceneCountInBuildSettings => _byIndex.Count;

    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>The name of the scene waiting to load, if any.</summary>
    public string? PendingSceneName => _pending?.Name;

    /// <summary>Every node of the loaded scenes: the active scene's first, then those kept across loads.</summary>
    public IEnumerable<Node> AllNodes() => ActiveScene.AllNodes().Concat(PersistentScene.AllNodes());

    /// <summary>The live nodes that answer to a <see cref="NodePath"/>, in the order of <see cref="AllNodes"/>.</summary>
    public IEnumerable<Node> FindAll(string path) =>
        NodePath.FindAll(ActiveScene.Roots.Concat(PersistentScene.Roots).ToArray(), path);

    /// <summary>The first live node that answers to a <see cref="NodePath"/>, or null.</summary>
    public Node? Find(string path) => FindAll(path).FirstOrDefault();

    /// <summary>
    /// The one live node that answers to a <see cref="NodePath"/>, or null; throws
    /// <see cref="AmbiguousNodePathException"/> when two or more do, so a name that stopped being
    /// unique shows up instead of quietly picking one of them.
    /// </summary>
    public Node? FindUnique(string path)
    {
        var matches = FindAll(path).ToList();
        return matches.Count switch
        {
            0 => null,
            1 => matches[0],
            _ => throw new AmbiguousNodePathException(path, matches),
        };
    }

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_byName.ContainsKey(name) || _byIndex.ContainsKey(buildIndex))
        {
            throw new InvalidOperationException("Scene registered twice: " + name + " at " + buildIndex);
        }
        var def = new SceneDefinition(name, buildIndex, build);
        _byName[name] = def;
        _byIndex[buildIndex] = def;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);

    public int BuildIndexOf(string name) => _byName.TryGetValue(name, out var d) ? d.BuildIndex : -1;

    public string? NameAt(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var d) ? d.Name : null;

    public void LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            _host.Log.Write("Scene not found: " + name);
            return;
        }
        _pending = def;
    }

    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def))
        {
            _host.Log.Write("Scene not found: #" + buildIndex);
            return;
        }
        _pending = def;
    }

    /// <summary>Carries out the pending load and any load its scene asks for while loading.</summary>
    internal void ApplyPendingLoads()
    {
        for (var i = 0; _pending is not null; i++)
        {
            if (i == MaxChainedLoads)
            {
                _host.Log.Write("Scene loads keep chaining; stopped before " + _pending.Name);
                _pending = null;
                return;
            }
            var def = _pending;
            _pending = null;
            Load(def);
        }
    }

    private void Load(SceneDefinition def)
    {
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            Node.Destroy(root);
        }

        ActiveScene = new Scene(def.Name, def.BuildIndex);
        _host.Lifecycle.BeginConstruction();
        try
        {
            def.Build(ActiveScene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _host.ReportException("building scene " + def.Name, e);
        }
        finally
        {
            _host.Lifecycle.EndConstruction();
        }
        _host.Log.Write("Scene loaded: " + def.Name);
        SceneLoaded?.Invoke(ActiveScene);
    }

    private sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
}
