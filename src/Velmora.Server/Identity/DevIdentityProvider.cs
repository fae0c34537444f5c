using System.Collections.Concurrent;
using System.Security.Cryptography;
using Dapper;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Hosting;

namespace Velmora.Server.Identity;

/// <summary>
/// A stand-in for the social sign-in services during development: it signs a player in under a
/// chosen display name, with an id that stays the same for that name, and answers as the real
/// services would (access tokens checked by a Graph-style "me", Apple-style identity tokens
/// signed with its own RSA key).
/// </summary>
public sealed class DevIdentityProvider : IFacebookVerifier, IAppleKeySource
{
    public const int MaxNameLength = 40;
    private static readonly TimeSpan s_accessTokenLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan s_identityTokenLifetime = TimeSpan.FromMinutes(10);

    private readonly Database _db;
    private readonly ServerSettings _settings;
    private readonly RsaSecurityKey _key;
    private readonly ConcurrentDictionary<string, (string Id, string Name, DateTimeOffset Expires)> _accessTokens = new(StringComparer.Ordinal);

    public DevIdentityProvider(Database db, ServerSettings settings)
    {
        _db = db;
        _settings = settings;
        var rsa = RSA.Create(2048);
        if (settings.AppleSigningKey.Length > 0)
        {
            rsa.ImportFromPem(settings.AppleSigningKey);
        }
        _key = new RsaSecurityKey(rsa) { KeyId = SessionStore.Base64Url(SHA256.HashData(rsa.ExportRSAPublicKey()))[..16] };
    }

    /// <summary>Trims a chosen name; null when it is empty or too long.</summary>
    public static string? CleanName(string? name)
    {
        var n = (name ?? "").Trim();
        return n.Length is > 0 and <= MaxNameLength ? n : null;
    }

    /// <summary>Signs in to the Facebook stand-in: an access token and the name's stable numeric id.</summary>
    public (string AccessToken, string Id) FacebookLogin(string name)
    {
        var id = StableId("fb", name, () => (100000000000000L + Random.Shared.NextInt64(899999999999999L)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var token = "DEV" + SessionStore.Base64Url(RandomNumberGenerator.GetBytes(24));
        _accessTokens[token] = (id, name, DateTimeOffset.UtcNow + s_accessTokenLifetime);
        return (token, id);
    }

    public Task<(string Id, string Name)?> ConfirmAsync(string accessToken, CancellationToken cancel)
    {
        if (_accessTokens.TryGetValue(accessToken, out var entry) && entry.Expires > DateTimeOffset.UtcNow)
        {
            return Task.FromResult<(string, string)?>((entry.Id, entry.Name));
        }
        return Task.FromResult<(string, string)?>(null);
    }

    /// <summary>Signs in to the Apple stand-in: the name's stable user id and an identity token for it.</summary>
    public (string AppleId, string IdentityToken) AppleLogin(string name, string? mail)
    {
        var appleId = StableId("apple", name, () => "001" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".0" + Random.Shared.Next(100, 999).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var now = DateTime.UtcNow;
        var claims = new Dictionary<string, object> { ["sub"] = appleId };
        if (!string.IsNullOrEmpty(mail))
        {
            claims["email"] = mail;
        }
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = _settings.AppleIssuer,
            Audience = _settings.AppleAudience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + s_identityTokenLifetime,
            Claims = claims,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256),
        });
        return (appleId, token);
    }

    public Task<IReadOnlyList<SecurityKey>> GetKeysAsync(CancellationToken cancel) =>
        Task.FromResult<IReadOnlyList<SecurityKey>>([_key]);

    /// <summary>The public half of the signing key as a JSON web key set.</summary>
    public object KeySet()
    {
        var p = _key.Rsa.ExportParameters(false);
        return new
        {
            keys = new[]
            {
                new { kty = "RSA", kid = _key.KeyId, use = "sig", alg = "RS256", n = SessionStore.Base64Url(p.Modulus!), e = SessionStore.Base64Url(p.Exponent!) },
            },
        };
    }

    private string StableId(string kind, string name, Func<string> make)
    {
        using var c = _db.Open();
        var existing = c.QuerySingleOrDefault<string>("SELECT external_id FROM dev_identities WHERE kind = @kind AND name = @name", new { kind, name });
        if (existing is not null)
        {
            return existing;
        }
        c.Execute("INSERT OR IGNORE INTO dev_identities (kind, name, external_id) VALUES (@kind, @name, @id)", new { kind, name, id = make() });
        return c.QuerySingle<string>("SELECT external_id FROM dev_identities WHERE kind = @kind AND name = @name", new { kind, name });
    }
}
