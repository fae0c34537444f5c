/*
 * Drives the client's main socket against an in-process presence server and checks when it
 * connects, how it retries, and what it does with server events and outgoing requests. Registered
 * opens the menu, lets the connection register and hands back the game with the server's end of
 * the socket. From there a test emits an event on the peer, steps the host so the client handles
 * it, and then reads the labels, cards, URLs or GameData. Time moves only through the host's Step
 * and Advance, so the delays are checked exactly, without real waiting. MainSocketClient is
 * reached through its static instance, which exists once the menu has been opened.
 */
using Velmora.Engine.UI;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class MainSocketClientTests
{
    /// <summary>The menu open with its main socket registered; the peer is the presence server's end.</summary>
    private static (SocketGame Game, InProcessSocketPeer Peer) Registered()
    {
        // The game is returned undisposed, so each caller takes it over with "using var _ = game".
        // The accept handler has to be in place before the clock moves, because the connection is
        // opened during the Advance below.
        var game = new SocketGame();
        game.Main.Accept = peer =>
        {
            // Registering from inside the accept handler means any later connection in the same
            // test also registers at once, unless the test replaces Accept.
            peer.Emit("register", "null");
            return true;
        };
        game.OpenMenu();
        // 0.6 s is just past the half-second connection delay, so one peer exists by the time
        // Last() is read.
        game.Host.Advance(0.6);
        return (game, game.Main.Peers.Last());
    }

    /// <summary>
    /// The API origin gives only the host: its port 3000 becomes 3007, and both http and https turn
    /// into plain ws. The token travels in the query string.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.2:3000", "ws://127.0.0.2:3007/socket.io/?EIO=4&transport=websocket&token=tok-1")]
    [InlineData("https://play.velmora.test:3000", "ws://play.velmora.test:3007/socket.io/?EIO=4&transport=websocket&token=tok-1")]
    public void Connects_half_a_second_after_the_menu_starts_to_the_presence_port_over_ws(string apiOrigin, string expected)
    {
        using var game = new SocketGame(apiOrigin);
        game.OpenMenu();
        // The two advances straddle the delay: at 0.4 s nothing may be open, and at 0.6 s exactly
        // one connection must be.
        game.Host.Advance(0.4);
        Assert.Empty(game.Main.Peers);
        game.Host.Advance(0.2);
        Assert.Equal(expected, Assert.Single(game.Main.Peers).Url);
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_only_the_first_connects()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // The menu again: its copy of the socket meets the first one.
        game.OpenMenu();
        // 1.5 s is well past the connection delay, so a surviving second copy would have opened a
        // second peer by now.
        game.Host.Advance(1.5);
        Assert.Single(game.Host.Scenes.FindAll("MainSocket"));
        Assert.Single(game.Main.Peers);
    }

    /// <summary>
    /// Walks the reconnect timeline in small steps. With the close at 0, the checks fall at 0.95 s
    /// (nothing yet), 1.05 s (reconnect begun, no attempt yet) and 1.15 s (second peer present).
    /// </summary>
    [Fact]
    public void After_a_close_nothing_happens_for_a_second_then_attempts_run_from_a_tenth_later_every_second_until_register()
    {
        var (game, peer) = Registered();
        using var _ = game;
        var client = MainSocketClient.InstanceOrNull!;
        Assert.True(client.IsConnected);
        // The server stays silent from here on: it lets the game in but never registers it.
        game.Main.Accept = _ => true;

        peer.Close();
        game.Host.Advance(0.95);
        Assert.Single(game.Main.Peers);
        // TryToReconnect at 1 s, its first attempt 0.1 s later.
        game.Host.Advance(0.1);
        Assert.Single(game.Main.Peers);
        Assert.False(client.IsConnected);
        game.Host.Advance(0.1);
        Assert.Equal(2, game.Main.Peers.Count);

        // An open attempt is under way: the once-a-second calls wait for it.
        game.Host.Advance(2);
        Assert.Equal(2, game.Main.Peers.Count);

        // Only register ends the reconnecting. The accepted connection alone did not count, and
        // after this event both the repeating attempt and the pending reconnect must be
        // unscheduled.
        game.Main.Peers.Last().Emit("register", "null");
        game.Host.Step();
        Assert.True(client.IsConnected);
        Assert.False(client.IsScheduled(nameof(MainSocketClient.ConnectByInfo)));
        Assert.False(client.IsScheduled(nameof(MainSocketClient.TryToReconnect)));
    }

    /// <summary>
    /// Refuses the first three attempts and accepts the fourth, so the client has to keep retrying
    /// without outside help after a failed connection.
    /// </summary>
    [Fact]
    public void A_server_that_was_down_is_reached_again_by_the_retries()
    {
        using var game = new SocketGame();
        var refused = 0;
        game.Main.Accept = peer =>
        {
            if (refused < 3)
            {
                refused++;
                return false;
            }
            peer.Emit("register", "null");
            return true;
        };
        game.OpenMenu();
        // Eight seconds leave room for the initial attempt and the once-a-second retries that
        // follow. Refused attempts are listed in Peers as well, hence 3 refusals + 1 success = 4.
        game.Host.Advance(8);
        Assert.Equal(3, refused);
        Assert.True(MainSocketClient.InstanceOrNull!.IsConnected);
        Assert.Equal(4, game.Main.Peers.Count);
        // Registered: the retries have stopped.
        game.Host.Advance(3);
        Assert.Equal(4, game.Main.Peers.Count);
    }

    /// <summary>
    /// Starts a reconnect by hand while the first connection is still registered, then checks that
    /// register on the new connection clears the timers.
    /// </summary>
    [Fact]
    public void Register_cancels_the_pending_reconnect_and_the_retries()
    {
        var (game, peer) = Registered();
        using var _ = game;
        var client = MainSocketClient.InstanceOrNull!;
        client.TryToReconnect();
        Assert.True(client.IsScheduled(nameof(MainSocketClient.ConnectByInfo)));
        // The first attempt is due 0.1 s after TryToReconnect, so 0.15 s is enough to open the
        // second peer but too short for another retry.
        game.Host.Advance(0.15);
        var second = game.Main.Peers.Last();
        Assert.NotSame(peer, second);
        // A second register on the same connection only cancels timers again.
        second.Emit("register", "null");
        second.Emit("register", "null");
        game.Host.Step();
        Assert.False(client.IsScheduled(nameof(MainSocketClient.ConnectByInfo)));
        // Three seconds would cover several once-a-second attempts, so a count still at 2 shows
        // the timer is really gone.
        game.Host.Advance(3);
        Assert.Equal(2, game.Main.Peers.Count);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public void A_found_lobby_opens_the_lobby_socket_for_the_age_classs_race_as_a_free_lobby()
    {
        var (game, peer) = Registered();
        using var _ = game;
        // The age arrives as a string. Age "2" must come out as game type 16, both in the lobby
        // URL and in GameData, along with join type 4 and lobby type 7.
        peer.Emit("LobbyFound", "{\"lobbyId\":\"L-9\",\"serverUrl\":\"http://127.0.0.3:4001\",\"age\":\"2\"}");
        game.Host.Step();
        var url = Assert.Single(game.Lobby.Peers).Url;
        Assert.StartsWith("ws://127.0.0.3:4001/socket.io/?EIO=4&transport=websocket&token=tok-1&joinType=4&gameType=16&lobbyType=7&playerInfo=", url, StringComparison.Ordinal);
        Assert.Equal(16, GameData.LOBBY.GAME_TYPE);
        Assert.Equal("L-9", game.Client.joinLobbyId);
    }

    /// <summary>
    /// A count received in the race must not be kept for later: after the menu is opened again the
    /// label is still hidden, and only a count that arrives with the menu open shows it.
    /// </summary>
    [Fact]
    public void Online_counts_outside_the_menu_change_nothing_and_in_the_menu_show_both_labels()
    {
        var (game, peer) = Registered();
        using var _ = game;
        Assert.False(game.Game.IsShown("OnlineCountText"));
        game.OpenRace();
        peer.Emit("syncOPC", "{\"c\":12,\"p\":5}");
        game.Host.Step();
        game.OpenMenu();
        Assert.False(game.Game.IsShown("OnlineCountText"));

        // One count is sent as a string and the other as a number, so the parser has to accept
        // both forms: "13" and 6 give "Online: 13" and "Playing: 6".
        peer.Emit("syncOPC", "{\"c\":\"13\",\"p\":6}");
        game.Host.Step();
        Assert.Equal("Online: 13", game.Game.Find("OnlineCountText").GetComponent<Label>()!.Text);
        Assert.Equal("Playing: 6", game.Game.Find("PlayingCountText").GetComponent<Label>()!.Text);
        Assert.True(game.Game.IsShown("OnlineCountText"));
        Assert.True(game.Game.IsShown("PlayingCountText"));
    }

    /// <summary>
    /// Sends the same invitation twice, first during a race and then in the menu. The first must be
    /// dropped rather than queued, so no card is active when the menu returns.
    /// </summary>
    [Fact]
    public void An_invitation_reaches_the_menus_cards_only_while_the_menu_is_open()
    {
        var (game, peer) = Registered();
        using var _ = game;
        const string invite = "{\"name\":\"Дорж\",\"inviterId\":\"u-7\",\"id\":\"u-me\",\"roomToken\":\"AB12\",\"bulaa\":\"500\"}";
        game.OpenRace();
        peer.Emit("OnInviteToRoom", invite);
        game.Host.Step();
        game.OpenMenu();
        var cards = MainPanelControl.InstanceOrNull!.invitedToRooms;
        Assert.DoesNotContain(cards, c => c.Node.ActiveSelf);

        peer.Emit("OnInviteToRoom", invite);
        game.Host.Step();
        // Exactly one card becomes active, which also shows that the earlier invitation did not
        // turn up late beside this one.
        var shown = Assert.Single(cards, c => c.Node.ActiveSelf);
        Assert.Equal("u-7", shown.inviterId);
        Assert.Equal("AB12", shown.roomtoken);
    }

    [Fact]
    public void Outgoing_requests_carry_their_payloads_as_objects_and_the_found_server_is_remembered()
    {
        var (game, peer) = Registered();
        using var _ = game;
        var client = MainSocketClient.InstanceOrNull!;
        // The argument is already JSON. It must reach the server as that same object and not as a
        // quoted string, which the comparison of the first payload below checks character for
        // character.
        client.SearchRandomLobby("{\"selectedHorseAges\":[0,2],\"xp\":40}");
        client.CancelSearchRandomLobby();
        client.CheckOnlineFriends("{\"ids\":[\"a\"]}");
        client.InviteFriend("{\"name\":\"Бат\",\"inviterId\":\"\",\"id\":\"f\",\"roomToken\":\"R\",\"bulaa\":\"100\"}");
        // The requests are recorded as soon as they are called, without a host step, and in call
        // order.
        Assert.Equal(["searchRandomLobby", "cancelSearchRandomLobby", "checkOnlineFriends", "inviteFriend"], peer.Received.Select(r => r.Event));
        Assert.Equal("{\"selectedHorseAges\":[0,2],\"xp\":40}", peer.Received.First().Json);

        peer.Emit("OnLobbyServerFound", "{\"name\":\"L-77\"}");
        game.Host.Step();
        Assert.Equal("L-77", GameData.LOBBY.LAST_LOBBY_ID);
    }
}
