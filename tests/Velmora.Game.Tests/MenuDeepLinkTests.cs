/*
 * Checks how links that open the game lead to a room or a redeem code. A link activated on the
 * platform reaches ProcessDeepLinkMngr, which joins at once in the menu and otherwise keeps the
 * room id until the menu starts. Most tests replace the static JoinPrivateRoom hook with a list,
 * so the joined numbers can be compared without a lobby. The log lines show how far a link got:
 * the raw id first, then the decoded number once it fits.
 */
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Game.Store;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

public sealed class MenuDeepLinkTests
{
    /// <summary>
    /// A room id is two hexadecimal numbers, the room and the room plus 1111. 1F-476 is 31 and
    /// 1142, which fits; 1F-477 is 1143 and does not. a-461 is 10 and 1121, and when roomid appears
    /// twice the first one counts. An id that does not fit, or lacks exactly two parts, stays
    /// pending.
    /// </summary>
    [Theory]
    [InlineData("velmora://open?roomid=1F-476&from=share", 31, "", "CheckAndJoinRoom: 1F-476|CheckAndJoinRoom: 31")]
    [InlineData("velmora://open?roomid=1F-476", 31, "", "CheckAndJoinRoom: 1F-476|CheckAndJoinRoom: 31")]
    [InlineData("velmora://open?from=share&roomid=a-461&roomid=1-456", 10, "", "CheckAndJoinRoom: a-461|CheckAndJoinRoom: 10")]
    [InlineData("velmora://open?roomid=1F-477&from=share", null, "1F-477", "CheckAndJoinRoom: 1F-477")]
    [InlineData("velmora://open?roomid=1F", null, "1F", "CheckAndJoinRoom: 1F")]
    [InlineData("velmora://open?roomid=1-2-3", null, "1-2-3", "CheckAndJoinRoom: 1-2-3")]
    [InlineData("velmora://open?userid=31", null, "", "")]
    public void A_room_link_joins_the_room_whose_check_number_fits_and_is_kept_otherwise(string url, int? joinedRoom, string pending, string logs)
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var joined = new List<int>();
        MainPanelControl.JoinPrivateRoom = joined.Add;

        game.Host.Platform.DeepLinks.Activate(url);

