/*
 * Checks the private room itself, from opening it to leaving it, with the test playing the server.
 * Opened connects the client as admin or joiner and returns the peer, through which Emit sends
 * server events and Sent reads what the client answered. Player lists drive the rows, the start
 * button and the kick question, and a stake change, a closed room or a kick can take the player
 * back to the menu. The last test covers the invitation card that leads into a room. Messages
 * travel when the host steps, so a step comes between an action and the check of what was sent.
 */
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Lobby;

public sealed class RoomPanelTests
{
    private const string Server = "127.0.0.3:4001";

    /// <summary>The room as the lobby flows open it once the game server confirmed it; the peer is the server's end.</summary>
    private static InProcessSocketPeer Opened(RoomGame game, bool isAdmin, int roomId = 31)
    {
        var client = game.Socket.Client;
        // The admin's client creates the lobby and the joiner's enters an existing one by its
        // token; the rest of the opening is the same for both.
        if (isAdmin)
        {
            client.CreatePrivateLobby(Server, "", null);
        }
        else
        {
            client.JoinPrivateLobby(Server, "L-5");
        }
        game.Game.Host.Step();
        var peer = game.Socket.LobbyPeer;
        peer.Emit("register", "null");
        game.Game.Host.Step();
        // Cleared after registration and before Init, so the traffic of connecting is dropped
        // while the settings an admin sends on opening the room are still counted.
        peer.Received.Clear();
        CreateRoomPanel.Instance!.Init(roomId, isAdmin);
        game.Game.Host.Step();
        return peer;
    }

    /// <summary>
    /// A playerJoined message with one entry for each id, in the given order. Names are derived
    /// from the id, "Н-u-2" and "Х-u-2" for u-2, so a row's text shows which player it holds.
    /// </summary>
    private static string Players(params string[] ids) =>
        WireJson.Serialize(new JoinedPlayers
        {
            Players = [.. ids.Select((id, i) => new JoinPlayerInfo { Id = id, Index = i, Name = "Н-" + id, Horse = new Horse { Name = "Х-" + id, Age = 2 } })],
        });

    private static void Emit(RoomGame game, InProcessSocketPeer peer, string name, string json)
    {
        peer.Emit(name, json);
        game.Game.Host.Step();
    }

    /// <summary>
    /// What the client has sent since the list was last cleared, each as the event name and its
    /// JSON, in order of arrival; "" when nothing was sent.
    /// </summary>
    private static string Sent(InProcessSocketPeer peer) => string.Join(" | ", peer.Received.Select(r => r.Event + " " + r.Json));

    private static string Text(RoomGame game, string name) => game.Game.Find(name).GetComponent<Label>()!.Text;

    [Theory]
    [InlineData(true, "RoomAdminButtons", "500", "setLobbyConfigs {\"type\":4,\"value\":1} | setLobbyConfigs {\"type\":2,\"value\":500} | setLobbyConfigs {\"type\":3,\"value\":30}")]
    [InlineData(false, "RoomJoinerButtons", "100", "")]
    public void Opening_the_room_shows_its_code_and_the_buttons_of_the_role_and_the_admin_sends_the_stored_settings(bool isAdmin, string buttons, string stake, string sent)
    {
        using var game = new RoomGame();
        // Set apart from the stored 500 so the source of the shown stake can be told: the admin's
        // room shows the stored setting, the joiner's the private stake of 100.
        GameData.Common.PRIVATE_CHIPS = 100;
        // The order matters, as the admin sends the settings in the order they are stored: types
        // 4, 2 and then 3.
        RoomConfigAbs.StoreConfigs((LOBBY_CONFIGS.SET_SCORE_MODE, 1), (LOBBY_CONFIGS.SET_CHIPS, 500), (LOBBY_CONFIGS.SET_START_SCORE, 30));
        GameData.LOBBY.GAME_TYPE = 16;
        // Shown beforehand so that the check further down proves that opening the room hides it.
        ToastControl.Instance!.ShowLoading();

        var peer = Opened(game, isAdmin);

        Assert.Equal(sent, Sent(peer));
        Assert.Equal("RoomPanel ChipsParent", MenuScene.Shown(game.Game));
        Assert.Equal((IdEncoder.EncodeId(31), "Хязаалангийн уралдаан"), (Text(game, "RoomCodeText"), Text(game, "RoomGameName")));
        // Single throws when both or neither of the groups are shown, so this also checks that the
        // roles exclude each other.
        Assert.Equal(buttons, new[] { "RoomAdminButtons", "RoomJoinerButtons" }.Single(game.Game.IsShown));
        Assert.Equal(stake, Text(game, "RoomStakeText"));
        Assert.False(game.Game.IsShown("RoomCopied"));
        Assert.False(game.Game.IsShown("LoadingVisual"));
        // Before a player list arrives five of the sixteen rows stand as placeholders; row 4 is
        // the last of them.
        Assert.Equal(5, Enumerable.Range(0, 16).Count(i => game.Game.IsShown("RoomRow" + i)));
        Assert.Equal(RoomPanels.WaitingText, Text(game, "RoomRow4Name"));
    }

