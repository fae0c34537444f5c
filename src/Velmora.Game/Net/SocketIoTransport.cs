using Velmora.Engine.Hosting;

namespace Velmora.Game.Net;

/// <summary>Live sockets over the Socket.IO client package: protocol 4, WebSocket only, its own reconnection off.</summary>
public sealed class SocketIoTransport : IMainSocketTransport, ILobbySocketTransport
{
    public ISocketChannel Create(string url, GameHost host) => new SocketIoChannel(url, host);
}
