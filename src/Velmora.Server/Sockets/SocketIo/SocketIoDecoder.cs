using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// Turns the Engine.IO messages of one connection into Socket.IO packets, gathering the binary
/// attachments that follow a binary packet's text. Not thread-safe: one connection, one reader.
/// </summary>
public sealed class SocketIoDecoder(int maxAttachments)
{
    private SocketIoPacket? _pending;
    private int _expected;
    private List<ReadOnlyMemory<byte>>? _attachments;

    /// <summary>The finished packet, or null while attachments are still to come.</summary>
    public SocketIoPacket? Add(EngineIoPacket message)
    {
        if (message.IsBinary)
        {
            if (_pending is null || _attachments is null)
            {
                throw new SocketIoProtocolException("binary data outside a binary packet");
            }
            // The transport only lends the bytes; an attachment lives as long as its packet.
            _attachments.Add(message.Data.ToArray());
            if (_attachments.Count < _expected)
            {
                return null;
            }
            var packet = _pending with { Attachments = _attachments };
            _pending = null;
            _attachments = null;
            if (packet.Data is { } data && !SocketIoCodec.PlaceholdersValid(data, packet.Attachments.Count))
            {
                throw new SocketIoProtocolException("illegal attachments");
            }
            return packet;
        }
        if (_pending is not null)
        {
            throw new SocketIoProtocolException("text while attachments were expected");
        }
        var decoded = SocketIoCodec.DecodeText(message.Data.Span, out var count);
        if (count > maxAttachments)
        {
            throw new SocketIoProtocolException("too many attachments");
        }
        if (count == 0)
        {
            if (decoded.IsBinary && decoded.Data is { } data && !SocketIoCodec.PlaceholdersValid(data, 0))
            {
                throw new SocketIoProtocolException("illegal attachments");
            }
            return decoded;
        }
        _pending = decoded;
        _expected = count;
        _attachments = new List<ReadOnlyMemory<byte>>(count);
        return null;
    }
}
