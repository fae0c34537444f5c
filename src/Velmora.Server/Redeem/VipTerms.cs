using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Redeem;

/// <summary>
/// How long an account is VIP. Days granted run on from the later of now and the time already
/// held, so VIP bought or redeemed while VIP is added, not restarted.
/// </summary>
public static class VipTerms
{
    public const string ProRole = "pro";

    /// <summary>
    /// Inside a write: adds <paramref name="days"/> to the account's VIP and answers its new end
    /// (Unix seconds). A signed-in account becomes "pro"; a guest keeps its role, which is what its
    /// device signs in with, and its VIP is held here.
    /// </summary>
    internal static long Extend(SqliteConnection c, SqliteTransaction tx, long userId, int days, long now)
    {
        var held = c.ExecuteScalar<long?>("SELECT until FROM vip_terms WHERE user_id = @userId", new { userId }, tx) ?? 0;
        var until = Math.Max(held, now) + (days * 86400L);
        c.Execute("INSERT INTO vip_terms (user_id, until) VALUES (@userId, @until) ON CONFLICT (user_id) DO UPDATE SET until = excluded.until",
            new { userId, until }, tx);
        c.Execute("UPDATE users SET role = @pro WHERE id = @userId AND role = 'user'", new { userId, pro = ProRole }, tx);
        return until;
    }

    /// <summary>Until when the account is VIP (Unix seconds), or null when it never was.</summary>
    public static long? Until(SqliteConnection c, long userId) =>
        c.ExecuteScalar<long?>("SELECT until FROM vip_terms WHERE user_id = @userId", new { userId });
}
