using System.Buffers.Binary;

namespace Velmora.Protocol.Race;

/// <summary>
/// The byte layouts of the race channel: little-endian numbers, IEEE single floats, byte 0 the
/// message type. Writers fill the start of the caller's buffer (one shorter than the message is the
/// caller's fault and throws) and return the bytes written; readers walk the
/// messages of one datagram.
/// </summary>
public static class RaceDatagram
{
    public const int HelloLength = 5;
    public const int PositionLength = 20;
    public const int WhipLength = 2;
    public const int JumpLength = 2;

    /// <summary>The client's hello: its user id as int32.</summary>
    public static int WriteHello(Span<byte> destination, int userId)
    {
        var message = destination[..HelloLength];
        message[0] = (byte)RaceMessageType.Hello;
        BinaryPrimitives.WriteInt32LittleEndian(message[1..], userId);
        return HelloLength;
    }

    /// <summary>A racer's state: ground-plane position, the send tick, speed and heading in degrees.</summary>
    public static int WritePosition(Span<byte> destination, byte slot, float x, float z, ushort tick, float speed, float heading)
    {
        var message = destination[..PositionLength];
        message[0] = (byte)RaceMessageType.Position;
        message[1] = slot;
        BinaryPrimitives.WriteSingleLittleEndian(message[2..], x);
        BinaryPrimitives.WriteSingleLittleEndian(message[6..], z);
        BinaryPrimitives.WriteUInt16LittleEndian(message[10..], tick);
        BinaryPrimitives.WriteSingleLittleEndian(message[12..], speed);
        BinaryPrimitives.WriteSingleLittleEndian(message[16..], heading);
        return PositionLength;
    }

    public static int WriteWhip(Span<byte> destination, byte slot) => WriteSlotOnly(destination, RaceMessageType.Whip, slot);

    public static int WriteJump(Span<byte> destination, byte slot) => WriteSlotOnly(destination, RaceMessageType.Jump, slot);

    /// <summary>The messages of a datagram the server relayed to a client; a hello there ends the walk.</summary>
    public static RaceDatagramReader ReadFromServer(ReadOnlySpan<byte> datagram) => new(datagram, helloAllowed: false);

    /// <summary>The messages of a datagram a client sent to the server, hellos included.</summary>
    public static RaceDatagramReader ReadFromClient(ReadOnlySpan<byte> datagram) => new(datagram, helloAllowed: true);

    /// <summary>The length of a message of this type, or 0 for a type this side does not read.</summary>
    public static int MessageLength(byte type, bool helloAllowed) => type switch
    {
        (byte)RaceMessageType.Hello => helloAllowed ? HelloLength : 0,
        (byte)RaceMessageType.Position => PositionLength,
        (byte)RaceMessageType.Whip => WhipLength,
        (byte)RaceMessageType.Jump => JumpLength,
        _ => 0,
    };

    private static int WriteSlotOnly(Span<byte> destination, RaceMessageType type, byte slot)
    {
        var message = destination[..2];
        message[0] = (byte)type;
        message[1] = slot;
        return 2;
    }
}
