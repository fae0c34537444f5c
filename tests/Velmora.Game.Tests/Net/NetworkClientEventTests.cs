/*
 * Checks what the game client does with events from the lobby server: player lists, lobby
 * confirmation, room changes, chat and race messages. Joined makes one of the join calls,
 * completes the registration and returns the server's end with its record cleared. The tests then
 * put recording delegates into LobbyHooks.Current, emit events on the peer and step the host,
 * because the client handles the events during the step. Many outcomes depend on two things set
 * earlier, the kind of join and the scene that is open, so both must be arranged before the event
 * is handled. Lasting results are read from GameData, NetworkClient.PLAYER_INDEX and the client's
 * temporary fields.
 */
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Net;

public sealed class NetworkClientEventTests
{
    /// <summary>
    /// Has no scheme, as the join calls accept it; the isLive and random-join tests elsewhere show
    /// it ending up in a ws URL.
    /// </summary>
    private const string Server = "127.0.0.3:4001";

    /// <summary>A lobby of <paramref name="join"/> registered in the menu; the peer is the game server's end.</summary>
    private static InProcessSocketPeer Joined(SocketGame game, string join)
    {
        var client = game.Client;
        switch (join)
        {
            case "create": client.CreatePrivateLobby(Server, "", null); break;
            case "private": client.JoinPrivateLobby(Server, "L-5"); break;
            case "competition": client.JoinCompRoom(Server, "C-1"); break;
            case "reconnect": client.ReconnectToLobby(Server, LobbyType.FREE, false); break;
            case "random": client.FindRandomLobby(Server, LobbyType.FREE, "L-1", 16); break;
            case "team": client.ConnectToTeam(Server, 1); break;
        }
        // The step opens the connection; before it there is no lobby peer to fetch. Register comes
        // next, since the client sends its join event only in reply to that.
        game.Host.Step();
        var peer = game.LobbyPeer;
        peer.Emit("register", "null");
        game.Host.Step();
        // Drops the join event just sent, so a test that looks at Received sees only what its own
        // actions caused.
        peer.Received.Clear();
        return peer;
    }

