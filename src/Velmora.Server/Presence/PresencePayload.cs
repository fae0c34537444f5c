using System.Text.Json;
using Velmora.Protocol.Json;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>Reads the record an event carries, whatever shape a client gave it.</summary>
internal static class PresencePayload
{
    /// <summary>
    /// The event's first argument as <typeparamref name="T"/>: a JSON object, or JSON text of one
    /// (the game hands its records over as text); null when it is neither or does not fit.
    /// </summary>
    public static T? Read<T>(SocketIoEvent e) where T : class
    {
        if (e.Args.Count == 0)
        {
            return null;
        }
        var arg = e.Args[0];
        switch (arg.ValueKind)
        {
            case JsonValueKind.Object:
                try
                {
                    return arg.Deserialize<T>(WireJson.Options);
                }
                catch (JsonException)
                {
                    return null;
                }
            case JsonValueKind.String:
                return WireJson.TryDeserialize<T>(arg.GetString());
            default:
                return null;
        }
    }

    /// <summary>
    /// The first <paramref name="max"/> entries of the "ids" list of a friend-ids record (an object
    /// or its JSON text), as texts; an id written as a number is taken too.
    /// </summary>
    public static IReadOnlyList<string> ReadIds(SocketIoEvent e, int max)
    {
        if (e.Args.Count == 0)
        {
            return [];
        }
        var arg = e.Args[0];
        if (arg.ValueKind == JsonValueKind.String)
        {
            try
            {
                using var doc = JsonDocument.Parse(arg.GetString()!);
                return IdsIn(doc.RootElement, max);
            }
            catch (JsonException)
            {
                return [];
            }
        }
        return IdsIn(arg, max);
    }

    private static List<string> IdsIn(JsonElement record, int max)
    {
        var ids = new List<string>();
        if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("ids", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return ids;
        }
        foreach (var item in list.EnumerateArray())
        {
            if (ids.Count == max)
            {
                break;
            }
            ids.Add(item.ValueKind switch
            {
                JsonValueKind.String => item.GetString()!,
                JsonValueKind.Number => item.GetRawText(),
                _ => "",
            });
        }
        return ids;
    }

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/>, never splitting a surrogate pair.</summary>
    public static string Cap(string? text, int max)
    {
        if (text is null)
        {
            return "";
        }
        if (text.Length <= max)
        {
            return text;
        }
        var end = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }
}
