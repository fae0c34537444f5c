using System.Security.Cryptography;
using Dapper;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Lobbies;

/// <summary>
/// Private rooms as the API and the game servers share them: the room number and its lobby, the
/// admin, the stake, the kicks' bans and the stakes taken at each round's start. A room lives from
/// its creation until its game server closes it; its number is unique among the rooms that live.
/// </summary>
public sealed class RoomStore(Database db, BalanceStore balances, TimeProvider clock)
{
    /// <summary>Room numbers are six digits: short enough to type, many enough not to be guessed.</summary>
    public const int FirstRoomNo = 100_000;
    public const int LastRoomNo = 999_999;

    /// <summary>Most players in a room.</summary>
    public const int Seats = 16;

    /// <summary>How long a kicked player stays out of the room.</summary>
    public static readonly TimeSpan BanTime = TimeSpan.FromMinutes(5);

    /// <summary>The stakes a room may be opened with: the stake picker's values.</summary>
    public static readonly IReadOnlyList<int> Stakes = [0, 100, 500, 1000, 2500, 5000, 10000, 25000, 50000, 100000];

    private const string Columns =
        "r.id AS Id, r.room_no AS RoomNo, r.lobby_id AS LobbyId, r.creator_id AS CreatorId, r.admin_id AS AdminId, r.game_type AS GameType, " +
        "r.stake AS Stake, r.game_mode AS GameMode, r.created_at_ms AS CreatedAtMs, r.closed_at_ms AS ClosedAtMs, " +
        "l.game_server AS GameServer, l.state AS State";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Opens a room with its lobby on <paramref name="gameServer"/>; the lobby waits for its admin's socket.</summary>
    public Task<RoomRow> CreateAsync(long creatorId, int gameType, int stake, int gameMode, int gameServer) =>
        db.WriteAsync((c, tx) =>
        {
            var now = Now;
            // A room its creator never went into is given up by asking for another: its number is free again.
            c.Execute(
                """
                UPDATE lobbies SET state = 6, ended_at_ms = @now WHERE state = -1 AND id IN
                    (SELECT lobby_id FROM rooms WHERE creator_id = @creatorId AND closed_at_ms IS NULL);
                UPDATE rooms SET closed_at_ms = @now WHERE creator_id = @creatorId AND closed_at_ms IS NULL
                    AND lobby_id IN (SELECT id FROM lobbies WHERE state = 6);
                """, new { creatorId, now }, tx);
            int roomNo;
            do
            {
                roomNo = RandomNumberGenerator.GetInt32(FirstRoomNo, LastRoomNo + 1);
            }
            while (c.ExecuteScalar<long?>("SELECT 1 FROM rooms WHERE room_no = @roomNo AND closed_at_ms IS NULL", new { roomNo }, tx) is not null);
            var lobby = new LobbyRow
            {
                Id = LobbyDirectory.NewId(),
                GameServer = gameServer,
                GameType = gameType,
                LobbyType = LobbyType.PRIVATE,
                State = LobbyMainStateEnum.CREATED,
                Seats = Seats,
                Humans = 0,
                CreatedAtMs = now,
            };
            LobbyDirectory.Insert(c, tx, lobby);
            var id = c.ExecuteScalar<long>(
                """
                INSERT INTO rooms (room_no, lobby_id, creator_id, admin_id, game_type, stake, game_mode, created_at_ms)
                VALUES (@roomNo, @lobbyId, @creatorId, @creatorId, @gameType, @stake, @gameMode, @now) RETURNING id
                """, new { roomNo, lobbyId = lobby.Id, creatorId, gameType, stake, gameMode, now }, tx);
            return new RoomRow
            {
                Id = id, RoomNo = roomNo, LobbyId = lobby.Id, CreatorId = creatorId, AdminId = creatorId, GameType = gameType, Stake = stake,
                GameMode = gameMode, CreatedAtMs = now, GameServer = gameServer, State = lobby.State,
            };
        });

    /// <summary>The living room of this number, if any.</summary>
    public Task<RoomRow?> FindLiveAsync(int roomNo) =>
        db.ReadAsync(c => c.QuerySingleOrDefault<RoomRow>(
            "SELECT " + Columns + " FROM rooms r JOIN lobbies l ON l.id = r.lobby_id WHERE r.room_no = @roomNo AND r.closed_at_ms IS NULL",
            new { roomNo }));

    /// <summary>The room of this lobby, living or closed.</summary>
    public Task<RoomRow?> FindByLobbyAsync(string lobbyId) =>
        db.ReadAsync(c => c.QuerySingleOrDefault<RoomRow>(
            "SELECT " + Columns + " FROM rooms r JOIN lobbies l ON l.id = r.lobby_id WHERE r.lobby_id = @lobbyId", new { lobbyId }));

    public Task SetAdminAsync(string lobbyId, long adminId) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE rooms SET admin_id = @adminId WHERE lobby_id = @lobbyId", new { lobbyId, adminId }, tx));

    public Task SetStakeAsync(string lobbyId, int stake) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE rooms SET stake = @stake WHERE lobby_id = @lobbyId", new { lobbyId, stake }, tx));

    /// <summary>The room is over: its number is free again and joins by it find nothing.</summary>
    public Task CloseAsync(string lobbyId) =>
        db.WriteAsync((c, tx) => c.Execute(
            "UPDATE rooms SET closed_at_ms = @now WHERE lobby_id = @lobbyId AND closed_at_ms IS NULL", new { lobbyId, now = Now }, tx));

