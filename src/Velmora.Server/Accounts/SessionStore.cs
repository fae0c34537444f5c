using System.Security.Cryptography;
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol.Tokens;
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
public sealed class SessionStore(Database db, TimeProvider clock)
{
    /// <summary>
    /// Inside a write: the account's new session, replacing its others. The account must exist in
    /// that same transaction; the caller has just read it there.
    /// </summary>
    internal string Issue(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        var token = RequestTokenWriter.Base64Url(RandomNumberGenerator.GetBytes(32));
        c.Execute("UPDATE sessions SET state = 'replaced' WHERE user_id = @userId AND state = 'active'", new { userId }, tx);
        c.Execute("INSERT INTO sessions (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Hash(token), userId, now = clock.GetUtcNow().ToUnixTimeSeconds() }, tx);
        return token;
    }

    public Task<(SessionState State, long UserId)> LookupAsync(string token)
    {
        var hash = Hash(token);
        return db.ReadAsync(c =>
        {
            // Every bearer-checked request runs this: a statement kept compiled with its connection.
            using var r = c.Prepared("SELECT state, user_id FROM sessions WHERE token_hash = @hash").With("@hash", hash).ExecuteReader();
            if (!r.Read())
            {
                return (SessionState.Unknown, 0L);
            }
            return (r.GetString(0) switch
            {
                "active" => SessionState.Active,
                "replaced" => SessionState.Replaced,
                _ => SessionState.Revoked,
            }, r.GetInt64(1));
        });
    }

    public Task RevokeAsync(string token)
    {
        var hash = Hash(token);
        return db.WriteAsync((c, tx) => c.Execute("UPDATE sessions SET state = 'revoked' WHERE token_hash = @hash", new { hash }, tx));
    }

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
}
