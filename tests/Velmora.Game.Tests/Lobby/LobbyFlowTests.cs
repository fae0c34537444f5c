/*
 * Plays the lobby client's flows against a backend and a game server that both live in the
 * process: free and paid searches, rooms joined by number or created, and the return to a lobby
 * after the menu reopens. A test opens the menu through LobbyGame.InMenu, calls the client, and
 * lets Settle run frames until the HTTP answers are handled. Where the flow goes on to a
 * connection, Register makes the game send its join, and an emitted event followed by Host.Step
 * delivers the server's reply. Much of the state checked sits in static GameData, so values the
 * menu reads at its start must be set in the prepare callback, before it opens.
 */
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Lobby;

public sealed class LobbyFlowTests
{
    private const string Find = "/lobby/findLobby";
    private const string Create = "/lobby/createLobbyWithPassword";
    private const string Join = "/lobby/joinLobbyWithPassword";
    private const string IsLive = "/lobby/isLive";

    /// <summary>
    /// Reads the payload the game sent for its join; an unreadable one throws with its text, so the
    /// failure shows what was sent instead of a null reference.
    /// </summary>
    private static JoinData Joined(string json) => WireJson.TryDeserialize<JoinData>(json) ?? throw new InvalidOperationException("unreadable join " + json);

    /// <summary>
    /// The store keeps the count of free searches: searches one to eight go out as lobby type 7,
    /// the ninth and tenth as 8, and the count ends at 10. The owned horse of age 2 is what game
    /// type 16 asks for; without it the search would be refused before any call.
    /// </summary>
    [Fact]
    public void Free_play_searches_free_eight_times_on_a_device_and_from_the_ninth_on_with_vip_players()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        GameData.LOBBY.GAME_TYPE = 16;
        for (var i = 0; i < 10; i++)
        {
            g.Client.SearchFreeLobby();
            g.Settle();
        }
        var types = g.CallsTo(Find).Select(c => LobbyGame.Field(c, "lobbyType") ?? "").ToArray();
        Assert.Equal([.. Enumerable.Repeat("7", 8), "8", "8"], types);
        Assert.All(g.CallsTo(Find), c => Assert.Equal(("16", "Bearer " + SocketGame.Token), (LobbyGame.Field(c, "gameType"), c.Authorization)));
        Assert.Equal(10, g.Game.Store.GetInt(LobbyClient.PLAYED_COUNT_KEY, 0));
        // The tenth search is past the eighth, so the lobby type remembered is PRO and not FREE.
        Assert.Equal(LobbyType.PRO, GameData.LOBBY.LAST_LOBBY_TYPE);
        Assert.True(g.Shown("FindLobby"));
    }

    [Fact]
    public void A_search_without_a_life_sends_nothing_and_shows_the_wait()
    {
        using var g = LobbyGame.InMenu(p =>
        {
            // Both values must be in the store before the menu starts. The loss is only twenty
            // minutes old, so the life has not come back when the search is made; the time is
            // stored as local time, hence the conversion from the clock's UTC.
            p.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 0);
            p.Game.Store.SetString(LocalKeys.HEARTH_LOST_TIME_KEY, StoreDate.ToText(p.Host.Clock.UtcNow.ToLocalTime().AddMinutes(-20)));
        }, horseAges: 2);
        // Set to something other than the lobby searched below, so the last assertion can tell
        // that a refused search leaves the remembered type alone.
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.FREE;
        g.Client.OnClickFindLobby(LobbyType.CHIP_100);
        g.Settle();
        Assert.Empty(g.CallsTo(Find));
        Assert.True(g.Shown("HearthLostPanel"));
        Assert.False(g.Shown("FindLobby"));
        Assert.Equal(LobbyType.FREE, GameData.LOBBY.LAST_LOBBY_TYPE);
    }

    [Fact]
    public void A_refused_search_brings_the_menu_back()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        // Goes to the stub directly because LobbyGame.Answer would wrap the text in a successful
        // envelope, and here the envelope itself carries the refusal.
        g.Api.Answer(Find, "{\"code\":1,\"data\":null}");
        g.Client.OnClickFindLobby(LobbyType.CHIP_100);
        // Checked before Settle: the search panel opens on the click, not on the answer, which is
        // why a refusal has to take it down again.
        Assert.True(g.Shown("FindLobby"));
        g.Settle();
        Assert.False(g.Shown("FindLobby"));
        Assert.True(g.Shown("Menu"));
    }

    /// <summary>
    /// Codes 0 and 1 both let the player in, while 2 means closed. The stake is compared
    /// inclusively: 500 chips enter a room of 500, and 499 do not. The last two rows have an open,
    /// free room and fail on the game type alone: 15 needs a horse the player lacks, and 3 is no
    /// horse race.
    /// </summary>
    public static TheoryData<string, int, string, string> JoinAnswers => new()
    {
        // answer, balance, what the player is shown ("" = the room opens), the alert's text
        { "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":0}", 0, "", "" },
        { "{\"code\":0,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":500}", 500, "", "" },
        { "{\"code\":2,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":0}", 0, "AlertPanelText", LobbyClient.RoomClosedText },
        // The backend's answer for a number no room has (any longer) names no game.
        { "{\"code\":2,\"lobbyid\":\"\",\"server\":\"\",\"gameType\":0,\"chips\":0}", 0, "AlertPanelText", LobbyClient.RoomClosedText },
        { "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":500}", 499, "ChipNotEnoughAlertText", "Өрөөний булаа: 500\n Та хамгийн багадаа 500 зоостой байх хэрэгтэй." },
        { "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":15,\"chips\":0}", 0, "AlertPanelText", "Танд 'Шүдлэн' насны морь байхгүй байна." },
        { "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":3,\"chips\":0}", 0, "AlertPanelText", "Энэ өрөө морин уралдааных биш байна." },
    };

    [Theory]
    [MemberData(nameof(JoinAnswers))]
    public void A_room_joined_by_number_opens_only_when_it_is_open_affordable_and_the_player_has_its_horse(string answer, int balance, string alert, string text)
    {
        using var g = LobbyGame.InMenu(chips: balance, horseAges: 2);
        // The row becomes the data of an envelope whose own code is 0, so the code in the row is
        // the room's state and not the outcome of the call.
        g.Answer(Join, answer);
        g.Client.OnJoinRoom(31);
        g.Settle();
        Assert.Equal("room_id=31", Assert.Single(g.CallsTo(Join)).Form);
        // A refusal ends the wait at once; an open room keeps it until the game server confirms the seat.
        Assert.Equal(alert.Length == 0, g.Shown("LoadingVisual"));
        // A refused row ends here: the alert is up with its text, and no peer exists because the
        // checks run before the game connects.
        if (alert.Length > 0)
        {
            Assert.Equal(text, g.Text(alert));
            Assert.True(g.Shown(alert));
            Assert.Null(g.Peer);
            return;
        }
        Assert.Equal(LobbyType.PRIVATE, GameData.LOBBY.LAST_LOBBY_TYPE);
        // The server has to register the connection before the game sends its join, so this must
        // come before the joinedLobby event below.
        var join = g.Register();
        Assert.Equal("joinLobbyFromPlayer", join.Event);
        Assert.Equal("L-9", Joined(join.Json).LobbyId);
        // Set to the wrong value on purpose: joining someone else's room has to clear it, and the
        // assertion below would prove nothing if it were already false.
        GameData.PRIVATE.isRoomCreator = true;
        g.Peer!.Emit("joinedLobby", "{\"name\":\"L-9\"}");
        // The emitted event takes effect in a frame, so the panels are checked only after this
        // step.
        g.Host.Step();
        Assert.True(g.Shown("RoomPanel"));
        Assert.False(g.Shown("LoadingVisual"));
        Assert.False(GameData.PRIVATE.isRoomCreator);
        Assert.Equal(31, GameData.LOBBY.roomId);
    }

    [Fact]
    public void A_room_the_server_no_longer_has_brings_the_menu_back()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Answer(Join, "{\"code\":1,\"lobbyid\":\"L-9\",\"server\":\"127.0.0.3:4001\",\"gameType\":16,\"chips\":0}");
        g.Client.OnJoinRoom(31);
        g.Settle();
        g.Register();
        // The HTTP answer said the room was open, but the game server no longer knows it; this
        // event takes the place of joinedLobby and must end the wait as well as show the alert.
        g.Peer!.Emit("lobbyNF", "null");
        g.Host.Step();
        Assert.True(g.Shown("Menu"));
        Assert.False(g.Shown("RoomPanel"));
        Assert.False(g.Shown("LoadingVisual"));
        Assert.Equal(NetworkClient.RoomNotFoundText, g.Text("AlertPanelText"));
    }

    [Fact]
    public void A_created_room_connects_as_its_creator_and_opens_once_the_server_confirms_it()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        GameData.LOBBY.GAME_TYPE = 16;
        // Left over from an earlier match in a room; creating a new one has to clear it, as
        // asserted below.
        GameData.LOBBY.isPlayAgainInPass = true;
        // The status in this answer is false and the game still connects, so a maintainer should
        // not take that field as the sign of success for a created room.
        g.Answer(Create, "{\"status\":false,\"roomId\":42,\"lobbyId\":\"L-42\",\"server\":\"127.0.0.3:4001\"}");
        g.Client.OnClickCreatePassRoom(500, 0);
        g.Settle();
        var call = Assert.Single(g.CallsTo(Create));
        Assert.Equal(("16", "500", "0"), (LobbyGame.Field(call, "gameType"), LobbyGame.Field(call, "bulaa"), LobbyGame.Field(call, "gameMode")));
        Assert.False(GameData.LOBBY.isPlayAgainInPass);
        Assert.Equal(("L-42", 42), (GameData.LOBBY.LAST_LOBBY_ID, GameData.LOBBY.roomId));
        var join = g.Register();
        // A creator announces itself with another event than a joiner, and its join carries the
        // room number along with the lobby id.
        Assert.Equal("createLobbyFromPlayer", join.Event);
        var data = Joined(join.Json);
        Assert.Equal(("L-42", 42), (data.LobbyId, data.RoomId));
        // The HTTP answer and the sent join are not enough to open the room; the panel waits for
        // the server's joinedLobby.
        Assert.False(g.Shown("RoomPanel"));
        g.Peer!.Emit("joinedLobby", "{\"name\":\"L-42\"}");
        g.Host.Step();
        Assert.True(g.Shown("RoomPanel"));
        Assert.True(GameData.PRIVATE.isRoomCreator);
        Assert.False(g.Shown("LoadingVisual"));
    }

    /// <summary>
    /// The first answer is refused in its envelope, the second has code 0 and a room in its data.
    /// Both must end in the menu with no peer, so a zero code alone does not lead to a connection.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"data\":null}")]
    [InlineData("{\"code\":0,\"data\":{\"status\":true,\"roomId\":42,\"lobbyId\":\"L-42\",\"server\":\"\"}}")]
    public void A_room_that_could_not_be_made_brings_the_menu_back_without_a_connection(string answer)
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        g.Api.Answer(Create, answer);
        ViewControl.Instance!.ShowPlayWithFriend();
        g.Client.OnClickCreatePassRoom(100, 0);
        g.Settle();
        Assert.True(g.Shown("Menu"));
        Assert.False(g.Shown("LoadingVisual"));
        Assert.Null(g.Peer);
    }

    [Fact]
    public void A_lobby_that_ended_while_the_player_was_away_shows_its_racers_by_place_over_the_menu()
    {
        // The menu's start decides whether to ask about the last lobby, so its type, its id and
        // the unfinished flag are set before it opens. The answer's false status means the lobby
        // has ended.
        using var g = LobbyGame.InMenu(p =>
        {
            GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.FREE;
            GameData.LOBBY.GAME_DONE = false;
            GameData.LOBBY.LAST_LOBBY_ID = "L-7";
            p.Answer(IsLive, "{\"status\":false,\"gameType\":17,\"lobbyUsers\":[{\"score\":50,\"ind\":1,\"user_id\":\"\"},{\"score\":0,\"ind\":0,\"user_id\":\"\"}]}");
        }, horseAges: 3);
        g.Host.Step();
        Assert.True(g.Shown("WinPanel"));
        Assert.False(g.Shown("Menu"));
        // The answer lists two racers, so rows 0 and 1 are shown and row 2 stays hidden.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(i => g.Shown("WinRow" + i)));
        Assert.True(GameData.LOBBY.GAME_DONE);
    }

    /// <summary>
    /// Each of the first three rows differs from the fourth in one setting (lobby type, done flag
    /// or lobby id), and that alone stops the question from being asked. The last two rows differ
    /// in the answered status: true sends a reconnect and leaves the game unfinished, false marks
    /// it done.
    /// </summary>
    public static TheoryData<LobbyType, bool, string, string?, string, bool> Reconnects => new()
    {
        // last lobby type, game done, last lobby id, the isLive answer (null = nothing asked), the join sent, game done after
        { LobbyType.PRIVATE, false, "L-7", null, "", false },
        { LobbyType.FREE, true, "L-7", null, "", true },
        { LobbyType.FREE, false, "", null, "", false },
        { LobbyType.FREE, false, "L-7", "{\"status\":true,\"gameType\":17,\"lobbyUsers\":[]}", "reconnectToLobby L-7", false },
        { LobbyType.FREE, false, "L-7", "{\"status\":false,\"gameType\":17,\"lobbyUsers\":[]}", "", true },
    };

    [Theory]
    [MemberData(nameof(Reconnects))]
    public void The_menu_returns_to_a_lobby_still_running_and_never_to_a_private_room(LobbyType last, bool done, string lastId, string? answer, string join, bool doneAfter)
    {
        using var g = LobbyGame.InMenu(p =>
        {
            GameData.LOBBY.LAST_LOBBY_TYPE = last;
            GameData.LOBBY.GAME_DONE = done;
            GameData.LOBBY.LAST_LOBBY_ID = lastId;
            // The isLive answers here name no server, so the address for the reconnect has to be
            // in place beforehand.
            GameData.LOBBY.GAME_SERVER_URL = LobbyGame.Server;
            if (answer is not null)
            {
                p.Answer(IsLive, answer);
            }
        }, horseAges: 3);
        // InMenu has already settled the menu's start, so the check for a running lobby, if there
        // was one, is recorded by now.
        var calls = g.CallsTo(IsLive);
        Assert.Equal(answer is null ? 0 : 1, calls.Length);
        if (answer is not null)
        {
            Assert.Equal("lobbyid=L-7", calls[0].Form);
            // The race type comes from the answer, not from what was chosen before.
            Assert.Equal(17, GameData.LOBBY.GAME_TYPE);
        }
        if (join.Length > 0)
        {
            // The menu stays covered from the positive answer until the server confirms the seat;
            // the joinedLobby event below uncovers it.
            Assert.True(g.Shown("LobbyViewHider"));
            var sent = g.Register();
            Assert.Equal(join, sent.Event + " " + Joined(sent.Json).LobbyId);
            g.Peer!.Emit("joinedLobby", "{\"name\":\"L-7\"}");
            g.Host.Step();
        }
        else
        {
            Assert.Null(g.Peer);
        }
        Assert.False(g.Shown("LobbyViewHider"));
        Assert.False(g.Shown("LoadingVisual"));
        Assert.True(g.Shown("Menu"));
        Assert.Equal(doneAfter, GameData.LOBBY.GAME_DONE);
    }

    [Fact]
    public void A_failed_live_check_ends_the_reconnect_for_good()
    {
        using var g = LobbyGame.InMenu(p =>
        {
            GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.CHIP_100;
            GameData.LOBBY.LAST_LOBBY_ID = "L-1";
            GameData.LOBBY.GAME_DONE = false;
            // The stub fails the call with status 500 instead of answering that the lobby ended;
            // the client treats both alike and marks the game done.
            p.Api.Answer(IsLive, "", 500);
        });
        Assert.Single(g.CallsTo(IsLive));
        Assert.True(GameData.LOBBY.GAME_DONE);
        Assert.False(g.Shown("LobbyViewHider"));
        // Asked again by hand: GAME_DONE is now true, so nothing is sent and the count of calls
        // stays at one.
        g.Client.ReconnectToLobby();
        g.Settle();
        Assert.Single(g.CallsTo(IsLive));
    }

    [Fact]
    public void A_running_competition_round_is_rejoined_through_its_stored_lobby_and_an_ended_one_ends_the_competition()
    {
        using var g = LobbyGame.InMenu(p =>
        {
            GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.COMPETITION;
            GameData.LOBBY.LAST_LOBBY_ID = "77";
            GameData.LOBBY.GAME_DONE = false;
            // The stored text is what restores the competition: its 5 comes back as
            // CURRENT_COMP_ID, and its 77 is the same lobby as LAST_LOBBY_ID above.
            GameData.COMPETITION.SetLastCompLobby("{\"cI\":5,\"lI\":77,\"gT\":18,\"sU\":\"127.0.0.3:4001\",\"iR\":true}");
            p.Answer(IsLive, "{\"status\":true,\"gameType\":18,\"lobbyUsers\":[]}");
        });
        Assert.Equal((5, 18), (GameData.COMPETITION.CURRENT_COMP_ID, GameData.LOBBY.GAME_TYPE));
        var sent = g.Register();
        Assert.Equal(("reconnectToLobby", "77"), (sent.Event, Joined(sent.Json).LobbyId));

        // Sets the conditions for a reconnect again, since a game marked done would not be asked
        // about, and then lets the same lobby answer as ended.
        GameData.LOBBY.GAME_DONE = false;
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.COMPETITION;
        g.Answer(IsLive, "{\"status\":false,\"gameType\":18,\"lobbyUsers\":[]}");
        g.Client.ReconnectToLobby();
        g.Settle();
        // An ended round clears the competition's id and its stored-lobby mark, so a later menu
        // does not take the player back into it.
        Assert.Equal((0, false), (GameData.COMPETITION.CURRENT_COMP_ID, GameData.COMPETITION.IS_COMP_LOBBY_LAST));
        Assert.True(GameData.LOBBY.GAME_DONE);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Back_from_a_room_match_the_menu_reopens_the_room_on_the_open_connection(bool creator, bool admin)
    {
        // The flag for coming back from a private match is read once at the menu's start and
        // cleared there. It reopens the room without asking isLive, and the creator keeps or lacks
        // that role as before the match.
        using var g = LobbyGame.InMenu(p =>
        {
            GameData.Common.isFromGotoMainScenePrivate = true;
            GameData.PRIVATE.isRoomCreator = creator;
            GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.PRIVATE;
            GameData.LOBBY.GAME_DONE = false;
        });
        Assert.True(g.Shown("RoomPanel"));
        Assert.False(g.Shown("Menu"));
        Assert.False(GameData.Common.isFromGotoMainScenePrivate);
        Assert.Equal(admin, GameData.PRIVATE.isRoomCreator);
        Assert.Empty(g.CallsTo(IsLive));
    }

    [Fact]
    public void A_room_link_joins_through_the_lobby_flows()
    {
        using var g = LobbyGame.InMenu(horseAges: 2);
        // The link carries the room's code, not its number; it has to be decoded before the call,
        // which then looks the same as a join of room 31 by hand.
        g.Game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476");
        g.Settle();
        Assert.Equal("room_id=31", Assert.Single(g.CallsTo(Join)).Form);
    }
}

