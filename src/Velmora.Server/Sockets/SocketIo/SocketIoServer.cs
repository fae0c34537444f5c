using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// A Socket.IO server over its own Engine.IO endpoint. The main namespace "/" always exists;
/// other namespaces exist once named with <see cref="Of"/>, and clients asking for any other are refused.
/// </summary>
public sealed class SocketIoServer
{
    private readonly ConcurrentDictionary<string, SocketIoNamespace> _namespaces = new(StringComparer.Ordinal);

    public SocketIoServer(SocketIoOptions options)
    {
        options.Validate();
        Options = options;
        Engine = new EngineIoServer(options.Engine);
        Engine.OnConnection(engine => _ = new SocketIoConnection(this, engine));
        Of("/");
    }

    public SocketIoOptions Options { get; }

    public EngineIoServer Engine { get; }

    /// <summary>The namespace named <paramref name="name"/> ("/" + name), made on first use.</summary>
    public SocketIoNamespace Of(string name)
    {
        var key = name.StartsWith('/') ? name : "/" + name;
        return _namespaces.GetOrAdd(key, k => new SocketIoNamespace(this, k));
    }

    internal bool TryGetNamespace(string name, [NotNullWhen(true)] out SocketIoNamespace? ns) => _namespaces.TryGetValue(name, out ns);
}
