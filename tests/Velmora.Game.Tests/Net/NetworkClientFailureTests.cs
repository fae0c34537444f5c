/*
 * Checks how the game client reacts when a lobby refuses, vanishes, fills up or changes its
 * settings, and what the player is told. Each test opens the menu, joins a lobby, emits the
 * server's answer on the peer and steps the host before looking at the result. Three results
 * recur: whether the peer is still open, whether GameData.LOBBY.GAME_DONE is set, and which alert
 * is visible. The tests reset GAME_DONE to false where they need to see it being set. The expected
 * texts are compared in full, so rewording an alert in the game means changing it here too.
 */
using Velmora.Game.Net;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests.Net;

public sealed class NetworkClientFailureTests
{
    /// <summary>
    /// Null when the toast control or its panel is missing or hidden, so leftover text in a closed
    /// alert does not count as an alert.
    /// </summary>
    private static string? AlertText => ToastControl.InstanceOrNull?.panel is { ActiveSelf: true } ? ToastControl.InstanceOrNull.messageTxt?.Text : null;

    /// <summary>
    /// The same rule for the small green alert, which is a separate panel with its own text.
    /// </summary>
    private static string? ShortAlertText => ToastControl.InstanceOrNull?.miniGreenAlertPanel is { ActiveSelf: true } ? ToastControl.InstanceOrNull.miniGreenAlertText?.Text : null;

    /// <summary>
    /// Status 1 confirms the cancellation: the connection ends and the menu returns. Status 0
    /// refuses it because an opponent has come in, so the player stays and is told.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void A_cancelled_search_ends_the_connection_only_when_the_server_agrees(string status, bool stays)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        GameData.LOBBY.GAME_DONE = false;
        game.Client.CancelJoinRandomLobby();
        Assert.Equal("cancelJoinRandomLobby", Assert.Single(peer.Received).Event);
        // The loading sign covers the wait for the server's answer and must go away whichever way
        // the answer falls.
        Assert.True(ToastControl.InstanceOrNull!.IsLoading);

