using System.Buffers;
using System.Buffers.Text;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>Engine.IO v4 packet and payload encoding.</summary>
public static class EngineIoCodec
{
    /// <summary>Separates the packets of one long-polling payload; it never occurs inside UTF-8 text.</summary>
    public const byte RecordSeparator = 0x1e;

    /// <summary>Reads one text packet (a WebSocket text message, or one record of a payload).</summary>
    public static bool TryDecodeText(ReadOnlyMemory<byte> encoded, out EngineIoPacket packet)
    {
        packet = default;
        if (encoded.IsEmpty)
        {
            return false;
        }
        var digit = encoded.Span[0] - (byte)'0';
        if (digit is < 0 or > (int)EngineIoPacketType.Noop)
        {
            return false;
        }
        packet = new EngineIoPacket((EngineIoPacketType)digit, encoded[1..], false);
        return true;
    }

    /// <summary>
    /// Reads a long-polling request body into its packets. Binary records are base64 with a
    /// leading 'b'. The whole body is refused when any record is malformed, as one bad record
    /// means the sender and this side no longer agree on the framing.
    /// </summary>
    public static bool TryDecodePayload(ReadOnlyMemory<byte> body, List<EngineIoPacket> packets)
    {
        var rest = body;
        while (true)
        {
            var end = rest.Span.IndexOf(RecordSeparator);
            var record = end < 0 ? rest : rest[..end];
            if (!TryDecodeRecord(record, out var packet))
            {
                return false;
            }
            packets.Add(packet);
            if (end < 0)
            {
                return true;
            }
            rest = rest[(end + 1)..];
        }
    }

    private static bool TryDecodeRecord(ReadOnlyMemory<byte> record, out EngineIoPacket packet)
    {
        if (!record.IsEmpty && record.Span[0] == (byte)'b')
        {
            packet = default;
            var text = record.Span[1..];
            var bytes = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
            if (Base64.DecodeFromUtf8(text, bytes, out var consumed, out var written) != OperationStatus.Done || consumed != text.Length)
            {
                return false;
            }
            packet = EngineIoPacket.Binary(bytes.AsMemory(0, written));
            return true;
        }
        return TryDecodeText(record, out packet);
    }

    /// <summary>Writes frames as one long-polling response body.</summary>
    public static void WritePayload(IBufferWriter<byte> output, IReadOnlyList<EngineIoFrame> frames)
    {
        for (var i = 0; i < frames.Count; i++)
        {
            if (i > 0)
            {
                output.GetSpan(1)[0] = RecordSeparator;
                output.Advance(1);
            }
            var frame = frames[i];
            if (!frame.IsBinary)
            {
                output.Write(frame.Bytes.Span);
                continue;
            }
            var data = frame.Bytes.Span;
            var span = output.GetSpan(1 + Base64.GetMaxEncodedToUtf8Length(data.Length));
            span[0] = (byte)'b';
            Base64.EncodeToUtf8(data, span[1..], out _, out var written);
            output.Advance(1 + written);
        }
    }
}