    /// <summary>
    /// Create and private joins update the room panel, reconnect and random joins the find-lobby
    /// panel, and a competition join neither. The slot and the list are stored in all five cases.
    /// </summary>
    [Theory]
    [InlineData("create", "room")]
    [InlineData("private", "room")]
    [InlineData("reconnect", "find 4")]
    [InlineData("random", "find 4")]
    [InlineData("competition", "")]
    public void A_player_list_goes_to_the_panel_of_the_join_and_finds_the_players_slot(string join, string expected)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, join);
        var seen = "";
        LobbyHooks.Current.CreateRoomPanel_UpdatePlayersData = _ => seen = "room";
        LobbyHooks.Current.FindLobbyPanel_UpdatePlayersData = (_, seconds) => seen = "find " + seconds;
        // The start delay is in milliseconds and is cut down to whole seconds: 4999 becomes 4, not
        // 5. The player "u-me" is second in the list, which gives index 1.
        peer.Emit("playerJoined", "{\"players\":[{\"id\":\"u-1\"},{\"id\":\"u-me\"}],\"startDelay\":4999}");
        game.Host.Step();
        Assert.Equal(expected, seen);
        Assert.Equal(1, NetworkClient.PLAYER_INDEX);
        Assert.Equal(2, game.Client.playerJoinedTemp.Players.Count);
    }

    /// <summary>
    /// The last column tells whether GAME_DONE survives the confirmation: creating or joining a
    /// private room leaves it set, while competition and random joins clear it.
    /// </summary>
    [Theory]
    [InlineData("create", "created 42", true)]
    [InlineData("private", "joined", true)]
    [InlineData("competition", "competition {\"round\":1}", false)]
    [InlineData("random", "", false)]
    public void The_confirmed_lobby_is_remembered_and_opens_the_view_of_its_join(string join, string expected, bool staysDone)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        // Room number and competition data are what the hooks receive back later. They come from
        // GameData, not from the joinedLobby message, which carries only the lobby name.
        GameData.LOBBY.roomId = 42;
        GameData.COMPETITION.JOINED_COMP = "{\"round\":1}";
        var peer = Joined(game, join);
        // Set after the join so that the flag is known to be true when joinedLobby arrives;
        // otherwise a cleared flag would prove nothing.
        GameData.LOBBY.GAME_DONE = true;
        var seen = "";
        LobbyHooks.Current.LobbyClient_CreateRoomOnSocketSuccess = room => seen = "created " + room;
        LobbyHooks.Current.LobbyClient_JoinPassLobbySuccess = () => seen = "joined";
        LobbyHooks.Current.CompetitionControl_JoinedCompLobby = json => seen = "competition " + json;
        peer.Emit("joinedLobby", "{\"name\":\"L-42\"}");
        game.Host.Step();
        Assert.Equal(expected, seen);
        Assert.Equal("L-42", GameData.LOBBY.LAST_LOBBY_ID);
        Assert.Equal("L-42", game.Client.joinLobbyId);
        Assert.Equal(staysDone, GameData.LOBBY.GAME_DONE);
    }

    [Fact]
    public void A_horse_change_updates_that_players_entry_and_the_room()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "private");
        peer.Emit("playerJoined", "{\"players\":[{\"id\":\"u-1\"},{\"id\":\"u-me\"}],\"startDelay\":0}");
        var shown = 0;
        // The hook is set before the step that delivers both events, so it counts two updates: one
        // for the player list and one for the horse change.
        LobbyHooks.Current.CreateRoomPanel_UpdatePlayersData = _ => shown++;
        peer.Emit("OnChangeHorse", "{\"id\":\"u-1\",\"horse\":{\"id\":9,\"name\":\"Хээр\",\"zus\":3,\"age\":1}}");
        game.Host.Step();
        Assert.Equal(new Horse { Id = 9, Name = "Хээр", Zus = 3, Age = 1 }, game.Client.playerJoinedTemp.Players[0].Horse);
        // The other player keeps a default horse, so the change was matched by id and not applied
        // to the whole list.
        Assert.Equal(new Horse(), game.Client.playerJoinedTemp.Players[1].Horse);
        Assert.Equal(2, shown);
    }

    /// <summary>
    /// Both events must close the connection and the room, but only unloadGame is checked for
    /// GAME_DONE and the menu; kicked is checked for the short alert that tells the player.
    /// </summary>
    [Theory]
    [InlineData("unloadGame")]
    [InlineData("kicked")]
    public void The_room_closing_under_the_player_ends_the_connection_and_closes_the_room(string eventName)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "private");
        var closed = 0;
        // Both hooks raise the same counter, so the expected 1 means that the event closes the
        // room through exactly one of them.
        LobbyHooks.Current.CreateRoomPanel_Hide = () => closed++;
        LobbyHooks.Current.CreateRoomPanel_OnKicked = () => closed++;
        // Moves away from the main view first, so that finding the menu shown afterwards is the
        // work of the event.
        ViewControl.InstanceOrNull!.ShowFindLobby();
        GameData.LOBBY.GAME_DONE = false;
        peer.Emit(eventName, "null");
        game.Host.Step();
        Assert.Equal(1, closed);
        Assert.False(peer.IsOpen);
        Assert.False(game.Client.IsConnected);
        if (eventName == "unloadGame")
        {
            Assert.True(GameData.LOBBY.GAME_DONE);
            Assert.True(game.Game.IsShown("Menu"));
        }
        else
        {
            Assert.Equal("Багийн ахлагч танийг багаас гаргасан байна.", ToastControl.InstanceOrNull!.miniGreenAlertText!.Text);
        }
    }

    /// <summary>
    /// The status may be a number or a string: 1 and "1" both keep the connection, 0 closes it.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("0", false)]
    public void A_lobby_that_is_not_live_ends_the_connection(string status, bool live)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "random");
        peer.Emit("isLobbyLive", "{\"status\":" + status + "}");
        game.Host.Step();
        Assert.Equal(live, peer.IsOpen);
    }

    /// <summary>
    /// The open scene decides the receiver. The menu's hook also gets a channel, which is 0 here
    /// because the message names none.
    /// </summary>
    [Theory]
    [InlineData(true, "menu u-1 hi 0")]
    [InlineData(false, "match u-1 hi")]
    public void Chat_goes_to_the_menus_panel_or_the_matchs_chat(bool inMenu, string expected)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "random");
        var seen = "";
        LobbyHooks.Current.ChatControl_ReceiveMessage = (id, msg, channel) => seen = "menu " + id + " " + msg + " " + channel;
        LobbyHooks.Current.ChatSender_OnMsgReceive = (id, msg) => seen = "match " + id + " " + msg;
        if (!inMenu)
        {
            game.OpenRace();
        }
        peer.Emit("chat", "{\"id\":\"u-1\",\"msg\":\"hi\"}");
        game.Host.Step();
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The private room has to survive two scene changes on one connection: into the race, and back
    /// to the menu when the server asks for it.
    /// </summary>
    [Fact]
    public void The_server_sending_the_room_back_to_the_menu_loads_the_menu_and_reopens_the_room()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "private");
        game.OpenRace();
        peer.Emit("GotoMainScene", "null");
        game.Host.Step(2);
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
        // The menu took the mark and reopened the room on the connection still open.
        Assert.False(GameData.Common.isFromGotoMainScenePrivate);
        Assert.True(game.Game.IsShown("RoomPanel"));
        Assert.True(peer.IsOpen);
    }

    [Fact]
    public void Race_events_reach_the_race()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = Joined(game, "random");
        var seen = new List<string>();
        var hooks = LobbyHooks.Current;
        hooks.HorseRaceControl_StartRace = () => seen.Add("start");
        hooks.HorseRaceControl_OnPlayerDisconnected = index => seen.Add("gone " + index);
        hooks.HorseRaceControl_BaynHodood = _ => seen.Add("forceEnd");
        hooks.HorseRaceControl_OnWinCheck = _ => seen.Add("winCheck");
        // Five events are queued before a single step, so the list checks their order as well as
        // their arrival. The "gone 3" entry comes from the message's index, not from the player's
        // id.
        peer.Emit("startRace", "null");
        peer.Emit("playerDisconnected", "{\"id\":\"u-1\",\"index\":3}");
        peer.Emit("forceEnd", "{}");
        peer.Emit("OnWinCheck", "{}");
        peer.Emit("setEnvInfo", "{\"envIndex\":4,\"mountainIndex\":2}");
        game.Host.Step();
        Assert.Equal(["start", "gone 3", "forceEnd", "winCheck"], seen);
        // setEnvInfo has no entry in the list above; its effect is the stored value, compared here
        // by content with a new EnvData.
        Assert.Equal(new EnvData { EnvIndex = 4, MountainIndex = 2 }, game.Client.envDataTemp);
    }

    /// <summary>
    /// Leaving closes the connection only after a one-second delay. A new join within that second
    /// must not have its own connection closed by the old timer.
    /// </summary>
    [Fact]
    public void A_join_right_after_leaving_keeps_its_new_connection()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var first = Joined(game, "random");
        game.Client.ExitGame();
        game.Host.Step();
        game.Client.FindRandomLobby(Server, LobbyType.FREE, "L-2", 16);
        game.Host.Step();
        var second = game.LobbyPeer;
        Assert.NotSame(first, second);
        // The first connection is already closed when the second opens, although its delay has not
        // run out.
        Assert.False(first.IsOpen);
        // Two seconds pass the moment when the delayed close from ExitGame would have fired, so an
        // open second peer shows that it was not hit.
        game.Host.Advance(2);
        Assert.True(second.IsOpen);
    }
}
