/*
 * Runs random searches over real sockets against a backend whose clock moves only when a test
 * steps it, and checks both what the client is told and what the lobby directory holds. A test
 * starts a PresenceBackend, signs in and connects a guest for each client, then calls SearchAsync
 * with a payload, usually built by Ages. SearchAsync reads the server's events through to
 * LobbyFound, and HumansAsync then tells how many seats of that lobby are taken. The tests reuse
 * one host address and its fixed ports, so each must dispose its backend before the next one
 * starts.
 */
using System.Text.Json;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;

namespace Velmora.Server.Tests.Presence;

/// <summary>Random searches: who ends up in which lobby, on which game server, and when a seat is given back.</summary>
public sealed class MatchmakingTests
{
    /// <summary>
    /// The backend's ports are fixed, so this class needs a loopback address that no other test
    /// class uses: xUnit may run classes side by side, but runs the tests of one class one after
    /// another.
    /// </summary>
    private const string Host = "127.0.0.72";
    private const string SecondServer = "127.0.0.74";

    /// <summary>
    /// Keeps the ages in the order given, which matters because the first known one decides the age
    /// of a newly opened lobby. Ages(0, 3) gives {"selectedHorseAges":[0,3],"xp":120}.
    /// </summary>
    private static string Ages(params int[] ages) => "{\"selectedHorseAges\":[" + string.Join(',', ages) + "],\"xp\":120}";

    /// <summary>Searches and reads the answer through to the lobby found: (lobby id, server address, age).</summary>
    private static async Task<(string Lobby, string Server, int Age)> SearchAsync(PresenceClient client, string payload)
    {
        // NextAsync sets aside events of other names, so these waits show that all three events
        // arrive, not in which order. Each wait uses up its event, so a later Kept call counts
        // only those that nobody has read.
        await client.EmitAsync("searchRandomLobby", payload);
        await client.NextAsync("OnSearching");
        var named = await client.NextAsync("OnLobbyServerFound");
        var found = await client.NextAsync("LobbyFound");
        var lobby = found.GetProperty("lobbyId").GetString()!;
        Assert.Equal(lobby, named.GetProperty("name").GetString());
        return (lobby, found.GetProperty("serverUrl").GetString()!, found.GetProperty("age").GetInt32());
    }

    /// <summary>
    /// Reads the count from the server's own directory and not from an event, so a test must first
    /// wait for the answer that follows the change, or poll. An unknown lobby id fails the test
    /// with a null reference.
    /// </summary>
    private static async Task<int> HumansAsync(PresenceBackend backend, string lobby) => (await backend.Lobbies.FindAsync(lobby))!.Humans;

    [Fact]
    public async Task A_search_opens_a_free_lobby_of_its_age_class_and_names_its_game_server()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var client = await backend.ConnectAsync(await backend.SignInAsync());

        var (lobby, server, age) = await SearchAsync(client, Ages(2));

