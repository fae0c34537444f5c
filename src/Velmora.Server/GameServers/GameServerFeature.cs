using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Velmora.Server.Races;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.GameServers;

/// <summary>The game servers: each a lobby socket at its address of the GameServers list, with its race relay.</summary>
public static class GameServerFeature
{
    public static IServiceCollection AddGameServers(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton(RaceOptions.From(configuration));
        services.TryAddSingleton<RaceResultStore>();
        services.TryAddSingleton<GameServerSet>();
        // Before the sockets listen: a lobby a previous run left open must not take joins it can no longer serve.
        services.AddHostedService<GameServerStartup>();
        return services;
    }

    /// <summary>Game server <paramref name="index"/>'s lobby socket server, with its handlers.</summary>
    public static SocketIoServer Socket(IServiceProvider services, int index) =>
        services.GetRequiredService<GameServerSet>().Open(index).Socket;
}
