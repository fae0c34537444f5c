namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// One decoded Engine.IO packet. A text packet's data is its UTF-8 payload without the type
/// digit; a binary packet is always a message.
/// </summary>
public readonly record struct EngineIoPacket(EngineIoPacketType Type, ReadOnlyMemory<byte> Data, bool IsBinary)
{
    public static EngineIoPacket Text(EngineIoPacketType type, string data = "") =>
        new(type, System.Text.Encoding.UTF8.GetBytes(data), false);

    public static EngineIoPacket Binary(ReadOnlyMemory<byte> data) => new(EngineIoPacketType.Message, data, true);

    /// <summary>The text payload, for diagnostics and tests.</summary>
    public string DataText => IsBinary ? Convert.ToBase64String(Data.Span) : System.Text.Encoding.UTF8.GetString(Data.Span);
}