/// <summary>
/// The main menu of a signed-in player whose API and lobby socket are answered in the process: the
/// test sets the store first (the menu's start reads it), then plays the backend and the game server.
/// </summary>
internal sealed class LobbyGame : IDisposable
{
    public const string Server = "127.0.0.3:4001";
    public const string Ok = "{\"code\":0,\"data\":null}";

    private LobbyGame(SocketGame socket)
    {
        Socket = socket;
    }

    public SocketGame Socket { get; }

    public GameFixture Game => Socket.Game;

    public HeadlessHost Host => Socket.Host;

    public StubApi Api => Socket.Api;

    /// <summary>
    /// Looked up on each use and not kept, so it is the client living at that moment; it throws
    /// when there is none, as can be the case before the menu has opened.
    /// </summary>
    public LobbyClient Client => LobbyClient.Instance ?? throw new InvalidOperationException("no lobby client");

    /// <summary>The menu opened after <paramref name="prepare"/>; the player owns a horse of each class in <paramref name="horseAges"/>.</summary>
    public static LobbyGame InMenu(Action<LobbyGame>? prepare = null, int chips = 1000, params int[] horseAges)
    {
        var game = new LobbyGame(new SocketGame());
        game.Game.Store.SetInt(LocalKeys.CHIPS_KEY, chips);
        // Replaces the static list, so horses of an earlier test do not carry over. Ids are 10
        // plus the age: age 2 gives horse 12.
        HorsesManager.HORSES = new Horses { List = [.. horseAges.Select(a => new Horse { Id = 10 + a, Name = "Морь" + a, Age = a })] };
        // Runs after the default chips and horses, so a test can override them, and before
        // OpenMenu, whose start reads the store and GameData.
        prepare?.Invoke(game);
        game.Socket.OpenMenu();
        // Waits for the calls the menu makes at its start, so they are answered and recorded
        // before the test's own steps.
        game.Game.Settle();
        return game;
    }

