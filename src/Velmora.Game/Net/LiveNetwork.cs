using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>The transports of a game that plays over the real network.</summary>
public static class LiveNetwork
{
    /// <summary>Offers the live form of every transport: HTTP for the API, Socket.IO for both sockets, UDP for the race.</summary>
    public static HostServices WithLiveNetwork(this HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var sockets = new SocketIoTransport();
        return services
            .Set<IApiTransport>(new HttpApiTransport())
            .Set<IMainSocketTransport>(sockets)
            .Set<ILobbySocketTransport>(sockets)
            .Set<IRaceDatagramTransport>(new UdpDatagramTransport());
    }
}