        // No lobby is waiting in a fresh backend, so the search has to open one. The searcher is
        // its one human, and 5 is the seat count when Matchmaking:Seats is not set.
        Assert.Equal((backend.GameServer(), 2), (server, age));
        var row = (await backend.Lobbies.FindAsync(lobby))!;
        Assert.Equal((16, LobbyType.FREE, LobbyMainStateEnum.CREATED, 1, 5), (row.GameType, row.LobbyType, row.State, row.Humans, row.Seats));
    }

    [Theory]
    // Ages come as numbers or as texts of numbers; unknown ones are passed over, the first known one opens the lobby.
    [InlineData("{\"selectedHorseAges\":[9,-1,3,0],\"xp\":5}", 3)]
    [InlineData("{\"selectedHorseAges\":[\"5\"],\"xp\":\"7\"}", 5)]
    [InlineData("\"{\\\"selectedHorseAges\\\":[1],\\\"xp\\\":0}\"", 1)]
    // Nothing worth searching for: the panel is told at once that there is no search.
    [InlineData("{\"selectedHorseAges\":[6,-1,14],\"xp\":5}", null)]
    [InlineData("{\"selectedHorseAges\":[],\"xp\":5}", null)]
    [InlineData("{\"xp\":5}", null)]
    [InlineData("{\"selectedHorseAges\":\"all\"}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("\"not json\"", null)]
    [InlineData(null, null)]
    public async Task A_search_takes_the_known_ages_only_and_answers_a_search_of_none_with_a_cancel(string? payload, int? age)
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var client = await backend.ConnectAsync(await backend.SignInAsync());

        // A null age marks the rows with no known age, where a cancel is expected. In the other
        // rows the lobby's age must match: of [9,-1,3,0], 9 and -1 are skipped and 3 wins because
        // it stands before 0.
        if (age is { } expected)
        {
            Assert.Equal(expected, (await SearchAsync(client, payload!)).Age);
            return;
        }
        // A null payload sends the event with no argument at all, which must be answered like an
        // empty search.
        await client.EmitAsync("searchRandomLobby", payload);
        await client.NextAsync("OnCancelSearchLobby");
        // The search answered with a cancel must have sent nothing else first, and must still answer the next one.
        Assert.Equal(0, client.Kept("OnSearching") + client.Kept("LobbyFound"));
        Assert.Equal(4, (await SearchAsync(client, Ages(4))).Age);
    }

    [Fact]
    public async Task Searchers_of_one_age_share_a_lobby_until_its_seats_are_taken_and_other_ages_get_their_own()
    {
        await using var backend = await PresenceBackend.StartAsync(Host, new() { ["Matchmaking:Seats"] = "3" });
        var clients = new List<PresenceClient>();
        // The clients sit in a list so that the finally block closes those already connected, even
        // when a later connect or an assertion fails.
        try
        {
            for (var i = 0; i < 5; i++)
            {
                clients.Add(await backend.ConnectAsync(await backend.SignInAsync()));
            }
            // With three seats, the first, third and fourth searches fill one lobby of age 1, and
            // the fifth finds it full and opens another. The age 4 search comes in between, while
            // that lobby still has room, to show that a waiting lobby of another age is not
            // joined.
            var first = await SearchAsync(clients[0], Ages(1));
            var other = await SearchAsync(clients[1], Ages(4));
            var second = await SearchAsync(clients[2], Ages(1));
            var third = await SearchAsync(clients[3], Ages(1));
            var fourth = await SearchAsync(clients[4], Ages(1));

            Assert.NotEqual(first.Lobby, other.Lobby);
            Assert.Equal([first.Lobby, first.Lobby], new[] { second.Lobby, third.Lobby });
            Assert.NotEqual(first.Lobby, fourth.Lobby);
            Assert.Equal(3, await HumansAsync(backend, first.Lobby));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_searcher_of_several_ages_fills_a_waiting_lobby_of_any_of_them_before_opening_one()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var a = await backend.ConnectAsync(await backend.SignInAsync());
        await using var b = await backend.ConnectAsync(await backend.SignInAsync());
        await using var c = await backend.ConnectAsync(await backend.SignInAsync());

        // The second searcher lists 0 before 3 and must still join the lobby of age 3, so a
        // waiting lobby of a later age wins over opening one of the first. The third finds nothing
        // waiting for 5 or 2 and opens a lobby of its first age, 5.
        var waiting = await SearchAsync(a, Ages(3));
        var joined = await SearchAsync(b, Ages(0, 3));
        var opened = await SearchAsync(c, Ages(5, 2));

        Assert.Equal((waiting.Lobby, 3), (joined.Lobby, joined.Age));
        Assert.Equal(5, opened.Age);
        Assert.Equal(GameCatalogue.RaceGameTypeOf(5), (await backend.Lobbies.FindAsync(opened.Lobby))!.GameType);
    }

    [Theory]
    // The join window is the find time (10 s) less the last call (2 s).
    [InlineData(7_999, true)]
    [InlineData(8_000, false)]
    public async Task A_lobby_takes_searchers_only_within_its_join_window(int laterMs, bool shared)
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var a = await backend.ConnectAsync(await backend.SignInAsync());
        await using var b = await backend.ConnectAsync(await backend.SignInAsync());

        var first = await SearchAsync(a, Ages(0));
        // The clock stands still but for this step, so the second search comes exactly laterMs
        // after the first. At 7,999 ms the 8 s window is still open; at 8,000 ms it has just
        // closed, so its end is not part of it.
        backend.Clock.Advance(TimeSpan.FromMilliseconds(laterMs));
        var second = await SearchAsync(b, Ages(0));

        Assert.Equal(shared, first.Lobby == second.Lobby);
    }

    [Fact]
    public async Task New_lobbies_go_to_the_game_servers_in_turn_and_a_joined_lobby_keeps_its_own()
    {
        await using var backend = await PresenceBackend.StartAsync(Host, new()
        {
            ["GameServers:0"] = Host + ":4001",
            // Each game server has an IP of its own, for its relay.
            ["GameServers:1"] = SecondServer + ":4001",
        });
        await using var a = await backend.ConnectAsync(await backend.SignInAsync());
        await using var b = await backend.ConnectAsync(await backend.SignInAsync());
        await using var c = await backend.ConnectAsync(await backend.SignInAsync());

        // Two different ages force two new lobbies, which makes the turn visible: age 0 goes to
        // the first server and age 1 to the second.
        var first = await SearchAsync(a, Ages(0));
        var second = await SearchAsync(b, Ages(1));
        // Next in turn would be the first server again, but this lobby lives on the second.
        var third = await SearchAsync(c, Ages(1));

        var other = SecondServer + ":4001";
        Assert.Equal([backend.GameServer(4001), other, other], new[] { first.Server, second.Server, third.Server });
        Assert.Equal(second.Lobby, third.Lobby);
    }

    [Fact]
    public async Task A_cancel_gives_the_seat_back_so_the_next_searcher_takes_it()
    {
        await using var backend = await PresenceBackend.StartAsync(Host, new() { ["Matchmaking:Seats"] = "2" });
        await using var a = await backend.ConnectAsync(await backend.SignInAsync());
        await using var b = await backend.ConnectAsync(await backend.SignInAsync());
        await using var c = await backend.ConnectAsync(await backend.SignInAsync());

        // A cancel with no search is still answered, and gives back nothing.
        await a.EmitAsync("cancelSearchRandomLobby");
        await a.NextAsync("OnCancelSearchLobby");
        var first = await SearchAsync(a, Ages(2));
        var second = await SearchAsync(b, Ages(2));
        await a.EmitAsync("cancelSearchRandomLobby");
        await a.NextAsync("OnCancelSearchLobby");
        // Reading the count straight after the answer works only if the seat is given back before
        // OnCancelSearchLobby is sent. Two humans less the one who cancelled leaves 1.
        Assert.Equal(1, await HumansAsync(backend, first.Lobby));
        // A second cancel must not give back the seat another searcher holds.
        await a.EmitAsync("cancelSearchRandomLobby");
        await a.NextAsync("OnCancelSearchLobby");
        Assert.Equal(1, await HumansAsync(backend, first.Lobby));

        // Two seats, one given back: the third searcher fits in the same lobby.
        var third = await SearchAsync(c, Ages(2));
        Assert.Equal([first.Lobby, first.Lobby], new[] { second.Lobby, third.Lobby });
        Assert.Equal(2, await HumansAsync(backend, first.Lobby));
    }

    [Fact]
    public async Task A_new_search_replaces_the_last_and_gives_its_seat_back()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var client = await backend.ConnectAsync(await backend.SignInAsync());

        // The ages differ, so the searches land in separate lobbies and each count shows one
        // release: the second search empties the first lobby, and the search for age 9, which is
        // not a known age, empties the second.
        var first = await SearchAsync(client, Ages(0));
        var second = await SearchAsync(client, Ages(1));
        // A search of nothing also ends the one before it.
        await client.EmitAsync("searchRandomLobby", Ages(9));
        await client.NextAsync("OnCancelSearchLobby");

        Assert.Equal((0, 0), (await HumansAsync(backend, first.Lobby), await HumansAsync(backend, second.Lobby)));
    }

    [Fact]
    public async Task A_searcher_who_leaves_gives_the_seat_back_but_a_lobby_that_has_started_keeps_its_count()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        // These clients are not declared with await using, because the test closes them itself
        // part way through to see what becomes of their seats.
        var a = await backend.ConnectAsync(await backend.SignInAsync());
        var b = await backend.ConnectAsync(await backend.SignInAsync());
        var left = await SearchAsync(a, Ages(3));
        var started = await SearchAsync(b, Ages(4));
        // The state must change before this searcher's socket closes, since it decides whether the
        // seat is given back.
        await backend.Lobbies.SetStateAsync(started.Lobby, LobbyMainStateEnum.PLAYING);

        // The first client leaves the namespace and then closes; the second only closes its
        // socket.
        await a.LeaveAsync();
        await a.DisposeAsync();
        await b.DisposeAsync();

        // The server notices a closed socket in its own time, so the count is polled and not read
        // once.
        await Eventually.HoldsAsync(async () => await HumansAsync(backend, left.Lobby) == 0, "the leaver's seat is given back");
        Assert.Equal(1, await HumansAsync(backend, started.Lobby));
    }

    [Fact]
    public async Task Searches_and_cancels_sent_at_once_leave_no_seat_taken()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        await using var client = await backend.ConnectAsync(await backend.SignInAsync());

        // Sent without waiting, so the server has them queued while the first seat is being taken.
        for (var i = 0; i < 10; i++)
        {
            // The remainder runs through ages 0 to 5 and then 0 to 3, so each search names a known
            // age and must be answered with a lobby.
            await client.EmitAsync("searchRandomLobby", Ages(i % 6));
            await client.EmitAsync("cancelSearchRandomLobby");
        }
        var lobbies = new HashSet<string>();
        // Each pair must give one LobbyFound and one cancel answer, and once the tenth cancel
        // answer is read the counts below are final. The set folds repeats, because ages 0 to 3
        // are searched twice and may find the same lobby again.
        for (var i = 0; i < 10; i++)
        {
            lobbies.Add((await client.NextAsync("LobbyFound")).GetProperty("lobbyId").GetString()!);
            await client.NextAsync("OnCancelSearchLobby");
        }

        foreach (var lobby in lobbies)
        {
            Assert.Equal(0, await HumansAsync(backend, lobby));
        }
    }
}
