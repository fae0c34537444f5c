/*
 * Drives a single game client against a backend on loopback and compares what the menu's labels
 * show with what the server holds. Each test starts its own backend and game, acts by pressing
 * buttons by node name, and waits with StepUntil wherever a server reply has to arrive before a
 * value is read. The helpers read a label, count balance uploads in the game's log, and take the
 * player through logout and back in, after which the upload totals are checked.
 */
using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Server.Accounts;

namespace Velmora.EndToEnd.Tests;

public sealed class MenuEconomyTests
{
    [Fact]
    public async Task The_menu_shows_what_the_backend_holds_its_tabs_switch_views_and_links_are_read()
    {
        await using var backend = await Loopback.Start();
        using var game = backend.NewGame(Loopback.ReturningPlayerStore());
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
        // The balance is waited for apart from the scene, because the asserts that follow read
        // each label once and do not retry.
        game.StepUntil(() => Text(game, "ChipsCountText") == "1000", "the server's chips on the pill");

        Assert.Equal("15", Text(game, "HeartText"));
        Assert.True(game.IsShown("PlayerTsol"));
        Assert.Equal(("", "0 / 5"), (Text(game, "TsolTitle"), Text(game, "TsolXpText")));
        // The horse the first sign-in handed out stands at the line, named on its plate.
        var horse = Assert.Single(HorsesManager.HORSES!.List);
        Assert.True(game.IsShown("HorseInUyaa0"));
        Assert.False(game.IsShown("HorseInUyaa1"));
        Assert.Equal((horse.Name, "Нас: Даага"), (Text(game, "HorseInfo0/HorseName"), Text(game, "HorseInfo0/HorseAge")));

        // Each tab switches the views; the one without a feature of its own only says so.
        foreach (var (tab, panel) in new[] { ("NavButton2", "MarketPanel"), ("NavButton3", "HorseShopPanel"), ("NavButton4", "UnaachShopPanel") })
        {
            // Returning through NavButton0 after each tab starts every pass from the menu and
            // checks the switch both ways. Visibility is read after one stepped frame.
            game.Press(tab);
            game.Host.Step();
            Assert.True(game.IsShown(panel), tab + " shows " + panel);
            Assert.False(game.IsShown("Menu"), tab + " hides the menu");
            game.Press("NavButton0");
            game.Host.Step();
            Assert.True(game.IsShown("Menu"));
            Assert.False(game.IsShown(panel));
        }
        game.Press("NavButton5");
        game.Host.Step();
        Assert.Equal("хөгжүүлэлт хийгдэж байна.", Text(game, "AlertPanelText"));
        game.Press("AlertPanelClose");

        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=1F-476&from=share");
        // The part before the dash is read as hexadecimal: 1F is 1 × 16 + 15 = 31.
        Assert.Contains("CheckAndJoinRoom: 31", game.Log.Lines);
        // "zz" is no hexadecimal number, so the link ends in the green alert naming the id as it
        // came, with no error code logged.
        game.Host.Platform.DeepLinks.Activate("velmora://open?roomid=zz-1&from=share");
        game.Host.Step();
        Assert.Contains("zz-1", Text(game, "MiniGreenAlertText"), StringComparison.Ordinal);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Error code", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Spending_is_uploaded_once_an_impossible_balance_is_refused_and_the_game_takes_the_servers()
    {
        await using var backend = await Loopback.Start();
        var store = Loopback.ReturningPlayerStore();
        using var game = backend.NewGame(store);
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main && Text(game, "ChipsCountText") == "1000", "the main menu");
        var userId = long.Parse(GameData.AUTHENT.USER_ID, System.Globalization.CultureInfo.InvariantCulture);

        // Nothing changed: signing out uploads nothing.
        SignOutAndIn(game);
        // Uploads counts over the game's whole log, so the expected values in this test are
        // running totals: 0, then 1 after the spending, then 2 after the refused balance.
        Assert.Equal(0, Uploads(game));

        ChipsControl.Instance!.UseChips(100);
        SignOutAndIn(game);
        Assert.Equal(1, Uploads(game));
        game.StepUntil(() => Text(game, "ChipsCountText") == "900", "the spent balance back from the server");

        // Chips the backend never settled: refused, and the game goes on with the server's balance.
        ChipsControl.Instance!.AddChipsWithUpdate(5000);
        // The client adds the chips by itself: 900 + 5000 = 5900 is on the label with no frame
        // stepped in between, before the sign-out puts it to the server.
        Assert.Equal("5900", Text(game, "ChipsCountText"));
        SignOutAndIn(game);
        Assert.Equal(2, Uploads(game));
        game.StepUntil(() => Text(game, "ChipsCountText") == "900", "the server's balance after the refusal");
        Assert.Equal(900, ChipsControl.CHIPS_COUNT);
        // The refusal is logged, and the player sees no alert for it.
        Assert.Equal(["Error code: BALANCE_REFUSED"], game.Log.Lines.Where(l => l.Contains("Error code", StringComparison.Ordinal)));
        Assert.False(game.IsShown("AlertPanel"));

        var history = await backend.Server.Services.GetRequiredService<BalanceStore>().HistoryAsync(userId, 10);
        // Newest first: the refused 5900 left 900, the accepted spending took 1000 to 900, and
        // 1000 was settled at the start. A refusal keeps a row of its own with the balance
        // unchanged. The limit of 10 is above the three rows expected, so a surplus row would fail
        // here.
        Assert.Equal([("refused", 900), ("accepted", 900), ("settled", 1000)], history.Select(h => (h.Outcome, h.ChipsAfter)));
    }

