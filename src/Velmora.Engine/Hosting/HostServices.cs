using System.Collections.Concurrent;

namespace Velmora.Engine.Hosting;

/// <summary>
/// What the host's maker hands the game beyond the engine's own facilities, one object per type:
/// the network transports, for one. The engine only carries them; it knows nothing of what they
/// are. Set them before boot: game code reads them when it first needs them.
/// </summary>
public sealed class HostServices
{
    private readonly ConcurrentDictionary<Type, object> _items = new();

    /// <summary>Offers <paramref name="service"/> as the <typeparamref name="T"/> of this host, in place of any earlier one.</summary>
    public HostServices Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _items[typeof(T)] = service;
        return this;
    }

    /// <summary>The <typeparamref name="T"/> offered, or null when the host's maker gave none.</summary>
    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out var item) ? (T)item : null;
}
