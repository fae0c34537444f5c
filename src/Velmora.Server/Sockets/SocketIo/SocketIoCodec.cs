using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// Socket.IO v5 packet text: type digit, "N-" attachment count for the binary types, namespace
/// and ',' unless it is "/", ack id, JSON data.
/// </summary>
public static class SocketIoCodec
{
    /// <summary>Event names a peer may not use, since they name the socket's own life events.</summary>
    private static readonly string[] ReservedEvents =
    [
        "connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener",
    ];

    // Compared in place: reading the name out as a string for this alone would cost every event one.
    private static bool IsReserved(JsonElement name)
    {
        foreach (var reserved in ReservedEvents)
        {
            if (name.ValueEquals(reserved))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Text goes out as UTF-8 without \u escapes, as JavaScript peers write it; nothing here is
    /// ever placed inside HTML.
    /// </summary>
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private const long MaxAckId = 9_007_199_254_740_991;

    /// <summary>The Engine.IO frames of a packet: its text, then one binary frame per attachment.</summary>
    public static EngineIoFrame[] Encode(SocketIoPacket packet) =>
        Encode(packet.Type, packet.Namespace, packet.Id, packet.Data, packet.Data is null ? null : static (writer, data) => data!.Value.WriteTo(writer), packet.Attachments);

    /// <summary>The packet's text alone, without the Engine.IO message digit.</summary>
    public static string EncodeText(SocketIoPacket packet)
    {
        var frames = Encode(packet);
        return Encoding.UTF8.GetString(frames[0].Bytes.Span[1..]);
    }

    internal static EngineIoFrame[] Encode(
        SocketIoPacketType type, string ns, long? id, Action<Utf8JsonWriter>? writeData, IReadOnlyList<ReadOnlyMemory<byte>> attachments) =>
        Encode(type, ns, id, writeData, writeData is null ? null : static (writer, write) => write!(writer), attachments);

    /// <summary>
    /// Writes the packet's text with <paramref name="writeData"/> given <paramref name="state"/>, so
    /// that a caller needs no closure; the text is written in a scratch buffer of the thread and
    /// leaves it as one array of its exact length, which is all an outgoing packet allocates.
    /// </summary>
    internal static EngineIoFrame[] Encode<TState>(
        SocketIoPacketType type, string ns, long? id, TState state, Action<Utf8JsonWriter, TState>? writeData, IReadOnlyList<ReadOnlyMemory<byte>> attachments)
    {
        if (attachments.Count > 0)
        {
            type = type switch
            {
                SocketIoPacketType.Event => SocketIoPacketType.BinaryEvent,
                SocketIoPacketType.Ack => SocketIoPacketType.BinaryAck,
                _ => type,
            };
        }
        var scratch = EncodeScratch.Take();
        byte[] text;
        try
        {
            WriteHeader(scratch.Output, type, ns, id, attachments.Count);
            if (writeData is not null)
            {
                scratch.Writer.Reset(scratch.Output);
                writeData(scratch.Writer, state);
                scratch.Writer.Flush();
            }
            text = scratch.Output.WrittenSpan.ToArray();
        }
        finally
        {
            EncodeScratch.Give(scratch);
        }
        var frames = new EngineIoFrame[1 + attachments.Count];
        frames[0] = EngineIoFrame.FromEncodedText(text);
        for (var i = 0; i < attachments.Count; i++)
        {
            frames[i + 1] = EngineIoFrame.Binary(attachments[i]);
        }
        return frames;
    }

    private static void WriteHeader(ArrayBufferWriter<byte> output, SocketIoPacketType type, string ns, long? id, int attachments)
    {
        var span = output.GetSpan(64);
        span[0] = (byte)'4';
        span[1] = (byte)('0' + (int)type);
        var length = 2;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            Utf8Formatter.TryFormat(attachments, span[length..], out var written);
            length += written;
            span[length++] = (byte)'-';
        }
        output.Advance(length);
        if (ns != "/")
        {
            var nsSpan = output.GetSpan(Encoding.UTF8.GetMaxByteCount(ns.Length) + 1);
            var written = Encoding.UTF8.GetBytes(ns, nsSpan);
            nsSpan[written] = (byte)',';
            output.Advance(written + 1);
        }
        if (id is { } value)
        {
            span = output.GetSpan(20);
            Utf8Formatter.TryFormat(value, span, out var written);
            output.Advance(written);
        }
    }

    /// <summary>
    /// Reads the text of one packet. Binary types come back with their attachments still to
    /// collect (<see cref="SocketIoPacket.Attachments"/> empty, the count in <paramref name="attachments"/>).
    /// </summary>
    public static SocketIoPacket DecodeText(ReadOnlySpan<byte> text, out int attachments)
    {
        attachments = 0;
        if (text.IsEmpty)
        {
            throw new SocketIoProtocolException("empty packet");
        }
        var digit = text[0] - (byte)'0';
        if (digit is < 0 or > (int)SocketIoPacketType.BinaryAck)
        {
            throw new SocketIoProtocolException("unknown packet type");
        }
        var type = (SocketIoPacketType)digit;
        var i = 1;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var dash = text[i..].IndexOf((byte)'-');
            if (dash <= 0 || !Utf8Parser.TryParse(text.Slice(i, dash), out attachments, out var used) || used != dash || attachments < 0)
            {
                throw new SocketIoProtocolException("illegal attachments");
            }
            i += dash + 1;
        }
        var ns = "/";
        if (i < text.Length && text[i] == (byte)'/')
        {
            var comma = text[i..].IndexOf((byte)',');
            var end = comma < 0 ? text.Length : i + comma;
            ns = Encoding.UTF8.GetString(text[i..end]);
            i = comma < 0 ? end : end + 1;
        }
        long? id = null;
        var digits = 0;
        while (i + digits < text.Length && text[i + digits] is >= (byte)'0' and <= (byte)'9')
        {
            digits++;
        }
        if (digits > 0)
        {
            if (digits > 16 || !Utf8Parser.TryParse(text.Slice(i, digits), out long parsed, out _) || parsed > MaxAckId)
            {
                throw new SocketIoProtocolException("invalid ack id");
            }
            id = parsed;
            i += digits;
        }
        JsonElement? data = null;
        if (i < text.Length)
        {
            data = ParseJson(text[i..]);
        }
        if (!IsPayloadValid(type, data))
        {
            throw new SocketIoProtocolException("invalid payload");
        }
        return new SocketIoPacket(type, ns, id, data);
    }

