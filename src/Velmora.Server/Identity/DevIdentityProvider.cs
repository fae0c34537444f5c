using System.Collections.Concurrent;
using System.Security.Cryptography;
using Dapper;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Velmora.Protocol.Tokens;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Identity;

/// <summary>
/// A stand-in for the social sign-in services during development: it signs a player in under a
/// chosen display name, with an id that stays the same for that name, and answers as the real
/// services would (access tokens checked by a Graph-style "me", Apple-style identity tokens
/// signed with its own RSA key). Display names are public, so a name alone proves nothing: the
/// first sign-in under a name claims it with a secret, and every later one must bring it.
/// </summary>
public sealed class DevIdentityProvider : IFacebookVerifier, IAppleKeySource
{
    public const int MaxNameLength = 40;
    public const int MinSecretLength = 4;
    public const int MaxSecretLength = 128;

    // PBKDF2 with SHA-256: slow enough that a copied database does not give the secrets away
    // cheaply, quick enough that a sign-in does not wait on it.
    private const int SecretIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly TimeSpan s_accessTokenLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan s_identityTokenLifetime = TimeSpan.FromMinutes(10);

    private readonly Database _db;
    private readonly IdentityOptions _options;
    private readonly TimeProvider _clock;
    private readonly RsaSecurityKey _key;
    private readonly ConcurrentDictionary<string, (string Id, string Name, DateTimeOffset Expires)> _accessTokens = new(StringComparer.Ordinal);

    public DevIdentityProvider(Database db, IdentityOptions options, TimeProvider clock)
    {
        _db = db;
        _options = options;
        _clock = clock;
        var rsa = RSA.Create(2048);
        if (options.AppleSigningKey.Length > 0)
        {
            rsa.ImportFromPem(options.AppleSigningKey);
        }
        _key = new RsaSecurityKey(rsa) { KeyId = RequestTokenWriter.Base64Url(SHA256.HashData(rsa.ExportRSAPublicKey()))[..16] };
    }

    /// <summary>
    /// Trims a chosen name; null when it is empty, too long, or holds anywhere (its ends too) a
    /// character that is not text: a control character (NUL, newlines, escape codes), a line or
    /// paragraph separator, a bidirectional embedding, override or isolate (they reorder the text
    /// drawn after them, so another player's name could be shown reversed), or half of a
    /// surrogate pair. Every printable character stays, joiners and combining marks included.
    /// </summary>
    public static string? CleanName(string? name)
    {
        if (name is null || !IsText(name))
        {
            return null;
        }
        var n = name.Trim();
        return n.Length is > 0 and <= MaxNameLength ? n : null;
    }

    private static bool IsText(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a secret is one a name can be claimed or signed in with.</summary>
    public static bool IsSecretAcceptable(string? secret) => secret is { Length: >= MinSecretLength and <= MaxSecretLength };

    /// <summary>
    /// Signs in to the Facebook stand-in: an access token and the name's stable numeric id; null
    /// when the name is claimed with another secret.
    /// </summary>
    public async Task<(string AccessToken, string Id)?> FacebookLoginAsync(string name, string secret)
    {
        var id = await ClaimedIdAsync("fb", name, secret, () => (100000000000000L + Random.Shared.NextInt64(899999999999999L)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (id is null)
        {
            return null;
        }
        var token = "DEV" + RequestTokenWriter.Base64Url(RandomNumberGenerator.GetBytes(24));
        _accessTokens[token] = (id, name, _clock.GetUtcNow() + s_accessTokenLifetime);
        return (token, id);
    }

    public Task<(string Id, string Name)?> ConfirmAsync(string accessToken, CancellationToken cancel)
    {
        if (_accessTokens.TryGetValue(accessToken, out var entry) && entry.Expires > _clock.GetUtcNow())
        {
            return Task.FromResult<(string, string)?>((entry.Id, entry.Name));
        }
        return Task.FromResult<(string, string)?>(null);
    }

    /// <summary>
    /// Signs in to the Apple stand-in: the name's stable user id and an identity token for it; null
    /// when the name is claimed with another secret.
    /// </summary>
    public async Task<(string AppleId, string IdentityToken)?> AppleLoginAsync(string name, string secret, string? mail)
    {
        var appleId = await ClaimedIdAsync("apple", name, secret, () => "001" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".0" + Random.Shared.Next(100, 999).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (appleId is null)
        {
            return null;
        }
        var now = _clock.GetUtcNow().UtcDateTime;
        var claims = new Dictionary<string, object> { ["sub"] = appleId };
        if (!string.IsNullOrEmpty(mail))
        {
            claims["email"] = mail;
        }
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = _options.AppleIssuer,
            Audience = _options.AppleAudience,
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
                new { kty = "RSA", kid = _key.KeyId, use = "sig", alg = "RS256", n = RequestTokenWriter.Base64Url(p.Modulus!), e = RequestTokenWriter.Base64Url(p.Exponent!) },
            },
        };
    }

    /// <summary>
    /// The name's stable id when <paramref name="secret"/> is the one it is claimed with; an
    /// unclaimed name (new, or kept from before names had secrets) is claimed with it first.
    /// Null when the name is claimed with another secret.
    /// </summary>
    private async Task<string?> ClaimedIdAsync(string kind, string name, string secret, Func<string> makeId)
    {
        const string Select = "SELECT external_id AS ExternalId, secret_salt AS SecretSalt, secret_hash AS SecretHash FROM dev_identities WHERE kind = @kind AND name = @name";
        var claim = await _db.ReadAsync(c => c.QuerySingleOrDefault<Claim>(Select, new { kind, name })).ConfigureAwait(false);
        if (claim?.SecretHash is null)
        {
            var salt = RandomNumberGenerator.GetBytes(SaltBytes);
            // The slow hash is made here, not in the write, which would hold up every other writer.
            var hash = Hash(secret, salt);
            var id = makeId();
            // Only a row without a secret takes this one, in one statement: of two first sign-ins
            // at once, one claims the name and the other is checked against that claim below.
            claim = await _db.WriteAsync((c, tx) =>
            {
                c.Execute(
                    "INSERT INTO dev_identities (kind, name, external_id, secret_salt, secret_hash) VALUES (@kind, @name, @id, @salt, @hash) " +
                    "ON CONFLICT (kind, name) DO UPDATE SET secret_salt = excluded.secret_salt, secret_hash = excluded.secret_hash WHERE dev_identities.secret_hash IS NULL",
                    new { kind, name, id, salt, hash }, tx);
                return c.QuerySingle<Claim>(Select, new { kind, name }, tx);
            }).ConfigureAwait(false);
            if (claim.SecretSalt.AsSpan().SequenceEqual(salt))
            {
                return claim.ExternalId;
            }
        }
        return claim.SecretSalt is { } storedSalt && claim.SecretHash is { } storedHash &&
            CryptographicOperations.FixedTimeEquals(Hash(secret, storedSalt), storedHash)
            ? claim.ExternalId
            : null;
    }

    private static byte[] Hash(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(secret), salt, SecretIterations, HashAlgorithmName.SHA256, HashBytes);

    private sealed class Claim
    {
        public string ExternalId { get; set; } = "";

        public byte[]? SecretSalt { get; set; }

        public byte[]? SecretHash { get; set; }
    }
}
