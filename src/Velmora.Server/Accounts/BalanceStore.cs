using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Accounts;

/// <summary>
/// Chips and XP. The backend is the judge of both: it keeps, per account, a ledger of every
/// source it settles itself, and users.chips and users.xp are that ledger's balance, changed in
/// the same transaction as the row that explains them. The client may spend what it holds (an
/// upload at or below the balance), but an upload above it would create chips or XP out of
/// nothing and is refused; the refusal is kept for the operators, and the client is told the
/// balance to go on from.
/// </summary>
public sealed class BalanceStore(Database db, TimeProvider clock)
{
    /// <summary>The most rows one read of the history hands out.</summary>
    public const int MaxHistory = 1000;

    private const string EntryColumns =
        "id AS Id, user_id AS UserId, at AS At, source AS Source, outcome AS Outcome, chips_delta AS ChipsDelta, xp_delta AS XpDelta, " +
        "chips_after AS ChipsAfter, xp_after AS XpAfter, asked_chips AS AskedChips, asked_xp AS AskedXp";

    /// <summary>
    /// Adds what a source of the backend's own pays (or takes, when negative) and answers the
    /// balance after it. XP stops at 0. A settle that would take the chips below 0 is refused with
    /// NOT_ENOUGHT_CHIPS and changes nothing: what cannot be paid is not charged. An account that
    /// is gone is USER_NOT_FOUND.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="source"/> is not a name to settle under.</exception>
    /// <exception cref="OverflowException">The balance would pass what an int holds; nothing is changed.</exception>
    public Task<ChipsAndXp> SettleAsync(long userId, string source, int chipsDelta, int xpDelta)
    {
        CheckSource(source);
        return db.WriteAsync((c, tx) => Settle(c, tx, userId, source, chipsDelta, xpDelta));
    }

    /// <summary>The same inside a write of the caller's, so that a feature's own rows and the settle commit together.</summary>
    internal ChipsAndXp Settle(SqliteConnection c, SqliteTransaction tx, long userId, string source, int chipsDelta, int xpDelta)
    {
        CheckSource(source);
        var before = Balance(c, tx, userId) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
        var chips = (long)before.Chips + chipsDelta;
        if (chips < 0)
        {
            throw new ApiFailure(ResponseCodes.NOT_ENOUGHT_CHIPS);
        }
        var after = new ChipsAndXp { Chips = checked((int)chips), Xp = checked((int)Math.Max(0, (long)before.Xp + xpDelta)) };
        Change(c, tx, userId, before, after, source, BalanceEntry.Settled, asked: null);
        return after;
    }

    /// <summary>
    /// Judges the client's upload as one: accepted when neither value is above the balance (the
    /// player spent), and the balance becomes the values sent, none below 0; otherwise nothing
    /// changes. Either way the answer carries the balance after it. An upload equal to the balance
    /// changes nothing and leaves no row. An account that is gone is USER_NOT_FOUND.
    /// </summary>
    public Task<BalanceUpload> UploadAsync(long userId, int chips, int xp) =>
        db.WriteAsync((c, tx) =>
        {
            var before = Balance(c, tx, userId) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            var asked = new ChipsAndXp { Chips = chips, Xp = xp };
            if (chips > before.Chips || xp > before.Xp)
            {
                Append(c, tx, Row(userId, Now, BalanceSources.Upload, BalanceEntry.Refused, before, before, asked));
                return new BalanceUpload(false, before);
            }
            var after = new ChipsAndXp { Chips = Math.Max(0, chips), Xp = Math.Max(0, xp) };
            if (after != before)
            {
                Change(c, tx, userId, before, after, BalanceSources.Upload, BalanceEntry.Accepted, asked);
            }
            return new BalanceUpload(true, after);
        });

    /// <summary>The account's latest <paramref name="limit"/> rows, newest first; none once the account is gone.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="limit"/> is not 1 to <see cref="MaxHistory"/>.</exception>
    public Task<IReadOnlyList<BalanceEntry>> HistoryAsync(long userId, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, MaxHistory);
        return db.ReadAsync<IReadOnlyList<BalanceEntry>>(c =>
            [.. c.Query<BalanceEntry>("SELECT " + EntryColumns + " FROM balance_history WHERE user_id = @userId ORDER BY id DESC LIMIT @limit", new { userId, limit })]);
    }

    /// <summary>Inside the write that makes an account: the row of the chips it starts with.</summary>
    internal static void RecordStart(SqliteConnection c, SqliteTransaction tx, long userId, int chips, long at)
    {
        var start = new ChipsAndXp { Chips = chips, Xp = 0 };
        Append(c, tx, Row(userId, at, BalanceSources.Start, BalanceEntry.Settled, new ChipsAndXp(), start, asked: null));
    }

    private void Change(SqliteConnection c, SqliteTransaction tx, long userId, ChipsAndXp before, ChipsAndXp after, string source, string outcome, ChipsAndXp? asked)
    {
        c.Prepared("UPDATE users SET chips = @chips, xp = @xp WHERE id = @userId", tx)
            .With("@userId", userId).With("@chips", after.Chips).With("@xp", after.Xp).ExecuteNonQuery();
        Append(c, tx, Row(userId, Now, source, outcome, before, after, asked));
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    private static EntryRow Row(long userId, long at, string source, string outcome, ChipsAndXp before, ChipsAndXp after, ChipsAndXp? asked) =>
        new(userId, at, source, outcome, after.Chips - before.Chips, after.Xp - before.Xp, after.Chips, after.Xp, asked?.Chips, asked?.Xp);

    // Every upload and settle runs these three: statements kept compiled with the writer's connection.
    private static void Append(SqliteConnection c, SqliteTransaction tx, EntryRow row) =>
        c.Prepared(
            """
            INSERT INTO balance_history (user_id, at, source, outcome, chips_delta, xp_delta, chips_after, xp_after, asked_chips, asked_xp)
            VALUES (@UserId, @At, @Source, @Outcome, @ChipsDelta, @XpDelta, @ChipsAfter, @XpAfter, @AskedChips, @AskedXp)
            """, tx)
            .With("@UserId", row.UserId).With("@At", row.At).With("@Source", row.Source).With("@Outcome", row.Outcome)
            .With("@ChipsDelta", row.ChipsDelta).With("@XpDelta", row.XpDelta).With("@ChipsAfter", row.ChipsAfter).With("@XpAfter", row.XpAfter)
            .With("@AskedChips", row.AskedChips).With("@AskedXp", row.AskedXp)
            .ExecuteNonQuery();

    private static ChipsAndXp? Balance(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        using var r = c.Prepared("SELECT chips, xp FROM users WHERE id = @userId", tx).With("@userId", userId).ExecuteReader();
        return r.Read() ? new ChipsAndXp { Chips = r.GetInt32(0), Xp = r.GetInt32(1) } : null;
    }

    private static void CheckSource(string source)
    {
        if (!BalanceSources.CanSettle(source))
        {
            throw new ArgumentException("Not a source to settle under: " + source, nameof(source));
        }
    }

    private sealed record EntryRow(long UserId, long At, string Source, string Outcome, int ChipsDelta, int XpDelta, int ChipsAfter, int XpAfter, int? AskedChips, int? AskedXp);
}