    private static JsonElement ParseJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            var element = JsonElement.ParseValue(ref reader);
            if (reader.Read())
            {
                throw new SocketIoProtocolException("invalid payload");
            }
            return element;
        }
        catch (JsonException)
        {
            throw new SocketIoProtocolException("invalid payload");
        }
    }

    private static bool IsPayloadValid(SocketIoPacketType type, JsonElement? data) => type switch
    {
        SocketIoPacketType.Connect => data is null || data.Value.ValueKind == JsonValueKind.Object,
        SocketIoPacketType.Disconnect => data is null,
        SocketIoPacketType.ConnectError => data is { ValueKind: JsonValueKind.Object or JsonValueKind.String },
        SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent => data is { ValueKind: JsonValueKind.Array } array
            && array.GetArrayLength() > 0
            && array[0] switch
            {
                { ValueKind: JsonValueKind.Number } => true,
                { ValueKind: JsonValueKind.String } name => !IsReserved(name),
                _ => false,
            },
        SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck => data is { ValueKind: JsonValueKind.Array },
        _ => false,
    };

    /// <summary>True when every placeholder in <paramref name="data"/> names one of <paramref name="count"/> attachments.</summary>
    internal static bool PlaceholdersValid(JsonElement data, int count)
    {
        switch (data.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in data.EnumerateArray())
                {
                    if (!PlaceholdersValid(item, count))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.Object:
                if (IsPlaceholder(data, out var num))
                {
                    return num >= 0 && num < count;
                }
                foreach (var property in data.EnumerateObject())
                {
                    if (!PlaceholdersValid(property.Value, count))
                    {
                        return false;
                    }
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>Whether <paramref name="element"/> stands for an attachment, and which.</summary>
    public static bool IsPlaceholder(JsonElement element, out int num)
    {
        num = -1;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("_placeholder", out var flag)
            || flag.ValueKind != JsonValueKind.True)
        {
            return false;
        }
        if (element.TryGetProperty("num", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var value))
        {
            num = value;
        }
        return true;
    }

    internal static void WritePlaceholder(Utf8JsonWriter writer, int num)
    {
        writer.WriteStartObject();
        writer.WriteBoolean("_placeholder", true);
        writer.WriteNumber("num", num);
        writer.WriteEndObject();
    }
}
