using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Presence;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;
using Velmora.Server.Races;

namespace Velmora.Server.Presence;

/// <summary>
/// Puts random searchers into free lobbies through the directory, so that everyone who searches
/// an age class within a lobby's join window races in the same lobby. New lobbies go to the game
/// servers in turn.
/// </summary>
public sealed class Matchmaker(LobbyDirectory directory, RaceOptions race, RealtimeOptions realtime)
{
    private const int AgeClasses = GameCatalogue.LastHorseRace - GameCatalogue.FirstHorseRace + 1;

    private int _nextServer = -1;

    /// <summary>The age classes of a search worth searching: known ones, each once, in the order chosen.</summary>
    public static IReadOnlyList<int> AgesOf(SelectedHorseAges? search) =>
        search is null ? [] : [.. search.Ages.Where(a => a is >= 0 and < AgeClasses).Distinct()];

    /// <summary>A seat in a free lobby of one of <paramref name="ages"/> (at least one), and where that lobby is played.</summary>
    public Task<LobbyFound> TakeSeatAsync(IReadOnlyList<int> ages) => TakeSeatAsync(ages, LobbyType.FREE);

    /// <summary>A seat in a lobby of <paramref name="type"/> of one of <paramref name="ages"/>, and where that lobby is played.</summary>
    public async Task<LobbyFound> TakeSeatAsync(IReadOnlyList<int> ages, LobbyType type)
    {
        var servers = realtime.GameServers.Count;
        var server = NextServer();
        var row = await directory.TakeSeatAsync(
            [.. ages.Select(GameCatalogue.RaceGameTypeOf)], type, race.Seats, race.JoinWindow, server).ConfigureAwait(false);
        if (row.GameServer < 0 || row.GameServer >= servers)
        {
            // A lobby opened before the list of game servers was shortened: nobody serves it now.
            await directory.ReturnSeatAsync(row.Id).ConfigureAwait(false);
            throw new InvalidOperationException("Lobby " + row.Id + " names game server " + row.GameServer + ", which is not configured.");
        }
        return new LobbyFound
        {
            LobbyId = row.Id,
            ServerUrl = realtime.GameServerAddress(row.GameServer),
            Age = GameCatalogue.AgeClassOf(row.GameType) ?? ages[0],
        };
    }

    /// <summary>The game server the next new lobby goes to: each in turn.</summary>
    /// <exception cref="InvalidOperationException">No game server is configured.</exception>
    public int NextServer()
    {
        var servers = realtime.GameServers.Count;
        if (servers == 0)
        {
            throw new InvalidOperationException("No game server to open a lobby on.");
        }
        // Unsigned, so that the counter wrapping round after years of searches still gives an index.
        return (int)((uint)Interlocked.Increment(ref _nextServer) % (uint)servers);
    }

    /// <summary>Gives back a seat the searcher will not use.</summary>
    public Task ReturnSeatAsync(string lobbyId) => directory.ReturnSeatAsync(lobbyId);
}
