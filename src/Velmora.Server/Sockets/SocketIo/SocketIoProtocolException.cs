namespace Velmora.Server.Sockets.SocketIo;

/// <summary>The peer sent something that is not a Socket.IO packet; the connection cannot go on.</summary>
public sealed class SocketIoProtocolException(string message) : Exception(message);
