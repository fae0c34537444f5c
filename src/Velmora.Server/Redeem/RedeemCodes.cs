using System.Security.Cryptography;
using System.Text;
using Dapper;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Redeem;

/// <summary>
/// Redeem codes: made by operators, taken by players. Taking one is one write: the code is read,
/// the account's use row is inserted (unique per code and account), the uses counter is raised
/// only while below what the code allows, and the chips, XP and VIP days are settled, all in one
/// transaction, so however many requests race for a code, no more accounts take it than it allows
/// and none takes it twice.
/// </summary>
public sealed class RedeemCodes(Database db, SessionStore sessions, BalanceStore balances, TimeProvider clock)
{
    /// <summary>Letters of a code: no 0/O or 1/I, so a code read aloud or copied by hand comes out right.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>Letters per part: three parts of five out of 32 letters are 75 random bits.</summary>
    public const int PartLength = 5;

    /// <summary>No code gives more VIP than this (ten years), so a slip of the operator's cannot overflow the term.</summary>
    public const int MaxVipDays = 3650;

    /// <summary>No code a client sends is longer: the longest one made is 17 letters.</summary>
    private const int MaxKeyLength = 64;

    /// <summary>Makes a code with these terms and answers it; the only time the code is seen in the clear.</summary>
    /// <exception cref="ArgumentException">The terms make no code (<see cref="RedeemTerms.Fault"/>).</exception>
    public Task<string> CreateAsync(RedeemTerms terms)
    {
        var now = clock.GetUtcNow();
        if (terms.Fault(now) is { } fault)
        {
            throw new ArgumentException(fault, nameof(terms));
        }
        var parts = Enumerable.Range(0, 3).Select(_ => new string(RandomNumberGenerator.GetItems<char>(Alphabet, PartLength))).ToArray();
        var code = string.Join('-', parts);
        return db.WriteAsync((c, tx) =>
        {
            c.Execute(
                """
                INSERT INTO redeem_codes (code_hash, hint, chips, xp, vip_days, uses_allowed, expires_at, created_at)
                VALUES (@hash, @hint, @Chips, @Xp, @VipDays, @Uses, @expiresAt, @now)
                """,
                new { hash = Hash(code), hint = parts[0], terms.Chips, terms.Xp, terms.VipDays, terms.Uses, expiresAt = terms.ExpiresAt.ToUnixTimeSeconds(), now = now.ToUnixTimeSeconds() }, tx);
            return code;
        });
    }

    /// <summary>
    /// The bearer takes the code <paramref name="key"/>: WRONG_REDEEM_CODE when it is not three
    /// parts or no such code was made, EXPIRED_REDEEM_CODE after its last day, USED_REDEEM_CODE
    /// when this account took it already or every use is taken. A code with VIP days hands out a
    /// new bearer token, which replaces the account's other sessions as a sign-in does.
    /// </summary>
    public Task<RedeemResponse> TakeAsync(long userId, string key)
    {
        var normal = Normalise(key) ?? throw new ApiFailure(ResponseCodes.WRONG_REDEEM_CODE);
        var hash = Hash(normal);
        return db.WriteAsync((c, tx) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            var code = c.QueryFirstOrDefault<CodeRow>(
                "SELECT id AS Id, chips AS Chips, xp AS Xp, vip_days AS VipDays, expires_at AS ExpiresAt FROM redeem_codes WHERE code_hash = @hash",
                new { hash }, tx) ?? throw new ApiFailure(ResponseCodes.WRONG_REDEEM_CODE);
            if (now >= code.ExpiresAt)
            {
                throw new ApiFailure(ResponseCodes.EXPIRED_REDEEM_CODE);
            }
            var mine = c.Execute("INSERT INTO redeem_uses (code_id, user_id, at) VALUES (@id, @userId, @now) ON CONFLICT DO NOTHING",
                new { id = code.Id, userId, now }, tx);
            var counted = mine == 1 && c.Execute("UPDATE redeem_codes SET uses = uses + 1 WHERE id = @id AND uses < uses_allowed", new { id = code.Id }, tx) == 1;
            if (!counted)
            {
                // Thrown, the write's own changes (the use row too) are undone.
                throw new ApiFailure(ResponseCodes.USED_REDEEM_CODE);
            }
            balances.Settle(c, tx, userId, BalanceSources.Redeem, code.Chips, code.Xp);
            var token = "";
            if (code.VipDays > 0)
            {
                VipTerms.Extend(c, tx, userId, code.VipDays, now);
                token = sessions.Issue(c, tx, userId);
            }
            return new RedeemResponse { Chips = code.Chips, Xp = code.Xp, VipDay = code.VipDays, NewToken = token };
        });
    }

    /// <summary>
    /// The code as stored: trimmed and in capitals, as players type it in either case; null when it
    /// is not three non-empty parts of letters and digits joined by "-".
    /// </summary>
    internal static string? Normalise(string key)
    {
        var k = key.Trim().ToUpperInvariant();
        if (k.Length > MaxKeyLength)
        {
            return null;
        }
        var parts = k.Split('-');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiLetterOrDigit)) ? k : null;
    }

    private static byte[] Hash(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code));

    private sealed class CodeRow
    {
        public long Id { get; init; }
        public int Chips { get; init; }
        public int Xp { get; init; }
        public int VipDays { get; init; }
        public long ExpiresAt { get; init; }
    }
}
