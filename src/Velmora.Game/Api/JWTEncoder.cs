using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Game.Core;

namespace Velmora.Game.Api;

/// <summary>
/// Wraps the data of a sensitive request into a signed token (compact JWT, HS256) that the server
/// checks with the same key. The claims are written in the order given and nothing is added: the
/// server reads exactly what the caller put in.
/// </summary>
public static class JWTEncoder
{
    private static readonly byte[] s_header = Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}");

    /// <summary>The signing key shared with the server (a setting).</summary>
    public static string SECRET_KEY => GameConfig.Current.SigningKey;

    public static string GetJWT(IEnumerable<KeyValuePair<string, object?>> claims) => Sign(claims, SECRET_KEY);

    public static string GetJWT(params (string Name, object? Value)[] claims) =>
        GetJWT(claims.Select(c => KeyValuePair.Create(c.Name, c.Value)));

    internal static string Sign(IEnumerable<KeyValuePair<string, object?>> claims, string key)
    {
        using var payload = new MemoryStream();
        using (var w = new Utf8JsonWriter(payload, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (name, value) in claims)
            {
                switch (value)
                {
                    case null:
                        w.WriteNull(name);
                        break;
                    case string s:
                        w.WriteString(name, s);
                        break;
                    case int i:
                        w.WriteNumber(name, i);
                        break;
                    case long l:
                        w.WriteNumber(name, l);
                        break;
                    case bool b:
                        w.WriteBoolean(name, b);
                        break;
                    default:
                        throw new ArgumentException("claim " + name + " is neither text, a number, a truth value nor null", nameof(claims));
                }
            }
            w.WriteEndObject();
        }
        var head = Base64Url(s_header) + "." + Base64Url(payload.ToArray());
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(head));
        return head + "." + Base64Url(signature);
    }

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
