using System.Security.Cryptography;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

public enum SessionState
{
    Unknown,
    Active,
    Replaced,
    Revoked,
}

/// <summary>
/// Bearer tokens: 32 random bytes, handed out once and kept only as their SHA-256 hash. A new
/// sign-in replaces the account's other sessions, so an older device learns it was signed out there.
/// </summary>
public sealed class SessionStore(Database db)
{
    public string Issue(long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        c.Execute("UPDATE sessions SET state = 'replaced' WHERE user_id = @userId AND state = 'active'", new { userId }, tx);
        c.Execute("INSERT INTO sessions (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Hash(token), userId, now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, tx);
        tx.Commit();
        return token;
    }

    public (SessionState State, long UserId) Lookup(string token)
    {
        using var c = db.Open();
        var r = c.QuerySingleOrDefault<SessionRow>(
            "SELECT state, user_id FROM sessions WHERE token_hash = @hash", new { hash = Hash(token) });
        if (r is null)
        {
            return (SessionState.Unknown, 0);
        }
        return (r.State switch
        {
            "active" => SessionState.Active,
            "replaced" => SessionState.Replaced,
            _ => SessionState.Revoked,
        }, r.UserId);
    }

    public void Revoke(string token)
    {
        using var c = db.Open();
        c.Execute("UPDATE sessions SET state = 'revoked' WHERE token_hash = @hash", new { hash = Hash(token) });
    }

    private sealed class SessionRow
    {
        public string State { get; init; } = "";
        public long UserId { get; init; }
    }

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
