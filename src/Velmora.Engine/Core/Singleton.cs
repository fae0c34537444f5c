namespace Velmora.Engine;

/// <summary>
/// A scene singleton: <see cref="Instance"/> is the cached object when it is still alive, otherwise
/// the first live object of the type in the loaded scenes (then cached), otherwise null with the log
/// line "Instance not found! " + the type name. A missing instance means the feature is absent from
/// the current scene. The lookup runs under the host's one lock.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    public static T? Instance => GameHost.Current?.Singletons.Find<T>();

    /// <summary>The instance without the log line when it is missing.</summary>
    public static T? InstanceOrNull => GameHost.Current?.Singletons.Find<T>(logMissing: false);

    public static bool HasInstance => InstanceOrNull is not null;
}

/// <summary>
/// A long-lived singleton: the first copy survives scene changes; a copy that a later scene brings
/// destroys itself at creation, before any of its own hooks run. Derived classes put their
/// creation work in <see cref="OnFirstAwake"/>, which only the surviving copy runs.
/// </summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected internal sealed override void Awake()
    {
        var registry = Host.Singletons;
        if (!registry.TryClaim((T)this))
        {
            Node.Destroy(Node);
            return;
        }
        Node.DontDestroyOnLoad(Node);
        OnFirstAwake();
    }

    protected virtual void OnFirstAwake() { }
}

/// <summary>The per-host cache behind <see cref="Singleton{T}"/>.</summary>
public sealed class SingletonRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, Behaviour> _cache = [];
    private readonly GameHost _host;

    internal SingletonRegistry(GameHost host)
    {
        _host = host;
    }

    public T? Find<T>(bool logMissing = true) where T : Behaviour
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(typeof(T), out var cached) && !cached.IsDestroyed)
            {
                return (T)cached;
            }
            var found = FindLive<T>();
            if (found is not null)
            {
                _cache[typeof(T)] = found;
                return found;
            }
            _cache.Remove(typeof(T));
        }
        if (logMissing)
        {
            _host.Log.Write("Instance not found! " + typeof(T).Name);
        }
        return null;
    }

    /// <summary>Makes <paramref name="candidate"/> the instance unless another live one exists.</summary>
    internal bool TryClaim<T>(T candidate) where T : Behaviour
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(typeof(T), out var cached) && !cached.IsDestroyed && !ReferenceEquals(cached, candidate))
            {
                return false;
            }
            var other = FindLive<T>(except: candidate);
            if (other is not null && other.IsAwake)
            {
                _cache[typeof(T)] = other;
                return false;
            }
            _cache[typeof(T)] = candidate;
            return true;
        }
    }

    private T? FindLive<T>(Behaviour? except = null) where T : Behaviour
    {
        foreach (var scene in new[] { _host.Scenes.PersistentScene, _host.Scenes.ActiveScene })
        {
            foreach (var node in scene.AllNodes())
            {
                foreach (var b in node.Behaviours)
                {
                    if (b is T t && !b.IsDestroyed && !ReferenceEquals(b, except))
                    {
                        return t;
                    }
                }
            }
        }
        return null;
    }
}
