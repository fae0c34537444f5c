using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// Builds event and ack packets from handler arguments. A top-level <c>byte[]</c>,
/// <see cref="ReadOnlyMemory{T}"/> of bytes or <see cref="ArraySegment{T}"/> of bytes becomes a binary
/// attachment; a <see cref="JsonElement"/> is written as it is; anything else goes through the serializer.
/// </summary>
internal static class SocketIoArguments
{
    public static EngineIoFrame[] Event(string ns, long? id, string name, object?[] args, JsonSerializerOptions json) =>
        Build(SocketIoPacketType.Event, ns, id, name, args, json);

    public static EngineIoFrame[] Ack(string ns, long id, object?[] args, JsonSerializerOptions json) =>
        Build(SocketIoPacketType.Ack, ns, id, null, args, json);

    /// <summary>
    /// Arguments whose placeholders already refer to <paramref name="attachments"/>, as a handler
    /// received them: how a packet is passed on without taking it apart.
    /// </summary>
    public static EngineIoFrame[] Raw(
        SocketIoPacketType type, string ns, long? id, string? name, IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments) =>
        SocketIoCodec.Encode(type, ns, id, (Name: name, Args: args), static (writer, state) =>
        {
            writer.WriteStartArray();
            if (state.Name is not null)
            {
                writer.WriteStringValue(state.Name);
            }
            // By index: a list handed in as an interface would otherwise box an enumerator.
            for (var i = 0; i < state.Args.Count; i++)
            {
                state.Args[i].WriteTo(writer);
            }
            writer.WriteEndArray();
        }, attachments);

    private static EngineIoFrame[] Build(SocketIoPacketType type, string ns, long? id, string? name, object?[] args, JsonSerializerOptions json)
    {
        // The attachment count leads the packet, so the binary arguments are found first.
        List<ReadOnlyMemory<byte>>? attachments = null;
        foreach (var arg in args)
        {
            if (TryAsBinary(arg, out var data))
            {
                (attachments ??= []).Add(data);
            }
        }
        return SocketIoCodec.Encode(type, ns, id, (Name: name, Args: args, Json: json), static (writer, state) =>
        {
            writer.WriteStartArray();
            if (state.Name is not null)
            {
                writer.WriteStringValue(state.Name);
            }
            var num = 0;
            foreach (var arg in state.Args)
            {
                switch (arg)
                {
                    case null:
                        writer.WriteNullValue();
                        break;
                    case string text:
                        writer.WriteStringValue(text);
                        break;
                    case JsonElement element:
                        element.WriteTo(writer);
                        break;
                    case byte[] or ReadOnlyMemory<byte> or ArraySegment<byte>:
                        SocketIoCodec.WritePlaceholder(writer, num++);
                        break;
                    default:
                        JsonSerializer.Serialize(writer, arg, arg.GetType(), state.Json);
                        break;
                }
            }
            writer.WriteEndArray();
        }, (IReadOnlyList<ReadOnlyMemory<byte>>?)attachments ?? []);
    }

    private static bool TryAsBinary(object? arg, out ReadOnlyMemory<byte> data)
    {
        switch (arg)
        {
            case byte[] bytes:
                data = bytes;
                return true;
            case ReadOnlyMemory<byte> memory:
                data = memory;
                return true;
            case ArraySegment<byte> segment:
                data = segment;
                return true;
            default:
                data = default;
                return false;
        }
    }

    /// <summary>
    /// The items of a JSON array after the first <paramref name="skip"/>, read in one pass. Reading a
    /// parsed array by position walks it from its start each time once it holds arrays or objects,
    /// so a loop over positions would cost the square of its length.
    /// </summary>
    public static JsonElement[] Items(JsonElement array, int skip = 0)
    {
        var items = new JsonElement[Math.Max(0, array.GetArrayLength() - skip)];
        var position = -skip;
        foreach (var item in array.EnumerateArray())
        {
            if (position >= 0)
            {
                items[position] = item;
            }
            position++;
        }
        return items;
    }

    public static bool TryResolve(JsonElement placeholder, IReadOnlyList<ReadOnlyMemory<byte>> attachments, out ReadOnlyMemory<byte> data)
    {
        data = default;
        if (!SocketIoCodec.IsPlaceholder(placeholder, out var num) || num < 0 || num >= attachments.Count)
        {
            return false;
        }
        data = attachments[num];
        return true;
    }
}
