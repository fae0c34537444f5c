using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Protocol.Api;
using Velmora.Server.Http;

namespace Velmora.Server.Security;

/// <summary>
/// Reads a signed request token (compact JWT, HS256 with the key shared with the clients). Only a
/// token whose header names HS256 and whose signature matches is read at all.
/// </summary>
public sealed class RequestToken
{
    private readonly JsonObject _claims;

    private RequestToken(JsonObject claims)
    {
        _claims = claims;
    }

    /// <summary>The verified claims, or an <see cref="ApiFailure"/> with INVALID_LOGIN_TOKEN.</summary>
    public static RequestToken Verify(string token, string key)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN);
        }
        try
        {
            var header = JsonNode.Parse(Decode(parts[0])) as JsonObject;
            if (header?["alg"]?.GetValue<string>() != "HS256")
            {
                throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN);
            }
            var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            if (!CryptographicOperations.FixedTimeEquals(expected, Decode(parts[2])))
            {
                throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN);
            }
            return new RequestToken(JsonNode.Parse(Decode(parts[1])) as JsonObject ?? throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN);
        }
    }

    /// <summary>A claim that must be present as text (empty allowed); otherwise INVALID_SCHEMA.</summary>
    public string Text(string name) => TextOrNull(name) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);

    /// <summary>A claim that may be absent or JSON null; any other kind than text is INVALID_SCHEMA.</summary>
    public string? TextOrNull(string name)
    {
        var node = _claims[name];
        if (node is null)
        {
            return null;
        }
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            return s;
        }
        throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
    }

    public static byte[] Decode(string part)
    {
        var s = part.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch
        {
            2 => "==",
            3 => "=",
            0 => "",
            _ => throw new FormatException("bad base64url length"),
        };
        return Convert.FromBase64String(s);
    }
}
