using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Protocol.Api;

namespace Velmora.Protocol.Tokens;

/// <summary>
/// Writes the signed request tokens: compact JWT, HS256 with the key shared by clients and server,
/// header {"alg":"HS256","typ":"JWT"}, every part Base64url without padding. The claims are written
/// in the order given, non-ASCII text as it is. The server accepts exactly this spelling and no
/// other, so the one writer is here, beside the claim names.
/// </summary>
public static class RequestTokenWriter
{
    public const string Header = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";

    private static readonly byte[] s_header = Encoding.UTF8.GetBytes(Header);

    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A token of these claims and nothing else. Claim values are texts, ints, longs, truth values
    /// or null; a name given twice is refused, as the server refuses a token that carries one.
    /// </summary>
    public static string Sign(IEnumerable<KeyValuePair<string, object?>> claims, string key)
    {
        ArgumentNullException.ThrowIfNull(claims);
        ArgumentNullException.ThrowIfNull(key);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var payload = new MemoryStream();
        using (var w = new Utf8JsonWriter(payload, s_writerOptions))
        {
            w.WriteStartObject();
            foreach (var (name, value) in claims)
            {
                if (!seen.Add(name))
                {
                    throw new ArgumentException("claim " + name + " is given twice", nameof(claims));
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
            w.WriteEndObject();
        }
        var head = Base64Url(s_header) + "." + Base64Url(payload.ToArray());
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(head));
        return head + "." + Base64Url(signature);
    }

    /// <summary>
    /// A token of these claims followed by the issue time <see cref="TokenClaims.IssuedAt"/> in whole
    /// Unix seconds, rounded down, which the server requires last. <paramref name="issuedUtc"/> is
    /// read as UTC whatever its kind. The issue time is this writer's to add, so a claim of that name
    /// is refused.
    /// </summary>
    public static string Sign(IEnumerable<KeyValuePair<string, object?>> claims, string key, DateTime issuedUtc)
    {
        ArgumentNullException.ThrowIfNull(claims);
        var all = claims.ToList();
        if (all.Any(c => c.Key == TokenClaims.IssuedAt))
        {
            throw new ArgumentException("the issue time is added by the writer", nameof(claims));
        }
        all.Add(KeyValuePair.Create<string, object?>(TokenClaims.IssuedAt, UnixSeconds(issuedUtc)));
        return Sign(all, key);
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static long UnixSeconds(DateTime utc) => (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
}
