using System.Text.Json;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// One Socket.IO packet. In the binary types the data still holds the placeholders
/// ({"_placeholder":true,"num":N}) that stand for <see cref="Attachments"/>.
/// </summary>
public sealed record SocketIoPacket(
    SocketIoPacketType Type,
    string Namespace = "/",
    long? Id = null,
    JsonElement? Data = null)
{
    public IReadOnlyList<ReadOnlyMemory<byte>> Attachments { get; init; } = [];

    public bool IsBinary => Type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck;
}
