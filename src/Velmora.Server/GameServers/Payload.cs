using System.Text.Json;
using Velmora.Protocol.Json;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.GameServers;

/// <summary>
/// Reads what a lobby client sent. Clients send records as objects, but some send the JSON text of
/// a record as a string instead; both are read, and anything else counts as no payload at all.
/// </summary>
internal static class Payload
{
    public static T? Read<T>(SocketIoEvent e) where T : class
    {
        if (e.Args.Count == 0)
        {
            return null;
        }
        var arg = e.Args[0];
        try
        {
            return arg.ValueKind switch
            {
                JsonValueKind.Object => arg.Deserialize<T>(WireJson.Options),
                JsonValueKind.String => WireJson.TryDeserialize<T>(arg.GetString()),
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A bare text argument; null when the first argument is not a string.</summary>
    public static string? Text(SocketIoEvent e) =>
        e.Args.Count > 0 && e.Args[0].ValueKind == JsonValueKind.String ? e.Args[0].GetString() : null;

    /// <summary>A member read as its JSON text without quotes, so that numbers may come as numbers or strings.</summary>
    public static string? Scalar(SocketIoEvent e, string member)
    {
        if (e.Args.Count == 0)
        {
            return null;
        }
        var arg = e.Args[0];
        if (arg.ValueKind == JsonValueKind.String)
        {
            try
            {
                using var doc = JsonDocument.Parse(arg.GetString() ?? "");
                return ScalarOf(doc.RootElement, member);
            }
            catch (JsonException)
            {
                return null;
            }
        }
        return ScalarOf(arg, member);
    }

    private static string? ScalarOf(JsonElement o, string member) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(member, out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number
            ? v.GetRawText().Replace("\"", "", StringComparison.Ordinal)
            : null;
}
