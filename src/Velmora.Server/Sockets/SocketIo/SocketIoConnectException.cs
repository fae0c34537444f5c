namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// Thrown by a namespace middleware to refuse a socket; the client gets a CONNECT_ERROR with
/// this message and data.
/// </summary>
public sealed class SocketIoConnectException(string message, object? data = null) : Exception(message)
{
    public object? ErrorData { get; } = data;
}
