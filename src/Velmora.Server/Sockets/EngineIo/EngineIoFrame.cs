using System.Text;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// An encoded outbound packet, shared as is by every receiver of a broadcast. A text frame holds
/// the type digit followed by the UTF-8 payload, exactly what one WebSocket text message carries;
/// a binary frame holds the raw message bytes.
/// </summary>
public readonly struct EngineIoFrame
{
    private EngineIoFrame(ReadOnlyMemory<byte> bytes, bool isBinary, bool isCloseMarker)
    {
        Bytes = bytes;
        IsBinary = isBinary;
        IsCloseMarker = isCloseMarker;
    }

    public ReadOnlyMemory<byte> Bytes { get; }

    public bool IsBinary { get; }

    /// <summary>
    /// The end of an orderly close: polling delivers it as a close packet, WebSocket turns it
    /// into the close handshake.
    /// </summary>
    internal bool IsCloseMarker { get; }

    internal static readonly EngineIoFrame Ping = Text(EngineIoPacketType.Ping);
    internal static readonly EngineIoFrame Noop = Text(EngineIoPacketType.Noop);
    internal static readonly EngineIoFrame CloseMarker = new(new byte[] { (byte)'1' }, false, true);
    internal static readonly EngineIoFrame ClosePacket = Text(EngineIoPacketType.Close);

    /// <summary>A text frame whose bytes already start with the type digit.</summary>
    public static EngineIoFrame FromEncodedText(ReadOnlyMemory<byte> bytes) => new(bytes, false, false);

    public static EngineIoFrame Text(EngineIoPacketType type, string data = "")
    {
        var bytes = new byte[1 + Encoding.UTF8.GetByteCount(data)];
        bytes[0] = (byte)('0' + (int)type);
        Encoding.UTF8.GetBytes(data, bytes.AsSpan(1));
        return new EngineIoFrame(bytes, false, false);
    }

    public static EngineIoFrame Message(string text) => Text(EngineIoPacketType.Message, text);

    public static EngineIoFrame Message(ReadOnlySpan<byte> utf8Text)
    {
        var bytes = new byte[1 + utf8Text.Length];
        bytes[0] = (byte)'4';
        utf8Text.CopyTo(bytes.AsSpan(1));
        return new EngineIoFrame(bytes, false, false);
    }

    public static EngineIoFrame Binary(ReadOnlyMemory<byte> data) => new(data, true, false);

    public override string ToString() => IsBinary ? "b" + Convert.ToBase64String(Bytes.Span) : Encoding.UTF8.GetString(Bytes.Span);
}
