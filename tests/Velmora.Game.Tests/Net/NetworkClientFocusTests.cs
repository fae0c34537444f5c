/*
 * Checks what happens to a match when the player leaves the application or loses the connection,
 * and how the client gets back in step with the server. The host is paused, advanced and resumed
 * to imitate time away, or the peer is closed to imitate a lost connection. The client keeps the
 * start of an absence in pausedTime, where -1 means none, and judges its length when focus
 * returns. The remaining tests cover the resync that follows: requests repeated until ReconData
 * arrives, and the choice made from its mainState.
 */
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class NetworkClientFocusTests
{
    /// <summary>
    /// The two absences lie on either side of the 20-second limit: 25 s ends the match and loads
    /// the menu, 10 s leaves both connection and race alone.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(10, false)]
    public void Away_from_a_match_for_more_than_20_seconds_ends_it_for_the_player(double away, bool ended)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        game.OpenRace();
        game.Host.SetPaused(true);
        game.Host.Advance(away);
        game.Host.SetPaused(false);
        game.Host.Step();
        Assert.Equal(!ended, peer.IsOpen);
        Assert.Equal(ended ? SceneNames.Main : SceneNames.Race, game.Game.SceneName);
        // The mark is cleared on return in both cases, so one absence cannot be added to the next.
        Assert.Equal(-1, game.Client.pausedTime);
    }

    /// <summary>
    /// The scene at the moment of pausing decides. No time is recorded in the menu, so even 30 s
    /// away ends nothing, although a race is open on return.
    /// </summary>
    [Fact]
    public void Away_from_the_menu_records_nothing_and_ends_nothing()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        game.Host.SetPaused(true);
        Assert.Equal(-1, game.Client.pausedTime);
        game.Host.Advance(30);
        // Back in a match scene, the time spent away from the menu does not count.
        game.OpenRace();
        game.Host.SetPaused(false);
        game.Host.Step();
        Assert.True(peer.IsOpen);
        Assert.Equal(SceneNames.Race, game.Game.SceneName);
    }

    /// <summary>
    /// Losing the connection starts the same clock as leaving the application, but only while the
    /// match is not yet done.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_connection_lost_during_a_match_counts_as_time_away(bool gameDone, bool recorded)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        game.OpenRace();
        GameData.LOBBY.GAME_DONE = gameDone;
        peer.Close();
        game.Host.Step();
        Assert.Equal(recorded, game.Client.pausedTime != -1);
        game.Host.Advance(21);
        // Calls the focus handler directly, as the host was never paused here; 21 s is just over
        // the limit.
        game.Client.Focused();
        game.Host.Step();
        Assert.Equal(recorded ? SceneNames.Main : SceneNames.Race, game.Game.SceneName);
    }

    /// <summary>
    /// Requests go out at 0, 3 and 6 s, and the client gives up at 9 s. The checks therefore fall
    /// at 2.9 s (one request), 6.1 s (three) and 9.1 s (still three, now in the menu).
    /// </summary>
    [Fact]
    public void Three_unanswered_resyncs_three_seconds_apart_give_up_to_the_menu()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        game.OpenRace();
        game.Client.Reconnect();
        Assert.True(game.Client.isReconnectFromFocus);
        game.Host.Advance(2.9);
        Assert.Single(peer.Received, r => r.Event == "syncFromReconnect");
        game.Host.Advance(3.2);
        Assert.Equal(3, peer.Received.Count(r => r.Event == "syncFromReconnect"));
        Assert.Equal(SceneNames.Race, game.Game.SceneName);
        game.Host.Advance(3);
        Assert.Equal(3, peer.Received.Count(r => r.Event == "syncFromReconnect"));
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
        Assert.False(game.Client.IsConnected);
    }

    [Fact]
    public void An_answered_resync_ends_the_retries()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        game.OpenRace();
        game.Client.Reconnect();
        // 3.1 s allows the first request and one retry, which is why the final count is 2. The ten
        // seconds after the answer would otherwise have brought a third request and then the menu.
        game.Host.Advance(3.1);
        peer.Emit("ReconData", "{\"mainState\":4}");
        game.Host.Step();
        Assert.False(game.Client.isReconnectFromFocus);
        Assert.Equal(0, game.Client.reconnectTry);
        game.Host.Advance(10);
        Assert.Equal(2, peer.Received.Count(r => r.Event == "syncFromReconnect"));
        Assert.Equal(SceneNames.Race, game.Game.SceneName);
        Assert.True(GameData.LOBBY.isReconnectToLobby);
    }

    /// <summary>
    /// States 2 and 5 are refused on returning from the menu: the player is told, GAME_DONE is set
    /// and the connection closes.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Back_into_a_race_that_has_started_is_refused(int state)
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom(players: 2);
        GameData.LOBBY.GAME_DONE = false;
        peer.Emit("ReconData", "{\"mainState\":" + state + "}");
        game.Host.Step();
        Assert.Equal("Уралдаан эхэлсэн байна.\nУралдаан эхэлсэний дараа гарсан бол буцаж орох боломжгүй.", ToastControl.InstanceOrNull!.messageTxt!.Text);
        Assert.True(GameData.LOBBY.GAME_DONE);
        Assert.False(peer.IsOpen);
    }

    [Fact]
    public void A_lobby_still_finding_is_rejoined_with_its_players_and_time_left()
    {
        using var game = new SocketGame();
        game.OpenMenu();
        var peer = game.JoinedRandom();
        (int Count, int Seconds)? shown = null;
        var finding = false;
        LobbyHooks.Current.FindLobbyPanel_UpdatePlayersData = (players, seconds) => shown = (players.Players.Count, seconds);
        LobbyHooks.Current.FindLobbyPanel_Finding = () => finding = true;
        // State 0 is a lobby still looking for players. The remaining 7.8 s is cut to 7, and
        // "u-me" as second player gives slot 1.
        peer.Emit("ReconData", "{\"mainState\":0,\"timeLeft\":7.8,\"players\":[{\"id\":\"u-1\"},{\"id\":\"u-me\"}]}");
        game.Host.Step();
        Assert.Equal((2, 7), shown);
        Assert.True(finding);
        Assert.Equal(1, NetworkClient.PLAYER_INDEX);
        Assert.True(game.Game.IsShown("FindLobby"));
    }
}
