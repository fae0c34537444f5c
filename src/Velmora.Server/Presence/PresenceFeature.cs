using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Hosting;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>The presence and matchmaking service: the main socket every signed-in client keeps open.</summary>
public static class PresenceFeature
{
    public static IServiceCollection AddPresence(this IServiceCollection services, IConfiguration configuration) => services;

    /// <summary>The presence service's socket server, with its handlers.</summary>
    public static SocketIoServer Socket(IServiceProvider services)
    {
        var realtime = services.GetRequiredService<RealtimeOptions>();
        return new SocketIoServer(realtime.Sockets);
    }
}
