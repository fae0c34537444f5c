namespace Velmora.Server.Sockets.EngineIo;

/// <summary>Engine.IO packet types; the value is the digit that starts the packet on the wire.</summary>
public enum EngineIoPacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}
