using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Protocol.Api;
using Velmora.Server.Http;

namespace Velmora.Server.Security;

/// <summary>
/// Reads a signed request token (compact JWT, HS256 with the key shared with the clients). Only a
/// token whose header names HS256, whose signature matches and whose issue time is recent is read
/// at all; anything else about it that is not exactly as the clients write it is refused too, so
/// every fault of a token is INVALID_LOGIN_TOKEN and none surfaces later as a server error.
/// </summary>
public sealed class RequestToken
{
    /// <summary>The issue time (Unix seconds) every client token carries after its own claims.</summary>
    public const string IssuedAt = "iat";

    private readonly Dictionary<string, JsonElement> _claims;

    private RequestToken(Dictionary<string, JsonElement> claims)
    {
        _claims = claims;
    }

    /// <summary>
    /// The verified claims, or an <see cref="ApiFailure"/> with INVALID_LOGIN_TOKEN. A token older
    /// than <paramref name="maxAge"/> is refused, so a captured token cannot be replayed for ever;
    /// one from more than <paramref name="skew"/> ahead of <paramref name="now"/> is refused, so a
    /// token cannot be made to live longer by dating it in the future.
    /// </summary>
    public static RequestToken Verify(string token, string key, DateTimeOffset now, TimeSpan maxAge, TimeSpan skew)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            throw Refused();
        }
        var header = Decode(parts[0]);
        var payload = Decode(parts[1]);
        var signature = Decode(parts[2]);
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature))
        {
            throw Refused();
        }
        var headerMembers = ReadObject(header);
        if (!headerMembers.TryGetValue("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "HS256")
        {
            throw Refused();
        }
        var claims = ReadObject(payload);
        if (!claims.Remove(IssuedAt, out var iat) || iat.ValueKind != JsonValueKind.Number || !iat.TryGetInt64(out var issued))
        {
            throw Refused();
        }
        // Whole seconds both ways, compared without subtracting the token's value, which may be anything.
        var nowSeconds = now.ToUnixTimeSeconds();
        if (issued < nowSeconds - (long)maxAge.TotalSeconds || issued > nowSeconds + (long)skew.TotalSeconds)
        {
            throw Refused();
        }
        return new RequestToken(claims);
    }

    /// <summary>A claim that must be present as text (empty allowed); otherwise INVALID_SCHEMA.</summary>
    public string Text(string name) => TextOrNull(name) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);

    /// <summary>A claim that may be absent or JSON null; any other kind than text is INVALID_SCHEMA.</summary>
    public string? TextOrNull(string name)
    {
        if (!_claims.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
    }

    /// <summary>
    /// Base64url without padding, as the clients write it, and nothing else: a part in standard or
    /// padded Base64, or with spare bits set in its last letter, is another spelling of the same
    /// bytes and would let one token travel as many different texts.
    /// </summary>
    private static byte[] Decode(string part)
    {
        if (part.Length % 4 == 1 || !part.All(IsBase64UrlLetter))
        {
            throw Refused();
        }
        var standard = part.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (part.Length % 4)) % 4);
        var bytes = Convert.FromBase64String(standard);
        if (Convert.ToBase64String(bytes) != standard)
        {
            throw Refused();
        }
        return bytes;
    }

    private static bool IsBase64UrlLetter(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    /// <summary>
    /// The members of a JSON object, every name and text in it decoded now: a duplicate name, a
    /// lone surrogate escape or bytes that are not UTF-8 are refused here rather than failing
    /// wherever a handler first reads the claim.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadObject(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw Refused();
            }
            CheckTexts(doc.RootElement);
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                members.Add(member.Name, member.Value.Clone());
            }
            return members;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw Refused();
        }
    }

    private static void CheckTexts(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var member in e.EnumerateObject())
                {
                    _ = member.Name;
                    CheckTexts(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CheckTexts(item);
                }
                break;
        }
    }

    private static ApiFailure Refused() => new(ResponseCodes.INVALID_LOGIN_TOKEN);
}
