using Velmora.Engine;
using Velmora.Game.Clock;
using Velmora.Game.Core;
using Velmora.Protocol.Api;
using Velmora.Protocol.Tokens;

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
    public const string IssuedAtClaim = TokenClaims.IssuedAt;

    /// <summary>The signing key shared with the server (a setting).</summary>
    public static string SECRET_KEY => GameConfig.Current.SigningKey;

    public static string GetJWT(IEnumerable<KeyValuePair<string, object?>> claims) =>
        RequestTokenWriter.Sign(claims, SECRET_KEY, TimeFromServer.Instance?.GetNowUTC() ?? Time.UtcNow);

    public static string GetJWT(params (string Name, object? Value)[] claims) =>
        GetJWT(claims.Select(c => KeyValuePair.Create(c.Name, c.Value)));

    public static string Base64Url(byte[] bytes) => RequestTokenWriter.Base64Url(bytes);
}