    [Theory]
    [InlineData(true, new[] { "u-me" }, "Тоглогч: 1/16", false, "")]
    [InlineData(true, new[] { "u-2", "u-me", "u-3" }, "Тоглогч: 3/16", true, "RoomRow0Kick RoomRow2Kick")]
    [InlineData(false, new[] { "u-2", "u-me", "u-3" }, "Тоглогч: 3/16", true, "")]
    public void The_rows_follow_the_player_list_and_only_the_admin_sees_kick_on_the_others(bool isAdmin, string[] ids, string count, bool canStart, string kicks)
    {
        using var game = new RoomGame();
        var peer = Opened(game, isAdmin);
        // A longer list first, so that rows it filled and the next one leaves are seen to go.
        Emit(game, peer, "playerJoined", Players([.. Enumerable.Range(0, 16).Select(i => "u-" + (i + 10))]));
        Assert.Equal("Тоглогч: 16/16", Text(game, "RoomPlayersCount"));
        Assert.True(Enumerable.Range(0, 16).All(i => game.Game.IsShown("RoomRow" + i)));

        Emit(game, peer, "playerJoined", Players(ids));

        var panel = CreateRoomPanel.Instance!;
        Assert.Equal(ids, panel.ids);
        // The placeholders do not stay either: once a list has come there are exactly as many rows
        // as players, even for one.
        Assert.Equal(ids.Length, Enumerable.Range(0, 16).Count(i => game.Game.IsShown("RoomRow" + i)));
        Assert.Equal(ids.Select(id => "Н-" + id + " Х-" + id), Enumerable.Range(0, ids.Length).Select(i => Text(game, "RoomRow" + i + "Name") + " " + Text(game, "RoomRow" + i + "Horse")));
        // Start depends on the number of players: off with one, on with three. The state is the
        // same for the joiner's case.
        Assert.Equal((count, canStart), (Text(game, "RoomPlayersCount"), game.Game.Find("RoomStartButton").GetComponent<Button>()!.Interactable));
        // With the player in row 1 of three, the admin gets kick on rows 0 and 2 but not on the
        // own row, and a joiner gets none.
        Assert.Equal(kicks, string.Join(" ", Enumerable.Range(0, 16).Select(i => "RoomRow" + i + "Kick").Where(game.Game.IsShown)));
        // The ids must contain the player's own, otherwise the index is -1 and there is no such
        // row to look up.
        var mine = Array.IndexOf(ids, SocketGame.UserId);
        Assert.Equal(RoomPanels.MeRowColor, game.Game.Find("RoomRow" + mine).GetComponent<Image>()!.Color);
        Assert.All(Enumerable.Range(0, ids.Length).Where(i => i != mine), i => Assert.Equal(RoomPanels.OtherRowColor, game.Game.Find("RoomRow" + i).GetComponent<Image>()!.Color));
    }