        peer.Emit("OnCancelJoinLobby", "{\"status\":" + status + "}");
        game.Host.Step();
        Assert.False(ToastControl.InstanceOrNull!.IsLoading);
        Assert.Equal(stays, peer.IsOpen);
        Assert.Equal(!stays, GameData.LOBBY.GAME_DONE);
        // Compares two truth values: the alert must appear when the player stays, and must not
        // when the search ends.
        Assert.Equal(stays, ShortAlertText == "Өрсөлдөгч орж ирсэн байна.");
        Assert.Equal(!stays, game.Game.IsShown("Menu"));
    }

    /// <summary>
    /// Columns are the join, whether the connection stays open, the alert text (null for none) and
    /// whether the main menu is shown again. Only the two team rows keep the connection.
    /// </summary>
    public static TheoryData<string, bool, string?, bool> NotFoundInMenu => new()
    {
        { "private", false, "Өрөө олдсонгүй. Өрөөний дугаараа шалгаад дахин оролдоно уу", true },
        { "teamPrivate", true, "Таны оруулсан дугаартай өрөө олдсонгүй. Өрөөний дугаараа шалгаад дахин оролдоно уу.", false },
        { "teamReconnect", true, null, false },
        { "competition", false, null, false },
        { "random", false, null, true },
    };

    [Theory]
    [MemberData(nameof(NotFoundInMenu))]
    public void A_lobby_not_found_in_the_menu_answers_by_join_type(string join, bool stays, string? alert, bool mainView)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var client = game.Client;
        const string server = "127.0.0.3:4001";
        switch (join)
        {
            case "private": client.JoinPrivateLobby(server, "L-5"); break;
            case "teamPrivate": client.ConnectToTeam(server, 3); break;
            case "teamReconnect":
                // Must be set before the reconnect; this row then expects the connection kept and
                // no alert, while the team join by number expects both.
                GameData.Team.LAST_TEAM_ID = 3;
                client.ReconnectToLobby(server, LobbyType.FREE, false);
                break;
            case "competition": client.JoinCompRoom(server, "C-1"); break;
            case "random": client.FindRandomLobby(server, LobbyType.FREE, "L-1", 16); break;
        }
        game.Host.Step();
        var peer = game.LobbyPeer;
        peer.Emit("register", "null");
        game.Host.Step();
        // A team connection first registers, and only then asks for its private lobby, so this
        // call cannot move up into the switch.
        if (join == "teamPrivate")
        {
            client.JoinTeamPrivateLobby();
        }
        // Hide the menu, as entering a lobby does, to see whether the failure brings it back.
        ViewControl.InstanceOrNull!.ShowFindLobby();
        GameData.LOBBY.GAME_DONE = false;

        peer.Emit("lobbyNF", "null");
        game.Host.Step();
        Assert.Equal(stays, peer.IsOpen);
        Assert.Equal(stays, client.IsConnected);
        // GAME_DONE goes together with the connection: it is set in exactly the rows where the
        // peer closes.
        Assert.Equal(!stays, GameData.LOBBY.GAME_DONE);
        Assert.Equal(alert, AlertText);
        Assert.Equal(mainView, game.Game.IsShown("Menu"));
    }

    /// <summary>
    /// During a match a missing lobby is not final. The client drops the connection, asks the API
    /// whether the lobby lives, and reconnects only if the answer has status true.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"gameType\":16}", true)]
    [InlineData("{\"status\":false,\"gameType\":16}", false)]
    public void A_lobby_not_found_during_a_match_asks_whether_it_lives_and_goes_back_in_when_it_does(string answer, bool live)
    {
        using var game = new SocketGame();
        game.Api.Answer("/lobby/isLive", "{\"code\":0,\"data\":" + answer + "}");
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        // This id is what the API is asked about, as the lobbyid form field checked below.
        GameData.LOBBY.LAST_LOBBY_ID = "L-1";
        game.OpenRace();

        peer.Emit("lobbyNF", "null");
        game.Host.Step();
        Assert.False(peer.IsOpen);
        // The connection closes in the step above, but the API answer comes later; settling lets
        // the call and any reconnect finish before they are counted.
        game.Game.Settle();
        var call = Assert.Single(game.Api.Calls, c => c.Path == "/lobby/isLive");
        Assert.Contains("lobbyid=L-1", call.Form, StringComparison.Ordinal);
        // A live lobby gives a second peer, opened with join type 3 to the same server as before;
        // otherwise the first stays the only one.
        Assert.Equal(live ? 2 : 1, game.Lobby.Peers.Count);
        if (live)
        {
            Assert.Contains("&joinType=3&", game.LobbyPeer.Url, StringComparison.Ordinal);
            Assert.StartsWith("ws://127.0.0.3:4001/", game.LobbyPeer.Url, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(GameData.LOBBY.GAME_DONE);
        }
    }

    /// <summary>
    /// The message names the player who lacks coins. When that is the local player "u-me" no alert
    /// appears; for "u-2" one does.
    /// </summary>
    [Theory]
    [InlineData("u-me", null)]
    [InlineData("u-2", "Дахин тоглоход зарим тоглогчийн зоос хүрэлцэхгүй байгаа тул гарсан.")]
    public void Another_players_missing_coins_are_told_and_ones_own_are_not(string id, string? alert)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        peer.Emit("OnCoinNotEnought", "{\"id\":\"" + id + "\"}");
        game.Host.Step();
        Assert.Equal(alert, AlertText);
    }

    /// <summary>
    /// The status selects the reason shown, 2 for coins and 3 for lives. In both cases the win
    /// panel is told and the connection ends.
    /// </summary>
    [Theory]
    [InlineData(2, "Дахин тоглоход зарим тоглогчийн ЗООС хүрэлцэхгүй байна.")]
    [InlineData(3, "Дахин тоглоход зарим тоглогчийн АМЬ хүрэлцэхгүй байна.")]
    public void A_refused_play_again_is_told_and_ends_the_connection(int status, string alert)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        var told = false;
        LobbyHooks.Current.WinPanel_AdminCanceled = () => told = true;
        peer.Emit("playAgain", "{\"isPlay\":false,\"serverUrl\":\"\",\"lobbyId\":\"\",\"status\":" + status + "}");
        game.Host.Step();
        Assert.Equal(alert, AlertText);
        Assert.True(told);
        Assert.False(peer.IsOpen);
    }

    /// <summary>
    /// The refusal arrives before register, while the join is still under way. If that state were
    /// left behind, the second join would open nothing and the count would stay at 1.
    /// </summary>
    [Fact]
    public void A_full_lobby_is_told_and_leaves_the_next_join_free()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        game.Client.FindRandomLobby("127.0.0.3:4001", LobbyType.FREE, "L-1", 16);
        game.Host.Step();
        var peer = game.LobbyPeer;
        peer.Emit("lobbyFull", "null");
        game.Host.Step();
        Assert.Equal("Өрөө дүүрсэн.", AlertText);
        Assert.False(peer.IsOpen);
        Assert.True(GameData.LOBBY.GAME_DONE);
        game.Client.FindRandomLobby("127.0.0.3:4001", LobbyType.FREE, "L-2", 16);
        game.Host.Step();
        Assert.Equal(2, game.Lobby.Peers.Count);
    }

    /// <summary>
    /// Starting from a stake of 300: type 0 outside the menu leaves it alone, type 2 outside the
    /// menu stores 700, and type 2 in the menu leaves 300 and goes to the room panel instead.
    /// </summary>
    [Theory]
    [InlineData(0, 7, false, 300)]
    [InlineData(2, 700, false, 700)]
    [InlineData(2, 700, true, 300)]
    public void A_room_setting_outside_the_menu_is_stored_and_in_the_menu_goes_to_the_room(int type, int value, bool inMenu, int storedStake)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        GameData.Common.PRIVATE_CHIPS = 300;
        var toRoom = 0;
        LobbyHooks.Current.CreateRoomPanel_OnConfigChanged = _ => toRoom++;
        if (!inMenu)
        {
            game.OpenRace();
        }
        peer.Emit("syncConfig", "{\"type\":" + type + ",\"value\":" + value + "}");
        peer.Emit("syncAllConfigs", "{\"configs\":[{\"type\":" + type + ",\"value\":" + value + "}]}");
        game.Host.Step();
        Assert.Equal(storedStake, GameData.Common.PRIVATE_CHIPS);
        // Two calls are expected in the menu because the same setting is sent twice, once alone
        // and once as the only entry of the full list.
        Assert.Equal(inMenu && type != 0 ? 2 : 0, toRoom);
    }
}
