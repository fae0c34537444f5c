namespace Velmora.Server.Sockets.SocketIo;

/// <summary>Socket.IO v5 packet types; the value is the digit that starts the packet.</summary>
public enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}