    [Fact]
    public void A_kick_asks_first_sends_the_players_id_and_the_question_goes_once_the_player_is_off_the_list()
    {
        using var game = new RoomGame();
        var peer = Opened(game, isAdmin: true);
        Emit(game, peer, "playerJoined", Players("u-me", "u-2", "u-3"));

        game.Game.Press("RoomRow2Kick");
        Assert.Equal("Н-u-3", Text(game, "KickPlayerName"));
        // The question stands over the room: nothing behind it takes a tap until it is answered.
        var covered = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => game.Game.Press("RoomStartButton"));
        // The first line of the failure ends with the name of what took the tap instead of the
        // button, here the dimmed area behind the question.
        Assert.EndsWith("KickPlayerDim", covered.Message.Split('\n')[0], StringComparison.Ordinal);
        game.Game.Press("KickPlayerCancel");
        Assert.False(game.Game.IsShown("KickPlayerPanel"));
        // Cancelling tells the server nothing.
        Assert.Equal("", Sent(peer));

        game.Game.Press("RoomRow1Kick");
        Assert.Equal("Н-u-2", Text(game, "KickPlayerName"));
        game.Game.Press("KickPlayerKick");
        game.Game.Host.Step();
        Assert.Equal("kickPlayer \"u-2\"", Sent(peer));
        // Sending the kick does not close the question. It stays until a list without u-2 confirms
        // that the player is gone.
        Assert.True(game.Game.IsShown("KickPlayerPanel"));

