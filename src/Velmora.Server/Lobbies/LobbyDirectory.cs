using System.Security.Cryptography;
using Dapper;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Server.Data;

namespace Velmora.Server.Lobbies;

/// <summary>
/// Which lobby lives on which game server, kept in the database rather than in one process's
/// memory: presence opens lobbies here, game servers accept joins only for the rows that name
/// them, and a reconnect finds out here how its lobby ended. Seats are handed out in one write, so
/// two searchers never take the same last seat. Its writes are buffered: a power cut that loses the
/// last of them loses lobbies whose game servers went down with it, and a restarted game server
/// ends whatever it finds still open.
/// </summary>
public sealed class LobbyDirectory(Database db, TimeProvider clock)
{
    private const string Columns =
        "id AS Id, game_server AS GameServer, game_type AS GameType, lobby_type AS LobbyType, state AS State, seats AS Seats, " +
        "humans AS Humans, created_at_ms AS CreatedAtMs, start_at_ms AS StartAtMs, ended_at_ms AS EndedAtMs";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<LobbyRow?> FindAsync(string id) =>
        db.ReadAsync(c => c.QuerySingleOrDefault<LobbyRow>("SELECT " + Columns + " FROM lobbies WHERE id = @id", new { id }));

    /// <summary>
    /// A seat for one searcher in a lobby of <paramref name="gameType"/> and <paramref name="lobbyType"/>:
    /// the oldest lobby still finding players that has a seat left and was opened less than
    /// <paramref name="joinWindow"/> ago, or else a new one on <paramref name="gameServer"/>.
    /// </summary>
    public Task<LobbyRow> TakeSeatAsync(int gameType, LobbyType lobbyType, int seats, TimeSpan joinWindow, int gameServer) =>
        TakeSeatAsync([gameType], lobbyType, seats, joinWindow, gameServer);

    /// <summary>
    /// A seat for a searcher who takes any of <paramref name="gameTypes"/>: the oldest open lobby of
    /// any of them, as above, or else a new one of the first. Filling a lobby that already waits
    /// beats opening another, so that searchers of overlapping choices race each other, not bots.
    /// </summary>
    /// <exception cref="ArgumentException">No game type is given.</exception>
    public Task<LobbyRow> TakeSeatAsync(IReadOnlyList<int> gameTypes, LobbyType lobbyType, int seats, TimeSpan joinWindow, int gameServer)
    {
        if (gameTypes.Count == 0)
        {
            throw new ArgumentException("At least one game type is needed.", nameof(gameTypes));
        }
        var types = gameTypes.ToArray();
        return db.WriteAsync((c, tx) =>
        {
            var now = Now;
            // Dapper expands the list into one parameter per value.
            var open = c.QueryFirstOrDefault<LobbyRow>(
                "SELECT " + Columns + " FROM lobbies WHERE game_type IN @types AND lobby_type = @lobbyType AND state IN (-1, 0) " +
                "AND humans < seats AND created_at_ms > @since ORDER BY created_at_ms, id LIMIT 1",
                new { types, lobbyType = (int)lobbyType, since = now - (long)joinWindow.TotalMilliseconds }, tx);
            if (open is not null)
            {
                c.Execute("UPDATE lobbies SET humans = humans + 1 WHERE id = @id", new { id = open.Id }, tx);
                return open with { Humans = open.Humans + 1 };
            }
            var row = new LobbyRow
            {
                Id = NewId(),
                GameServer = gameServer,
                GameType = types[0],
                LobbyType = lobbyType,
                State = LobbyMainStateEnum.CREATED,
                Seats = seats,
                Humans = 1,
                CreatedAtMs = now,
            };
            Insert(c, tx, row);
            return row;
        }, Durability.Buffered);
    }

    /// <summary>Gives back a seat taken by a searcher who cancelled before joining.</summary>
    /// <summary>Takes a seat of lobby <paramref name="id"/> again while it gathers and has one free; false when it has not.</summary>
    public Task<bool> RetakeSeatAsync(string id) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE lobbies SET humans = humans + 1 WHERE id = @id AND humans < seats AND state IN (-1, 0)", new { id }, tx) == 1);

    public Task ReturnSeatAsync(string id) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE lobbies SET humans = humans - 1 WHERE id = @id AND humans > 0 AND state IN (-1, 0)", new { id }, tx), Durability.Buffered);

    /// <summary>Moves the lobby to <paramref name="state"/>; the start time is kept when none is given, the end is stamped at DONE.</summary>
    public Task SetStateAsync(string id, LobbyMainStateEnum state, long? startAtMs = null) =>
        db.WriteAsync((c, tx) => c.Execute(
            "UPDATE lobbies SET state = @state, start_at_ms = COALESCE(@startAtMs, start_at_ms), " +
            "ended_at_ms = CASE WHEN @state = 6 THEN @now ELSE ended_at_ms END WHERE id = @id",
            new { id, state = (int)state, startAtMs, now = Now }, tx), Durability.Buffered);

    /// <summary>
    /// Players the matchmaker sent to lobbies whose race is about to start or running: those
    /// counted as playing. Lobbies still finding players are left out, as are ended ones.
    /// </summary>
    public Task<int> CountPlayingAsync() =>
        db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COALESCE(SUM(humans), 0) FROM lobbies WHERE state IN (2, 5)"));

    /// <summary>Lobbies of <paramref name="gameServer"/> that were left open, as when a server stopped mid-lobby: ended now.</summary>
    public Task<int> EndAllOfAsync(int gameServer) =>
        db.WriteAsync((c, tx) => c.Execute(
            "UPDATE lobbies SET state = 6, ended_at_ms = @now WHERE game_server = @gameServer AND state <> 6",
            new { gameServer, now = Now }, tx), Durability.Buffered);

    /// <summary>Writes a new lobby's row inside the caller's write.</summary>
    internal static void Insert(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, LobbyRow row) =>
        c.Execute(
            "INSERT INTO lobbies (id, game_server, game_type, lobby_type, state, seats, humans, created_at_ms) " +
            "VALUES (@Id, @GameServer, @GameType, @LobbyType, @State, @Seats, @Humans, @CreatedAtMs)",
            new { row.Id, row.GameServer, row.GameType, LobbyType = (int)row.LobbyType, State = (int)row.State, row.Seats, row.Humans, row.CreatedAtMs }, tx);

    /// <summary>Twelve random decimal digits: a lobby id no one can guess from another.</summary>
    internal static string NewId() => RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture) +
        RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
}
