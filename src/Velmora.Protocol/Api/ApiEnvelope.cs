using System.Globalization;
using System.Text.Json;

namespace Velmora.Protocol.Api;

/// <summary>
/// The answer of every API route: {"code":N,"message":NAME,"data":...}. Clients read the code as
/// JSON but cut the data out as text: from the first "data" member to the envelope's closing brace,
/// so "data" must be the last member and its text reaches the caller exactly as it was written.
/// </summary>
public static class ApiEnvelope
{
    public const string DataMember = "\"data\":";

    /// <summary>The envelope of a result code around the JSON text of its data ("null" for none).</summary>
    public static string Text(ResponseCodes code, string dataJson) =>
        "{\"code\":" + ((int)code).ToString(CultureInfo.InvariantCulture) + ",\"message\":\"" + code + "\",\"data\":" + dataJson + "}";

    /// <summary>The result code of an answer; null when the body is no envelope (not a JSON object with a whole-number code).</summary>
    public static int? ReadCode(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("code", out var code) &&
                code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var n)
                ? n
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The raw JSON text of the data member of an envelope; empty when it has none.</summary>
    public static string DataText(string body)
    {
        var p = body.IndexOf(DataMember, StringComparison.Ordinal);
        var start = p + DataMember.Length;
        return p < 0 || start > body.Length - 1 ? "" : body[start..^1];
    }
}