        // A null room means the hook must not have been called at all, so the expected list is
        // empty.
        Assert.Equal(joinedRoom is { } room ? [room] : [], joined);
        Assert.Equal(pending, ProcessDeepLinkMngr.Instance!.deeplinkRoomId);
        Assert.Equal(logs, string.Join("|", game.Log.Lines.Where(l => l.StartsWith("CheckAndJoinRoom: ", StringComparison.Ordinal))));
        // A wrong check number is passed over in silence; only an id that is not hexadecimal
        // raises the alert.
        Assert.False(game.IsShown("MiniGreenAlert"));
    }

    [Fact]
    public void A_room_id_that_is_not_hexadecimal_shows_the_red_short_alert_with_the_id()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var joined = new List<int>();
        MainPanelControl.JoinPrivateRoom = joined.Add;

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=zz-1&from=share");

        var text = game.Find("MiniGreenAlertText").GetComponent<Label>()!;
        Assert.True(game.IsShown("MiniGreenAlert"));
        Assert.Equal("Өрөөний дугаар буруу байна. zz-1", text.Text);
        Assert.Equal(ComingSoon.ErrorColor, text.Color);
        Assert.Empty(joined);
        // The unreadable id is kept as well, even though the player has been told about it.
        Assert.Equal("zz-1", ProcessDeepLinkMngr.Instance!.deeplinkRoomId);
    }

    [Fact]
    public void A_room_link_that_came_away_from_the_menu_is_joined_when_the_menu_starts()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var joined = new List<int>();
        MainPanelControl.JoinPrivateRoom = joined.Add;
        // Leaves the menu but keeps the game running, so the link arrives when there is no menu to
        // join from.
        game.Host.Scenes.LoadScene(SceneNames.Login);
        game.Host.Step();

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476");
        Assert.Empty(joined);
        Assert.Equal("1F-476", ProcessDeepLinkMngr.Instance!.deeplinkRoomId);

        MenuScene.Open(game);
        Assert.Equal([31], joined);
        // Joining empties the kept id, so the same link is not joined again at the next start of
        // the menu.
        Assert.Equal("", ProcessDeepLinkMngr.Instance!.deeplinkRoomId);
        // The menu has been opened twice, yet there must be one link object, or a single link
        // would be handled more than once.
        Assert.Single(game.Host.Scenes.FindAll("DeepLinks"));
    }

    [Fact]
    public void A_room_link_that_comes_while_the_player_signs_in_is_kept_for_the_menu()
    {
        using var game = new GameFixture();
        // The game starts at the sign-in, so the link handler must already be there before any
        // menu has been opened.
        Assert.Equal(SceneNames.Login, game.SceneName);
        var joined = new List<int>();
        MainPanelControl.JoinPrivateRoom = joined.Add;

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476&from=share");
        Assert.Equal("1F-476", ProcessDeepLinkMngr.Instance!.deeplinkRoomId);

        MenuScene.Open(game);
        Assert.Equal([31], joined);
        Assert.Single(game.Host.Scenes.FindAll("DeepLinks"));
    }

    [Fact]
    public void A_good_room_link_joins_the_room_it_names()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476");

        Assert.Contains("CheckAndJoinRoom: 31", game.Log.Lines);
        // No hook is set in this test, so the result is read from the room number that the game's
        // own route leaves behind.
        Assert.Equal(31, GameData.LOBBY.roomId);
    }

    [Theory]
    [InlineData("velmora://open?redeemid=NAADAM24&from=share", "NAADAM24")]
    [InlineData("velmora://open?redeemid=NAADAM24", "NAADAM24")]
    public void A_redeem_link_in_the_menu_is_handed_to_the_redeem_work_at_once_and_not_kept(string url, string code)
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var links = ProcessDeepLinkMngr.Instance!;

        game.Host.Platform.DeepLinks.Activate(url);
        // Both kept ids are empty, since the menu is open and the code was passed on straight
        // away.
        Assert.Equal(("", ""), (links.deeplinkRedeemId, links.deeplinkRoomId));
        Assert.Contains("OnCheckRedeem: " + code, game.Log.Lines);

        var checkedCodes = new List<string>();
        // The hook is set after the first activation, so the list holds one code from the second.
        // The first run is seen only by its log line.
        ProcessDeepLinkMngr.CheckRedeemCode = checkedCodes.Add;
        game.Host.Platform.DeepLinks.Activate(url);
        Assert.Equal([code], checkedCodes);
    }

    [Fact]
    public void A_failure_while_joining_leaves_the_links_as_they_were_and_the_game_running()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        // The hook throws in the middle of handling the link. The exception must end up in the log
        // and not stop the step that follows.
        MainPanelControl.JoinPrivateRoom = _ => throw new InvalidOperationException("lobby down");

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476");
        game.Host.Step();

        Assert.Contains(game.Log.Lines, l => l.StartsWith("Exception in deep link: InvalidOperationException: lobby down", StringComparison.Ordinal));
        Assert.Equal("Main", game.SceneName);
    }

    [Fact]
    public void The_link_the_game_was_started_with_is_joined_when_the_menu_first_starts()
    {
        var lines = new MemoryLogSink();
        var log = new DebugLog();
        log.AddSink(lines);
        // Built by hand instead of with GameFixture, because the starting link has to be given to
        // DeepLinks before the host boots.
        using var host = new HeadlessHost(new HostOptions
        {
            Log = log,
            Store = KeyValueStore.InMemory(),
            Platform = new PlatformServices { UrlOpener = new RecordingUrlOpener(), DeepLinks = new DeepLinks("velmora://open?roomid=1F-476") },
        });
        GameConfig.Current = new GameConfig { ApiUrl = GameFixture.NowhereUrl, SigningKey = GameFixture.SigningKey };
        GameScenes.Register(host.Scenes);
        host.Boot();
        host.Step(2);
        var joined = new List<int>();
        // Set before the menu scene is loaded, as the waiting link is joined while that scene
        // starts.
        MainPanelControl.JoinPrivateRoom = joined.Add;

        host.Scenes.LoadScene(SceneNames.Main);
        host.Step();

        Assert.Equal([31], joined);
        // Each line appears once, so the starting link is handled a single time.
        Assert.Equal(["CheckAndJoinRoom: 1F-476", "CheckAndJoinRoom: 31"], lines.Lines.Where(l => l.StartsWith("CheckAndJoinRoom: ", StringComparison.Ordinal)));
    }
}
