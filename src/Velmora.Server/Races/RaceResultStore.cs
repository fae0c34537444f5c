using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol.Catalogue;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Lobbies;

namespace Velmora.Server.Races;

/// <summary>
/// Settled races: kept for history, and each racer's reward written to the chips and XP ledger in
/// the same write, so a race is never stored without its payments nor paid without being stored.
/// A race is known by its lobby and start; saving one that is already stored changes nothing, so a
/// lobby that saves again (a retry, a second verdict) never pays twice.
/// </summary>
public sealed class RaceResultStore(Database db, BalanceStore balances)
{
    /// <summary>The most races one read of the history hands out.</summary>
    public const int MaxHistory = 100;

    /// <summary>Stores the race and pays its humans; false when the race was stored before, and nothing was done.</summary>
    public Task<bool> SaveAsync(RaceResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return db.WriteAsync((c, tx) => Save(c, tx, result));
    }

    /// <summary>The latest <paramref name="limit"/> races <paramref name="userId"/> rode, newest first, every racer's place in each.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="limit"/> is not 1 to <see cref="MaxHistory"/>.</exception>
    public Task<IReadOnlyList<RaceResult>> HistoryAsync(long userId, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, MaxHistory);
        return db.ReadAsync<IReadOnlyList<RaceResult>>(c =>
        {
            var races = c.Query<RaceRow>(
                """
                SELECT id AS Id, lobby_id AS LobbyId, game_type AS GameType, lobby_type AS LobbyType, start_at_ms AS StartAtMs, settled_at_ms AS SettledAtMs
                FROM race_results WHERE id IN (SELECT race_id FROM race_places WHERE user_id = @userId)
                ORDER BY start_at_ms DESC, id DESC LIMIT @limit
                """, new { userId, limit }).ToList();
            var ids = races.Select(r => r.Id).ToArray();
            var places = c.Query<PlaceRow>(
                """
                SELECT race_id AS RaceId, place AS Place, slot AS Slot, user_id AS UserId, name AS Name, finish_ms AS FinishMs, chips AS Chips, xp AS Xp
                FROM race_places WHERE race_id IN @ids ORDER BY race_id, place
                """, new { ids }).ToLookup(p => p.RaceId);
            return [.. races.Select(r => new RaceResult(r.LobbyId, (int)r.GameType, (LobbyType)r.LobbyType, r.StartAtMs, r.SettledAtMs,
                [.. places[r.Id].Select(p => new RacePlace((int)p.Place, (int)p.Slot, p.UserId, p.Name, p.FinishMs, (int)p.Chips, (int)p.Xp))]))];
        });
    }

    /// <summary>The last settled race of <paramref name="lobbyId"/> (a room plays several), every racer by place; null when none was.</summary>
    public Task<RaceResult?> LatestOfLobbyAsync(string lobbyId) =>
        db.ReadAsync<RaceResult?>(c =>
        {
            var race = c.QueryFirstOrDefault<RaceRow>(
                """
                SELECT id AS Id, lobby_id AS LobbyId, game_type AS GameType, lobby_type AS LobbyType, start_at_ms AS StartAtMs, settled_at_ms AS SettledAtMs
                FROM race_results WHERE lobby_id = @lobbyId ORDER BY start_at_ms DESC, id DESC LIMIT 1
                """, new { lobbyId });
            if (race is null)
            {
                return null;
            }
            var places = c.Query<PlaceRow>(
                """
                SELECT race_id AS RaceId, place AS Place, slot AS Slot, user_id AS UserId, name AS Name, finish_ms AS FinishMs, chips AS Chips, xp AS Xp
                FROM race_places WHERE race_id = @id ORDER BY place
                """, new { id = race.Id });
            return new RaceResult(race.LobbyId, (int)race.GameType, (LobbyType)race.LobbyType, race.StartAtMs, race.SettledAtMs,
                [.. places.Select(p => new RacePlace((int)p.Place, (int)p.Slot, p.UserId, p.Name, p.FinishMs, (int)p.Chips, (int)p.Xp))]);
        });

    private bool Save(SqliteConnection c, SqliteTransaction tx, RaceResult result)
    {
        var raceId = c.ExecuteScalar<long?>(
            """
            INSERT INTO race_results (lobby_id, game_type, lobby_type, start_at_ms, settled_at_ms)
            VALUES (@LobbyId, @GameType, @LobbyType, @StartAtMs, @SettledAtMs)
            ON CONFLICT (lobby_id, start_at_ms) DO NOTHING
            RETURNING id
            """, new { result.LobbyId, result.GameType, LobbyType = (int)result.LobbyType, result.StartAtMs, result.SettledAtMs }, tx);
        if (raceId is null)
        {
            return false;
        }
        var stakes = result.LobbyType == LobbyType.PRIVATE ? RoomStore.StakesOf(c, tx, result.LobbyId, result.StartAtMs) : null;
        var paid = stakes is null ? Pay(c, tx, result.Places) : PayPot(c, tx, result.Places, stakes);
        for (var k = 0; k < result.Places.Count; k++)
        {
            var p = result.Places[k];
            c.Execute(
                """
                INSERT INTO race_places (race_id, place, slot, user_id, name, finish_ms, chips, xp)
                VALUES (@raceId, @Place, @Slot, @UserId, @Name, @FinishMs, @chips, @xp)
                """, new { raceId, p.Place, p.Slot, p.UserId, p.Name, p.FinishMs, chips = paid[k].Chips, xp = paid[k].Xp }, tx);
        }
        return true;
    }

    /// <summary>
    /// Settles every human's reward and answers what each place was actually paid. The ledger never
    /// goes below 0, so a stake is taken only as far as the racer's chips go, and the winner of a
    /// stake race is paid out of the stakes actually taken: the pot never pays out more than came
    /// in. A racer whose account is gone is paid nothing. Bots have no account and no row.
    /// </summary>
    private (int Chips, int Xp)[] Pay(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<RacePlace> places)
    {
        var paid = new (int Chips, int Xp)[places.Count];
        var staked = places.Any(p => p.Chips < 0);
        long pot = 0;
        // Losers first, so that the pot holds what they paid before the winner is paid from it.
        foreach (var k in Enumerable.Range(0, places.Count).OrderBy(k => places[k].Chips >= 0))
        {
            var p = places[k];
            if (p.UserId is not { } userId)
            {
                // A bot's place keeps what it was worth, for the history; nobody is paid it.
                paid[k] = (p.Chips, p.Xp);
                continue;
            }
            if (p.Chips == 0 && p.Xp == 0)
            {
                continue;
            }
            var held = c.ExecuteScalar<long?>("SELECT chips FROM users WHERE id = @userId", new { userId }, tx);
            if (held is null)
            {
                continue;
            }
            var chips = p.Chips;
            if (chips < 0)
            {
                chips = (int)-Math.Min(-(long)chips, held.Value);
                pot -= chips;
            }
            else if (staked)
            {
                chips = (int)Math.Min(chips, pot);
                pot -= chips;
            }
            if (chips == 0 && p.Xp == 0)
            {
                continue;
            }
            balances.Settle(c, tx, userId, BalanceSources.Race, chips, p.Xp);
            paid[k] = (chips, p.Xp);
        }
        return paid;
    }

    /// <summary>
    /// A room's round whose stakes were taken at its start: the winner is paid the pot out of what
    /// was taken (never more), the others lose nothing more here, and the history keeps for each
    /// what the round cost or gave it.
    /// </summary>
    private (int Chips, int Xp)[] PayPot(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<RacePlace> places, Dictionary<long, int> stakes)
    {
        var paid = new (int Chips, int Xp)[places.Count];
        long pot = stakes.Values.Sum(v => (long)v);
        for (var k = 0; k < places.Count; k++)
        {
            var p = places[k];
            if (p.UserId is not { } userId)
            {
                paid[k] = (p.Chips, p.Xp);
                continue;
            }
            var staked = stakes.GetValueOrDefault(userId);
            if (p.Chips <= 0 || pot == 0)
            {
                paid[k] = (-staked, 0);
                continue;
            }
            if (c.ExecuteScalar<long?>("SELECT 1 FROM users WHERE id = @userId", new { userId }, tx) is null)
            {
                continue;
            }
            var chips = (int)Math.Min(p.Chips, pot);
            pot -= chips;
            balances.Settle(c, tx, userId, BalanceSources.Race, chips, p.Xp);
            paid[k] = (chips, p.Xp);
        }
        return paid;
    }

    private sealed record RaceRow(long Id, string LobbyId, long GameType, long LobbyType, long StartAtMs, long SettledAtMs);

    private sealed record PlaceRow(long RaceId, long Place, long Slot, long? UserId, string Name, long? FinishMs, long Chips, long Xp);
}
