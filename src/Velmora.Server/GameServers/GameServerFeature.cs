using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Hosting;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.GameServers;

/// <summary>The game servers: each a lobby socket at its address of the GameServers list, with its race relay.</summary>
public static class GameServerFeature
{
    public static IServiceCollection AddGameServers(this IServiceCollection services, IConfiguration configuration) => services;

    /// <summary>Game server <paramref name="index"/>'s lobby socket server, with its handlers.</summary>
    public static SocketIoServer Socket(IServiceProvider services, int index)
    {
        var realtime = services.GetRequiredService<RealtimeOptions>();
        return new SocketIoServer(realtime.Sockets);
    }
}