        Emit(game, peer, "playerJoined", Players("u-me", "u-3"));
        Assert.False(game.Game.IsShown("KickPlayerPanel"));
    }

    [Fact]
    public void The_admin_starts_orders_at_random_once_in_two_seconds_and_hands_the_room_over()
    {
        using var game = new RoomGame();
        var peer = Opened(game, isAdmin: true);
        Emit(game, peer, "playerJoined", Players("u-me", "u-2"));

        game.Game.Press("RoomStartButton");
        // Pressed directly: the button turns itself off as it is pressed, which the tap check would read as a refusal.
        var order = game.Game.Find("RoomRandomOrderButton").GetComponent<Button>()!;
        Assert.True(order.Press());
        // The second press is refused because the first one turned the button off, so only one
        // randomOrder reaches the server.
        Assert.False(order.Press());
        // 1.9 seconds are still inside the pause, and the further 0.2 make 2.1 and pass its end.
        game.Game.Host.Advance(1.9);
        Assert.False(order.Interactable);
        game.Game.Host.Advance(0.2);
        Assert.True(order.Interactable);
        game.Game.Host.Step();
        Assert.Equal("forceStart randomOrder", string.Join(" ", peer.Received.Select(r => r.Event)));
        peer.Received.Clear();

        game.Game.Press("RoomRow1MakeAdmin");
        game.Game.Host.Step();
        Assert.Equal("changeAdmin \"u-2\"", Sent(peer));
        // The role changes as soon as the request is made: no answer was emitted, yet the joiner's
        // buttons are already shown and kick is gone.
        Assert.True(game.Game.IsShown("RoomJoinerButtons"));
        Assert.False(game.Game.IsShown("RoomRow1Kick"));
    }

    /// <summary>
    /// The admin announces the leaving with two events, in this order. The joiner sends none and is
    /// only disconnected.
    /// </summary>
    [Theory]
    [InlineData(true, "cancelJoinFromPlayer exitGame")]
    [InlineData(false, "")]
    public void A_stake_raised_beyond_the_balance_takes_the_player_out_with_the_chips_alert(bool isAdmin, string sent)
    {
        using var game = new RoomGame(chips: 999);
        var peer = Opened(game, isAdmin);
        // 999 chips cover a stake of 500, so it is shown and kept.
        Emit(game, peer, "syncConfig", "{\"type\":2,\"value\":500}");
        Assert.Equal(("500", 500), (Text(game, "RoomStakeText"), GameData.Common.PRIVATE_CHIPS));

        Emit(game, peer, "syncConfig", "{\"type\":2,\"value\":1000}");

        Assert.Equal("Өрөөний булаа: 1000\n Та хамгийн багадаа 1000 зоостой байх хэрэгтэй.", game.ChipsAlert);
        // 1000 is one chip too many. The refused stake does not replace the accepted one, so the
        // private stake is still 500.
        Assert.Equal(500, GameData.Common.PRIVATE_CHIPS);
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game.Game));
        Assert.Equal(sent, string.Join(" ", peer.Received.Select(r => r.Event)));
        Assert.True(GameData.LOBBY.GAME_DONE);
        if (!isAdmin)
        {
            Assert.False(game.Socket.Client.IsConnected);
        }
    }

    /// <summary>
    /// A room closed by its admin is explained in the general alert, while a kick shows no alert
    /// and only leaves a line in the log. Both disconnect the player.
    /// </summary>
    [Theory]
    [InlineData("unloadGame", CreateRoomPanel.RoomClosedText)]
    [InlineData("kicked", "")]
    public void The_room_closed_by_its_admin_or_a_kick_goes_back_to_the_menu(string name, string alert)
    {
        using var game = new RoomGame();
        var peer = Opened(game, isAdmin: false);
        Emit(game, peer, "playerJoined", Players("u-2", "u-me"));

        Emit(game, peer, name, "null");

        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game.Game));
        Assert.Equal(alert, game.Alert);
        Assert.Equal(name == "kicked", game.Game.Log.Lines.Contains("Kicked"));
        Assert.False(game.Socket.Client.IsConnected);
    }

    [Fact]
    public void The_joiner_leaves_by_exit_and_everyone_copies_and_shares_the_code()
    {
        using var game = new RoomGame();
        var peer = Opened(game, isAdmin: false, roomId: 31);
        var clipboard = game.Game.Host.Platform.Clipboard;

        game.Game.Press("RoomCopyCodeButton");
        Assert.Equal((IdEncoder.EncodeId(31), true), (clipboard.GetText(), game.Game.IsShown("RoomCopied")));

        game.Game.Press("RoomShareButton");
        // Sharing also goes through the clipboard, replacing the bare code with a longer text that
        // holds the code and ends in the link.
        Assert.Contains(IdEncoder.EncodeId(31), clipboard.GetText(), StringComparison.Ordinal);
        // The link is the one the menu opens rooms from: 0x1F and 0x1F + 1111.
        Assert.EndsWith("velmora://room?roomid=1F-476", clipboard.GetText(), StringComparison.Ordinal);

        game.Game.Press("RoomFriendsButton");
        // The friends button only raises the small alert; the room stays open, as the exit button
        // is pressed next.
        Assert.True(game.Game.IsShown("MiniGreenAlert"));

        game.Game.Press("RoomExitButton");
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game.Game));
        Assert.False(game.Socket.Client.IsConnected);
        // The server's end must see the connection close too, not just the client.
        Assert.False(peer.IsOpen);
    }

    [Theory]
    [InlineData(5, true, 31)]
    [InlineData(0, false, 0)]
    public void An_invitation_enters_the_room_of_its_decoded_number_when_the_player_has_a_life(int lives, bool entered, int room)
    {
        using var game = new RoomGame(lives: lives);
        var joined = 0;
        // Stands in for the route into the room and keeps the number it was given; 0 means it was
        // not called.
        MainPanelControl.JoinPrivateRoom = id => joined = id;
        var main = MainPanelControl.Instance!;
        // The token is passed in lower case, so decoding must accept that and still arrive at 31.
        main.Invited(new RoomInviteInfo { InviterId = "u-2", Name = "Бат", Bulaa = "500", RoomToken = IdEncoder.EncodeId(31).ToLowerInvariant() });
        Assert.Equal(("Бат", "500"), (Text(game, "InviteName0"), Text(game, "InviteStake0")));

        game.Game.Press("InviteEnter0");
        game.Game.Host.Step();

        // The lobby flows take the number: through their join route when they are in the menu, else the menu's hook.
        var asked = game.Socket.Api.Calls.FirstOrDefault(c => c.Path == LobbyClient.LOBBY_JOIN_ROOM);
        // A join request for another room gives -1, which matches neither case. Without a request
        // the number from the hook counts, and it stays 0 when the player has no life.
        Assert.Equal(room, asked is null ? joined : (asked.Form.Contains("room_id=31", StringComparison.Ordinal) ? 31 : -1));
        // The card goes away only on entering. Without a life it stays, and the panel about lost
        // lives opens.
        Assert.Equal(!entered, game.Game.IsShown("InviteCard0"));
        Assert.Equal(!entered, game.Game.IsShown("HearthLostPanel"));
    }
}
