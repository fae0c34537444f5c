/*
 * Tests how RaceResultStore saves a finished race, pays its racers and lists it in their history,
 * against a real SQLite database in a temporary directory. BalanceStore and RoomStore work on the
 * same database, so stakes taken at a round's start and the pay given when its result is saved
 * meet in the same accounts and ledger. The helpers insert accounts and read balances and ledger
 * rows with SQL of their own, so the checks do not lean on the stores being tested. xUnit makes a
 * new instance for each test, and with it a new database.
 */
using Dapper;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Catalogue;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Races;

namespace Velmora.Server.Tests.Races;

public sealed class RaceResultStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-races-").FullName;
    private readonly Database _db;
    private readonly BalanceStore _balances;
    private readonly RaceResultStore _store;
    private readonly Lobbies.RoomStore _rooms;

    public RaceResultStoreTests()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 1, 8, 0, 0, TimeSpan.Zero));
        _db = new Database(_dir, clock);
        // Creates the tables, so it has to run before a store or helper touches the database.
        _db.Migrate();
        _balances = new BalanceStore(_db, clock);
        _store = new RaceResultStore(_db, _balances);
        _rooms = new Lobbies.RoomStore(_db, _balances, clock);
    }

    public void Dispose()
    {
        // The database goes first, since an open file can keep the directory from being deleted.
        _db.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private long Account(int chips)
    {
        using var c = _db.Open();
        // The starting chips are written straight to the user row and leave no trace in
        // balance_history, so ledger checks see only what a test does.
        return c.ExecuteScalar<long>("INSERT INTO users (role, username, profile_url, chips, xp, created_at) VALUES ('guest', 'p', '', @chips, 0, 0) RETURNING id", new { chips });
    }

    private (int Chips, int Xp) Balance(long id)
    {
        using var c = _db.Open();
        return c.QuerySingle<(int, int)>("SELECT chips, xp FROM users WHERE id = @id", new { id });
    }

    private int LedgerRows()
    {
        using var c = _db.Open();
        return c.ExecuteScalar<int>("SELECT COUNT(*) FROM balance_history WHERE source = 'race'");
    }

    /// <summary>
    /// The lobby id is fixed, so two races made here differ as rounds only by their start time.
    /// </summary>
    private static RaceResult Race(LobbyType type, long startAtMs, params RacePlace[] places) =>
        new("lobby-7", 15, type, startAtMs, startAtMs + 80_000, places);

    [Fact]
    public async Task A_race_is_stored_with_every_place_and_paid_once_and_bots_are_not_paid()
    {
        var a = Account(500);
        var b = Account(500);
        var race = Race(LobbyType.FREE, 1_000,
            new RacePlace(1, 2, b, "B", 69_500, 1000, 5),
            new RacePlace(2, 0, null, "Батбаяр", 70_100, 800, 4),
            new RacePlace(3, 1, a, "A", null, 600, 3));

        Assert.True(await _store.SaveAsync(race));
        Assert.False(await _store.SaveAsync(race));
        // A changed settling time does not make it a new race: lobby and start are the same, so
        // nothing is stored or paid again.
        Assert.False(await _store.SaveAsync(race with { SettledAtMs = 99_999 }));

        Assert.Equal((1500, 5), Balance(b));
        Assert.Equal((1100, 3), Balance(a));
        // Three places but two rows: the place without a user id has no account to pay.
        Assert.Equal(2, LedgerRows());
        var stored = Assert.Single(await _store.HistoryAsync(a, 10));
        // A record compares its list of places by reference, so the original list is put in for
        // this check and the places are compared one by one on the next line.
        Assert.Equal(race, stored with { Places = race.Places });
        Assert.Equal(race.Places, stored.Places);
    }

    [Fact]
    public async Task A_room_s_next_round_is_a_race_of_its_own_and_the_history_lists_the_newest_first()
    {
        var a = Account(0);
        var first = Race(LobbyType.FREE, 1_000, new RacePlace(1, 0, a, "A", 70_000, 1000, 5));
        var second = Race(LobbyType.FREE, 200_000, new RacePlace(1, 0, a, "A", 71_000, 1000, 5));

        Assert.True(await _store.SaveAsync(first));
        Assert.True(await _store.SaveAsync(second));

        Assert.Equal([200_000L, 1_000L], (await _store.HistoryAsync(a, 10)).Select(r => r.StartAtMs));
        Assert.Single(await _store.HistoryAsync(a, 1));
        Assert.Empty(await _store.HistoryAsync(Account(0), 10));
        // Both rounds were paid, 1000 chips and 5 XP each, although they share a lobby.
        Assert.Equal((2000, 10), Balance(a));
    }

    [Fact]
    public async Task A_stake_is_taken_as_far_as_a_loser_s_chips_go_and_the_winner_is_paid_only_what_was_taken()
    {
        var winner = Account(10);
        var full = Account(300);
        var short_ = Account(40);
        var race = Race(LobbyType.PRIVATE, 1_000,
            new RacePlace(1, 0, winner, "W", 70_000, 200, 0),
            new RacePlace(2, 1, full, "F", 71_000, -100, 0),
            new RacePlace(3, 2, short_, "S", 72_000, -100, 0));

        Assert.True(await _store.SaveAsync(race));

        // The winner gets 100 from one loser and the 40 the other had, so 10 + 140 = 150 rather
        // than the 210 the result asked for. No balance goes below zero.
        Assert.Equal((150, 0), Balance(winner));
        Assert.Equal((200, 0), Balance(full));
        Assert.Equal((0, 0), Balance(short_));
        // The history keeps what was paid.
        Assert.Equal([140, -100, -40], (await _store.HistoryAsync(winner, 10))[0].Places.Select(p => p.Chips));
    }

    [Fact]
    public async Task A_racer_whose_account_is_gone_does_not_stop_the_others_being_paid()
    {
        var a = Account(0);
        var race = Race(LobbyType.FREE, 1_000,
            new RacePlace(1, 0, 999_999, "Gone", 70_000, 1000, 5),
            new RacePlace(2, 1, a, "A", 71_000, 800, 4));

        Assert.True(await _store.SaveAsync(race));

        Assert.Equal((800, 4), Balance(a));
        // The place of the missing account stays in the history, with 0 chips because nothing was
        // paid.
        Assert.Equal([0, 800], (await _store.HistoryAsync(a, 10))[0].Places.Select(p => p.Chips));
    }

    /// <summary>
    /// Adds up stakes, refunds and pay for these accounts. Zero means the round only moved chips
    /// between them and made or lost none. With no rows SUM is NULL, which COALESCE turns into 0.
    /// </summary>
    private int RoundsNet(params long[] ids)
    {
        using var c = _db.Open();
        return c.ExecuteScalar<int>("SELECT COALESCE(SUM(chips_delta), 0) FROM balance_history WHERE source IN ('stake', 'race') AND user_id IN @ids", new { ids });
    }

    [Fact]
    public async Task A_room_round_takes_each_stake_once_at_its_start_and_pays_the_winner_only_the_pot_taken()
    {
        var winner = Account(300);
        var full = Account(300);
        var short_ = Account(40);

        Assert.Equal(240, await _rooms.TakeStakesAsync("lobby-7", 1_000, [winner, full, short_], 100));
        // The same lobby and start again: the answer is the pot already taken, 100 + 100 + 40, and
        // no balance moves a second time.
        Assert.Equal(240, await _rooms.TakeStakesAsync("lobby-7", 1_000, [winner, full, short_], 100));
        Assert.Equal([(200, 0), (200, 0), (0, 0)], new[] { Balance(winner), Balance(full), Balance(short_) });

        Assert.True(await _store.SaveAsync(Race(LobbyType.PRIVATE, 1_000,
            new RacePlace(1, 0, winner, "W", 70_000, 300, 0),
            new RacePlace(2, 1, full, "F", 71_000, -100, 0),
            new RacePlace(3, 2, short_, "S", 72_000, -100, 0))));

        // The winner's 300 is cut to the 240 really taken: 200 + 240 = 440. The losers paid at the
        // start, so their -100 is not charged again.
        Assert.Equal([(440, 0), (200, 0), (0, 0)], new[] { Balance(winner), Balance(full), Balance(short_) });
        Assert.Equal([240, -100, -40], (await _store.HistoryAsync(winner, 10))[0].Places.Select(p => p.Chips));
        Assert.Equal(0, RoundsNet(winner, full, short_));
    }

    [Fact]
    public async Task A_round_that_ends_without_a_result_gives_every_stake_back_once()
    {
        var a = Account(500);
        var b = Account(500);
        // Both accounts give all they have, so a missed refund would leave them at 0 and a double
        // one at 1000.
        await _rooms.TakeStakesAsync("lobby-7", 1_000, [a, b], 500);

        await _rooms.RefundStakesAsync("lobby-7", 1_000);
        await _rooms.RefundStakesAsync("lobby-7", 1_000);
        // A result that still came for it pays no pot and takes nothing more.
        await _store.SaveAsync(Race(LobbyType.PRIVATE, 1_000, new RacePlace(1, 0, a, "A", 70_000, 1000, 0), new RacePlace(2, 1, b, "B", 71_000, -500, 0)));

        Assert.Equal([(500, 0), (500, 0)], new[] { Balance(a), Balance(b) });
        Assert.Equal(0, RoundsNet(a, b));
    }
}