    public static string Data(string json) => "{\"code\":0,\"data\":" + json + "}";

    /// <summary>
    /// For answers that succeed as a call; a refused envelope or an HTTP failure has to go through
    /// Api.Answer.
    /// </summary>
    public void Answer(string route, string json) => Api.Answer(route, Data(json));

    public void Settle() => Game.Settle();

    /// <summary>
    /// A snapshot in the order the calls came; ask again after further steps to see newer calls.
    /// </summary>
    public StubApi.Call[] CallsTo(string route) => [.. Api.Calls.Where(c => c.Path == route)];

    /// <summary>One field of a form the stub got, URL-decoded; null when absent.</summary>
    public static string? Field(StubApi.Call call, string name) =>
        call.Form.Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == name).Select(p => Uri.UnescapeDataString(p[1].Replace('+', ' '))).FirstOrDefault();

    /// <summary>
    /// Reads the label even when its node is hidden, so a test that cares whether the player sees
    /// the text checks Shown as well.
    /// </summary>
    public string Text(string node) => Game.Find(node).GetComponent<Label>()!.Text;

    /// <summary>
    /// False means the node exists but is inactive; a name that no node has throws, so a misspelt
    /// name cannot pass as hidden.
    /// </summary>
    public bool Shown(string node) => Game.IsShown(node);

    /// <summary>The game server's end of the last lobby connection; null when the game has not connected.</summary>
    public InProcessSocketPeer? Peer => Socket.Lobby.Peers.LastOrDefault();

    /// <summary>The game server registers the connection; returns what the game sent for its join.</summary>
    public (string Event, string Json) Register()
    {
        var peer = Peer ?? throw new InvalidOperationException("no lobby connection");
        peer.Emit("register", "null");
        // The game answers the registration in a frame, so without this step its join would not be
        // among the received messages.
        Host.Step();
        // Pings are skipped because one may arrive after the join and would otherwise be taken for
        // it.
        return peer.Received.Last(r => r.Event != "OnPing");
    }

    public void Dispose() => Socket.Dispose();
}
