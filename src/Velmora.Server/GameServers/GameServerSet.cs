/*
 * Keeps one game server per index: the first Open builds it with its race relay, later calls
 * return the same one. A single lock covers lookup and creation, so two callers cannot each build
 * a relay for one index.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;
using Velmora.Server.Udp;

namespace Velmora.Server.GameServers;

/// <summary>The game servers of this backend, made as the host binds them; their relays close with the application.</summary>
internal sealed class GameServerSet(IServiceProvider services, RealtimeOptions realtime, TimeProvider clock, ILoggerFactory loggers) : IAsyncDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, GameServer> _servers = [];

    public GameServer Open(int index)
    {
        lock (_gate)
        {
            if (!_servers.TryGetValue(index, out var server))
            {
                var relay = new RaceRelay(realtime.Relay(index), clock, loggers.CreateLogger("Velmora.Relay." + index));
                // The container fills the constructor's other parameters but does not track the
                // object made, so DisposeAsync below has to close it.
                server = ActivatorUtilities.CreateInstance<GameServer>(services, index, (IRaceRelay)relay);
                _servers[index] = server;
            }
            return server;
        }
    }

    /// <summary>Game server <paramref name="index"/>, when it was made.</summary>
    public GameServer? Find(int index)
    {
        lock (_gate)
        {
            return _servers.GetValueOrDefault(index);
        }
    }

    public async ValueTask DisposeAsync()
    {
        GameServer[] servers;
        // Copied out under the lock and disposed after it, because C# allows no await inside a
        // lock; a repeated call finds the map empty.
        lock (_gate)
        {
            servers = [.. _servers.Values];
            _servers.Clear();
        }
        foreach (var server in servers)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
