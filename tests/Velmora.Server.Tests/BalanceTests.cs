/*
 * Checks the ledger that decides what an account holds. Balances change in two ways: the backend
 * settles a change through BalanceStore, or the client uploads totals to `/user/updateInfo`, which
 * may lower the balance but not raise it. Each test compares the stored balance with the history
 * rows, which come newest first and carry the time of the stepped clock. The later tests take the
 * ledger through a restart, an account deletion and the migration that introduces it.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Tests;

/// <summary>The backend's ledger of chips and XP: what it settles, and the client's uploads judged against it.</summary>
public sealed class BalanceTests
{
    private static readonly DateTimeOffset Start = new(2031, 5, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Shared by the backend and the assertions, and moved by hand, so a row's time can be compared
    /// exactly.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(Start);

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The token is the one from the first sign-in; it stops being current once SignedInBalance has
    /// run for this guest.
    /// </summary>
    private sealed record Guest(long Id, string DeviceId, string Token)
    {
        public string IdText => Id.ToString(CultureInfo.InvariantCulture);
    }

    private static async Task<Guest> NewGuest(TestBackend backend)
    {
        var g = await backend.GuestSignIn();
        return new(long.Parse(g["userId"]!.GetValue<string>(), CultureInfo.InvariantCulture), g["deviceId"]!.GetValue<string>(), g["token"]!.GetValue<string>());
    }

    /// <summary>What signing in again answers: the stored balance. The guest's earlier token is replaced.</summary>
    private static async Task<(int Chips, int Xp)> SignedInBalance(TestBackend backend, Guest g)
    {
        var d = await backend.GuestSignIn(g.IdText, g.DeviceId);
        return (d["chips"]!.GetValue<int>(), d["xp"]!.GetValue<int>());
    }

    // Before each upload the account holds 1000 chips (its start) and 50 XP (settled).
    [Theory]
    [InlineData("1000", "50", 0, 1000, 50, null)]
    [InlineData("900", "50", 0, 900, 50, "accepted")]
    [InlineData("1000", "20", 0, 1000, 20, "accepted")]
    [InlineData("0", "0", 0, 0, 0, "accepted")]
    [InlineData("-5", "50", 0, 0, 50, "accepted")]
    [InlineData("1000", "-3", 0, 1000, 0, "accepted")]
    [InlineData("1001", "50", 50, 1000, 50, "refused")]
    [InlineData("1000", "51", 50, 1000, 50, "refused")]
    // Judged as one: spending XP does not carry chips from nowhere.
    [InlineData("1500", "0", 50, 1000, 50, "refused")]
    [InlineData("12.5", "50", 5, 1000, 50, null)]
    [InlineData("1e3", "50", 5, 1000, 50, null)]
    [InlineData("abc", "50", 5, 1000, 50, null)]
    [InlineData("1000", "", 5, 1000, 50, null)]
    [InlineData("2147483648", "50", 5, 1000, 50, null)]
    public async Task An_upload_may_spend_what_the_ledger_holds_but_never_create_chips_or_xp(string c, string x, int code, int chips, int xp, string? outcome)
    {
        await using var backend = new TestBackend(clock: _clock);
        var player = await NewGuest(backend);
        // A bystander, there to show that the player's upload touches no other account.
        var other = await NewGuest(backend);
        var balances = backend.Service<BalanceStore>();
        // The numbers are changes, not totals: 0 chips and 50 XP on top of the starting 1000 and
        // 0.
        await balances.SettleAsync(player.Id, BalanceSources.Race, 0, 50);
        // Moves the clock off the time of the first two rows, so the upload's row must carry a
        // time of its own.
        _clock.Advance(TimeSpan.FromSeconds(90));

        var (body, envelope) = await backend.Post("/user/updateInfo", [("c", c), ("x", x)], player.Token);

        Assert.Equal(code, envelope["code"]!.GetValue<int>());
        // Code 5 means the numbers could not be read as 32-bit integers, and such an answer
        // carries no balance. A refusal with code 50 does carry one.
        if (code == 5)
        {
            Assert.Null(envelope["data"]);
        }
        else
        {
            // Accepted or refused, the answer is what the account holds now.
            Assert.EndsWith(",\"data\":{\"c\":" + chips + ",\"x\":" + xp + "}}", body, StringComparison.Ordinal);
        }
        var rows = await balances.HistoryAsync(player.Id, 10);
        if (outcome is null)
        {
            // The start and the race, nothing more. Unreadable uploads leave no row, and neither
            // does an upload equal to the balance, such as 1000 and 50.
            Assert.Equal(2, rows.Count);
        }
        else
        {
            var row = rows[0];
            Assert.Equal((BalanceSources.Upload, outcome, Now), (row.Source, row.Outcome, row.At));
            // The deltas are what really changed. Uploading -5 chips is floored to 0, so the row
            // says -1000 and 0 after; a refused 1001 gives a delta of 0 and 1000 after.
            Assert.Equal((chips - 1000, xp - 50, chips, xp), (row.ChipsDelta, row.XpDelta, row.ChipsAfter, row.XpAfter));
            // The row keeps the numbers as they were asked, before any floor: -5 stays -5. Parsing
            // cannot fail here, since the cases that expect a row all hold plain integers.
            Assert.Equal((int.Parse(c, CultureInfo.InvariantCulture), int.Parse(x, CultureInfo.InvariantCulture)), (row.AskedChips!.Value, row.AskedXp!.Value));
        }
        // Comes after the upload because signing in again replaces the token the upload needed.
        Assert.Equal((chips, xp), await SignedInBalance(backend, player));
        Assert.Equal((1000, 0), await SignedInBalance(backend, other));
        Assert.Equal([BalanceSources.Start], (await balances.HistoryAsync(other.Id, 10)).Select(r => r.Source));
    }

    [Fact]
    public async Task What_the_backend_settles_is_the_balance_at_once_and_leaves_its_row()
    {
        await using var backend = new TestBackend(clock: _clock);
        var player = await NewGuest(backend);
        var balances = backend.Service<BalanceStore>();
        _clock.Advance(TimeSpan.FromMinutes(5));

        // 1000 + 500 chips and 0 + 30 XP; the returned balance is already the stored one.
        Assert.Equal(new ChipsAndXp { Chips = 1500, Xp = 30 }, await balances.SettleAsync(player.Id, BalanceSources.Race, 500, 30));
        // What was settled is the player's to keep: uploading it is no longer a claim on nothing.
        Assert.Equal(0, await backend.Code("/user/updateInfo", [("c", "1500"), ("x", "30")], player.Token));

        // What cannot be paid is not charged; XP stops at 0.
        var unpaid = await Assert.ThrowsAsync<ApiFailure>(() => balances.SettleAsync(player.Id, BalanceSources.Stake, -1501, 0));
        // One chip more than the 1500 held, so the whole stake is refused and the balance stays.
        Assert.Equal(ResponseCodes.NOT_ENOUGHT_CHIPS, unpaid.Code);
        // Exactly the whole balance can be paid. The XP asked for is -100, but 30 is held, so 30
        // is taken and the row below says -30.
        Assert.Equal(new ChipsAndXp { Chips = 0, Xp = 0 }, await balances.SettleAsync(player.Id, BalanceSources.Stake, -1500, -100));
        Assert.Equal((0, 0), await SignedInBalance(backend, player));

        // Three rows for five attempts to change the balance, counting the start: the upload that
        // matched it and the unpayable stake left none.
        var rows = await balances.HistoryAsync(player.Id, 10);
        Assert.Equal(
            [
                (BalanceSources.Stake, BalanceEntry.Settled, -1500, -30, 0, 0),
                (BalanceSources.Race, BalanceEntry.Settled, 500, 30, 1500, 30),
                (BalanceSources.Start, BalanceEntry.Settled, 1000, 0, 1000, 0),
            ],
            rows.Select(r => (r.Source, r.Outcome, r.ChipsDelta, r.XpDelta, r.ChipsAfter, r.XpAfter)));
        // The race and the stake share the time after the five-minute step; the starting row keeps
        // the time the account was made.
        Assert.Equal([Now, Now, Start.ToUnixTimeSeconds()], rows.Select(r => r.At));
        // Asked amounts belong to uploads, so settled rows have none.
        Assert.All(rows, r => Assert.Null(r.AskedChips));
        // The second argument caps how many rows come back.
        Assert.Single(await balances.HistoryAsync(player.Id, 1));

        Assert.Equal(ResponseCodes.USER_NOT_FOUND, (await Assert.ThrowsAsync<ApiFailure>(() => balances.SettleAsync(999_999, BalanceSources.Grant, 1, 0))).Code);
        // Only the client's rows may say "upload".
        await Assert.ThrowsAsync<ArgumentException>(() => balances.SettleAsync(player.Id, BalanceSources.Upload, 1, 0));
    }

    [Fact]
    public async Task The_history_outlives_a_restart_and_goes_with_the_account()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-ledger-").FullName;
        try
        {
            Guest player;
            string before;
            // The block disposes the first backend before the second opens the same directory.
            await using (var first = new TestBackend(dataDir: dir, clock: _clock))
            {
                player = await NewGuest(first);
                _clock.Advance(TimeSpan.FromMinutes(1));
                Assert.Equal(0, await first.Code("/user/updateInfo", [("c", "800"), ("x", "0")], player.Token));
                _clock.Advance(TimeSpan.FromMinutes(1));
                // The balance is 800 by now, so 5000 is a raise and is refused with code 50, yet
                // it still leaves a row.
                Assert.Equal(50, await first.Code("/user/updateInfo", [("c", "5000"), ("x", "0")], player.Token));
                // Kept as text, so that the comparison after the restart covers each serialized
                // value of each row.
                before = JsonSerializer.Serialize(await first.Service<BalanceStore>().HistoryAsync(player.Id, 10));
            }

            await using var second = new TestBackend(dataDir: dir, clock: _clock);
            var rows = await second.Service<BalanceStore>().HistoryAsync(player.Id, 10);
            Assert.Equal(before, JsonSerializer.Serialize(rows));
            Assert.Equal([BalanceEntry.Refused, BalanceEntry.Accepted, BalanceEntry.Settled], rows.Select(r => r.Outcome));
            // The refused row shows both sides: 5000 asked, 800 still held.
            Assert.Equal((5000, 800), (rows[0].AskedChips, rows[0].ChipsAfter));

            // Deletion takes a signed token naming the user and the session besides the session
            // itself, which has outlived the restart.
            Assert.Equal(0, await second.Code("/user/deleteUser", [("deleteToken", TestBackend.SignIssued(Now, ("user_id", player.IdText), ("token", player.Token)))], player.Token));
            Assert.Empty(await second.Service<BalanceStore>().HistoryAsync(player.Id, 10));
        }
        finally
        {
            // Pooled connections can keep the database file open, which may stop the directory
            // from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Accounts_from_before_the_ledger_open_it_with_what_they_hold()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-opening-").FullName;
        try
        {
            using (var db = new Database(dir, _clock))
            {
                using (var c = db.Open())
                {
                    // The database as the backend left it before the ledger.
                    c.Execute("CREATE TABLE schema_migrations (name TEXT PRIMARY KEY, applied_at INTEGER NOT NULL)");
                    // Ordinal order puts a name such as 0003_balance_history.sql after the shorter
                    // 0003, so the ledger's own script is left out and just the earlier ones run.
                    foreach (var (name, sql) in Database.Scripts().Where(s => string.CompareOrdinal(s.Name, "0003") < 0))
                    {
                        c.Execute(sql);
                        // Recorded as applied, so that Migrate does not run them a second time.
                        c.Execute("INSERT INTO schema_migrations (name, applied_at) VALUES (@name, 0)", new { name });
                    }
                    // One ordinary balance and one below 0; the rows get ids 1 and 2, which the
                    // checks below rely on.
                    c.Execute("INSERT INTO users (role, username, profile_url, chips, xp, created_at) VALUES ('user', 'Бат', '1', 4200, 77, 0), ('guest', 'Зочин', '2', -30, 0, 0)");
                }
                // A day passes before the migration, so the opening row's time must come from the
                // migration and not from the accounts.
                _clock.Advance(TimeSpan.FromDays(1));

                Assert.Contains("0003_balance_history.sql", db.Migrate());

                // Built straight on the migrated database, with no backend running.
                var balances = new BalanceStore(db, _clock);
                var opening = Assert.Single(await balances.HistoryAsync(1, 10));
                Assert.Equal((BalanceSources.Opening, BalanceEntry.Settled, Now), (opening.Source, opening.Outcome, opening.At));
                // The opening row counts the whole balance as its change, so the deltas add up
                // from 0.
                Assert.Equal((4200, 77, 4200, 77), (opening.ChipsDelta, opening.XpDelta, opening.ChipsAfter, opening.XpAfter));
                // A balance below 0, as uploads could once store, opens at 0: an upload of -40 must not raise it.
                Assert.Equal(0, Assert.Single(await balances.HistoryAsync(2, 10)).ChipsAfter);
                Assert.Equal(new ChipsAndXp { Chips = 0, Xp = 0 }, (await balances.UploadAsync(2, -40, 0)).Stored);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