    [Fact]
    public async Task The_last_life_spent_waits_an_hour_on_both_clocks_and_a_vip_spends_none()
    {
        await using var backend = await Loopback.Start();
        using var game = backend.NewGame(Loopback.ReturningPlayerStore());
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main && Text(game, "HeartText") == "15", "the main menu");

        var hearth = HearthControl.Instance!;
        for (var i = 0; i < 15; i++)
        {
            // The check has to pass before all fifteen uses, the last included; the sixteenth
            // check, after the loop, is the first to answer false.
            Assert.True(hearth.IsHaveHearth(true));
            hearth.UseHearth();
        }
        game.StepUntil(() => !HearthControl.IS_SETTING_LOST, "the loss reported");
        Assert.False(hearth.IsHaveHearth(true));
        game.Host.Step();
        Assert.True(game.IsShown("HearthLostPanel"));
        // About an hour: the frames stepped while the loss was reported took a moment of it.
        var left = TimeSpan.ParseExact(Text(game, "HearthRefreshTimeText"), @"mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(left, TimeSpan.FromMinutes(59.5), TimeSpan.FromMinutes(60));
        game.Press("HearthLostCloseButton");

        // An hour on the game's clock, which the backend reads too: the lives come back as three.
        game.Host.FixedFrameSeconds = 0.25;
        // Quarter-second frames cover the hour in 3600 / 0.25 = 14,400 steps. The fixed length is
        // cleared right after, so the later waits do not run on it.
        game.Host.Advance(3600);
        game.Host.FixedFrameSeconds = null;
        game.StepUntil(() => Text(game, "HeartText") == "3", "three lives back");
        Assert.True(hearth.IsHaveHearth(true));

        // The user type goes straight into the game's store, and ProUpdate makes the lives take it
        // up. From then on UseHearth leaves the count at the 3 that the hour gave back.
        game.Store.SetInt(GameData.AUTHENT.USER_TYPE_KEY, 2);
        hearth.ProUpdate();
        hearth.UseHearth();
        Assert.Equal(("∞", 3), (Text(game, "HeartText"), HearthControl.HEARTH_COUNT));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Error code", StringComparison.Ordinal));
    }

    private static string Text(Game game, string path) => game.Find(path).GetComponent<Label>()!.Text;

    /// <summary>
    /// Matches on the end of the log line, comma and space included. If requests were logged in
    /// another form this would return 0, which the first check expects anyway; the later totals of
    /// 1 and 2 would reveal it.
    /// </summary>
    private static int Uploads(Game game) => game.Log.Lines.Count(l => l.EndsWith("/user/updateInfo, ", StringComparison.Ordinal));

    /// <summary>
    /// Must be called in the main menu. It returns as soon as the menu scene is back, which says
    /// nothing about the balance, so callers wait for the chips label themselves.
    /// </summary>
    private static void SignOutAndIn(Game game)
    {
        // As a player would, wait for the menu's loading (the stable's fetch after a sign-in) to end.
        game.StepUntil(() => !game.IsShown("LoadingVisual"), "the menu done loading");
        game.Press("EditProfileButton");
        game.Host.Step();
        game.Press("LogoutButton");
        game.StepUntil(() => game.SceneName == SceneNames.Login, "the login scene after signing out");
        game.Host.Step(2);
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu after signing in again");
    }
}
