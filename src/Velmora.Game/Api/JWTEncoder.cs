using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Clock;
using Velmora.Game.Core;

namespace Velmora.Game.Api;

/// <summary>
/// Wraps the data of a sensitive request into a signed token (compact JWT, HS256) that the server
/// checks with the same key. The claims are written in the order given, then the issue time "iat"
/// (Unix seconds), by which the server refuses a token captured and replayed later. The time is the
/// server's clock as this client knows it, so a device whose own clock is off still signs tokens
/// the server accepts once the time has been fetched.
/// </summary>
public static class JWTEncoder
{
    public const string IssuedAtClaim = "iat";

    private static readonly byte[] s_header = Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}");

    /// <summary>The signing key shared with the server (a setting).</summary>
    public static string SECRET_KEY => GameConfig.Current.SigningKey;

    public static string GetJWT(IEnumerable<KeyValuePair<string, object?>> claims) =>
        Sign(claims, SECRET_KEY, TimeFromServer.Instance?.GetNowUTC() ?? Time.UtcNow);

    public static string GetJWT(params (string Name, object? Value)[] claims) =>
        GetJWT(claims.Select(c => KeyValuePair.Create(c.Name, c.Value)));

    internal static string Sign(IEnumerable<KeyValuePair<string, object?>> claims, string key, DateTime issuedUtc)
    {
        using var payload = new MemoryStream();
        using (var w = new Utf8JsonWriter(payload, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (name, value) in claims)
            {
                if (name == IssuedAtClaim)
                {
                    // The server refuses a token with a claim twice.
                    throw new ArgumentException("the issue time is added by the encoder", nameof(claims));
                }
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
            w.WriteNumber(IssuedAtClaim, UnixSeconds(issuedUtc));
            w.WriteEndObject();
        }
        var head = Base64Url(s_header) + "." + Base64Url(payload.ToArray());
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(head));
        return head + "." + Base64Url(signature);
    }

    /// <summary>Whole seconds since 1970 (UTC), rounded down.</summary>
    private static long UnixSeconds(DateTime utc) => (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
