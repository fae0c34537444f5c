using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Velmora.Protocol.Json;
using Velmora.Server.Hosting;
using Velmora.Server.Races;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>The presence and matchmaking service: the main socket every signed-in client keeps open.</summary>
public static class PresenceFeature
{
    /// <exception cref="InvalidOperationException">A presence or matchmaking setting is out of range.</exception>
    public static IServiceCollection AddPresence(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(PresenceOptions.From(configuration));
        // The game servers read the same settings and may have registered them first.
        services.TryAddSingleton(RaceOptions.From(configuration));
        services.AddSingleton<OnlineUsers>();
        services.AddSingleton<Matchmaker>();
        services.AddSingleton<OnlineCountsPusher>();
        services.AddSingleton<PresenceHub>();
        return services;
    }

    /// <summary>The presence service's socket server, with its handlers; the counts start going out from here.</summary>
    public static SocketIoServer Socket(IServiceProvider services)
    {
        var realtime = services.GetRequiredService<RealtimeOptions>();
        var server = new SocketIoServer(realtime.Sockets with { JsonSerializerOptions = WireJson.Options });
        var main = server.Of("/");
        services.GetRequiredService<PresenceHub>().Attach(main);
        services.GetRequiredService<OnlineCountsPusher>().Start(main);
        return server;
    }
}
