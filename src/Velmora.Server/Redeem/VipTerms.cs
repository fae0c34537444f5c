using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Redeem;

/// <summary>
/// How long an account is VIP, kept on the account's row as paid VIP time is. Days granted run on
/// from the later of now and the time already held, so VIP bought or redeemed while VIP is added,
/// not restarted.
/// </summary>
public static class VipTerms
{
    public const string ProRole = "pro";

    /// <summary>
    /// Inside a write: adds <paramref name="days"/> to the account's VIP, makes it "pro" (a guest's
    /// account stays a guest's: it is known by its device, not by its role) and answers the new end
    /// (Unix seconds).
    /// </summary>
    internal static long Extend(SqliteConnection c, SqliteTransaction tx, long userId, int days, long now)
    {
        var held = c.ExecuteScalar<long?>("SELECT vip_until FROM users WHERE id = @userId", new { userId }, tx) ?? 0;
        var until = Math.Max(held, now) + (days * 86400L);
        c.Execute("UPDATE users SET role = @pro, vip_until = @until WHERE id = @userId", new { userId, until, pro = ProRole }, tx);
        return until;
    }

    /// <summary>Until when the account is VIP (Unix seconds), or null when it never was.</summary>
    public static long? Until(SqliteConnection c, long userId) =>
        c.ExecuteScalar<long?>("SELECT vip_until FROM users WHERE id = @userId", new { userId });
}