    /// <summary>Rooms whose lobby has ended (a game server that stopped with them open): closed now.</summary>
    public Task<int> CloseEndedAsync() =>
        db.WriteAsync((c, tx) => c.Execute(
            "UPDATE rooms SET closed_at_ms = @now WHERE closed_at_ms IS NULL AND lobby_id IN (SELECT id FROM lobbies WHERE state = 6)",
            new { now = Now }, tx));

    /// <summary>Keeps <paramref name="userId"/> out of the room for <see cref="BanTime"/> from now.</summary>
    public Task BanAsync(string lobbyId, long userId) =>
        db.WriteAsync((c, tx) => c.Execute(
            "INSERT INTO room_bans (lobby_id, user_id, until_ms) VALUES (@lobbyId, @userId, @until) " +
            "ON CONFLICT (lobby_id, user_id) DO UPDATE SET until_ms = excluded.until_ms",
            new { lobbyId, userId, until = Now + (long)BanTime.TotalMilliseconds }, tx));

    public Task<bool> IsBannedAsync(string lobbyId, long userId) =>
        db.ReadAsync(c => c.ExecuteScalar<long?>(
            "SELECT 1 FROM room_bans WHERE lobby_id = @lobbyId AND user_id = @userId AND until_ms > @now",
            new { lobbyId, userId, now = Now }) is not null);

    /// <summary>
    /// Takes the round's stake from every racer, once per round however often it is asked, and
    /// answers the pot. The ledger never goes below 0, so a racer whose chips fell below the stake
    /// since it joined gives what it holds and the pot is that much smaller.
    /// </summary>
    public Task<int> TakeStakesAsync(string lobbyId, long startAtMs, IReadOnlyList<long> racers, int stake) =>
        db.WriteAsync((c, tx) =>
        {
            foreach (var userId in racers.Distinct())
            {
                if (c.ExecuteScalar<long?>(
                    "SELECT 1 FROM room_stakes WHERE lobby_id = @lobbyId AND start_at_ms = @startAtMs AND user_id = @userId",
                    new { lobbyId, startAtMs, userId }, tx) is not null)
                {
                    continue;
                }
                var held = c.ExecuteScalar<long?>("SELECT chips FROM users WHERE id = @userId", new { userId }, tx);
                if (held is null)
                {
                    continue;
                }
                var taken = (int)Math.Min(stake, held.Value);
                if (taken > 0)
                {
                    balances.Settle(c, tx, userId, BalanceSources.Stake, -taken, 0);
                }
                c.Execute("INSERT INTO room_stakes (lobby_id, start_at_ms, user_id, chips) VALUES (@lobbyId, @startAtMs, @userId, @taken)",
                    new { lobbyId, startAtMs, userId, taken }, tx);
            }
            return Pot(c, tx, lobbyId, startAtMs);
        });

    /// <summary>A round that ended without a result gives every stake back, once.</summary>
    public Task RefundStakesAsync(string lobbyId, long startAtMs) =>
        db.WriteAsync((c, tx) =>
        {
            var stakes = c.Query<(long UserId, long Chips)>(
                "SELECT user_id, chips FROM room_stakes WHERE lobby_id = @lobbyId AND start_at_ms = @startAtMs AND refunded = 0 AND chips > 0",
                new { lobbyId, startAtMs }, tx).ToList();
            foreach (var (userId, chips) in stakes)
            {
                if (c.ExecuteScalar<long?>("SELECT 1 FROM users WHERE id = @userId", new { userId }, tx) is not null)
                {
                    balances.Settle(c, tx, userId, BalanceSources.Stake, (int)chips, 0);
                }
            }
            c.Execute("UPDATE room_stakes SET refunded = 1 WHERE lobby_id = @lobbyId AND start_at_ms = @startAtMs", new { lobbyId, startAtMs }, tx);
            return stakes.Count;
        });

    /// <summary>
    /// The stakes a round still holds, by racer (0 for one given back), or null when the round took
    /// none at all; inside the caller's write.
    /// </summary>
    internal static Dictionary<long, int>? StakesOf(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string lobbyId, long startAtMs)
    {
        var rows = c.Query<(long UserId, long Chips)>(
            "SELECT user_id, CASE WHEN refunded = 0 THEN chips ELSE 0 END FROM room_stakes WHERE lobby_id = @lobbyId AND start_at_ms = @startAtMs",
            new { lobbyId, startAtMs }, tx).ToList();
        return rows.Count == 0 ? null : rows.ToDictionary(r => r.UserId, r => (int)r.Chips);
    }

    private static int Pot(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, string lobbyId, long startAtMs) =>
        c.ExecuteScalar<int>(
            "SELECT COALESCE(SUM(chips), 0) FROM room_stakes WHERE lobby_id = @lobbyId AND start_at_ms = @startAtMs AND refunded = 0",
            new { lobbyId, startAtMs }, tx);
}

/// <summary>One private room, with where and in what state its lobby is.</summary>
public sealed record RoomRow
{
    public long Id { get; init; }

    /// <summary>The number players join by.</summary>
    public int RoomNo { get; init; }

    public string LobbyId { get; init; } = "";

    public long CreatorId { get; init; }

    /// <summary>Who holds the admin's rights now: the creator, unless they were handed on.</summary>
    public long AdminId { get; init; }

    public int GameType { get; init; }

    public int Stake { get; init; }

    public int GameMode { get; init; }

    public long CreatedAtMs { get; init; }

    public long? ClosedAtMs { get; init; }

    public int GameServer { get; init; }

    public LobbyMainStateEnum State { get; init; }

    public bool Live => ClosedAtMs is null && State != LobbyMainStateEnum.DONE;
}
