/*
 * Checks the menu's bottom bar and the entries that lead from the menu to its views. Menu starts a
 * game against an in-process StubApi and opens the menu scene; a test then presses buttons or
 * calls OnClickNavBtn and compares the names of the visible views. The selected tab, its colour,
 * the log and the click sound are checked beside them. Views whose content comes from elsewhere
 * are reached through static hooks, which the tests replace with counters.
 */
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Api;

namespace Velmora.Game.Tests;

public sealed class MenuNavigationTests
{
    /// <summary>A game against an in-process stub that counts as the production server when <paramref name="released"/>.</summary>
    private static GameFixture Menu(StubApi api, bool released = true)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        if (released)
        {
            // The stored production address is made equal to the stub's own, so the game takes the
            // stub for the production server. Without it the competitions are hidden.
            store.SetString(NetworkRequest.PROD_URL_KEY, api.Url);
        }
        var game = api.Game(store);
        MenuScene.Open(game);
        return game;
    }

    /// <summary>
    /// The index is the tab's position, shown lists the visible views, and a null camera means that
    /// no camera line is checked for that tab.
    /// </summary>
    [Theory]
    [InlineData(0, "Menu BtmNavi ChipsParent", "Camera: hitching line")]
    [InlineData(1, "BtmNavi ChipsParent CompetitionPanel", null)]
    [InlineData(2, "BtmNavi MarketPanel ChipsParent", "Camera: shop view")]
    [InlineData(3, "BtmNavi ChipsParent HorseShopPanel", "Camera: horse shop")]
    [InlineData(4, "BtmNavi ChipsParent UnaachShopPanel", "Camera: rider shop")]
    public async Task Each_tab_opens_its_view_turns_gold_and_plays_the_click(int index, string shown, string? camera)
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var sound = await Audio.SoundManagerTests.Ready(game);
        var nav = BottomNavigationControl.Instance!;
        // From another view, so that the main tab has something to undo.
        nav.OnClickNavBtn(index == 0 ? 3 : 0);
        // Lets a second pass, so that a click from this first move is over before the sounds are
        // counted at the end.
        game.Host.Advance(1);

        game.Press("NavButton" + index);

        Assert.Equal(shown, MenuScene.Shown(game));
        Assert.Contains("OnClickNavBtn: " + index, game.Log.Lines);
        if (camera is not null)
        {
            // Only lines from the tab's own press onwards count, so a camera line logged by the
            // earlier move cannot satisfy the check.
            Assert.Contains(camera, game.Log.Lines.SkipWhile(l => l != "OnClickNavBtn: " + index));
        }
        Assert.Equal(index, nav.Selected);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == index ? nav.selectedColor : nav.normalColor), nav.buttons.Select(b => b.Node.GetComponent<Image>()!.Color));
        // If both colours were equal, the comparison above would pass whichever tab was selected.
        Assert.NotEqual(nav.normalColor, nav.selectedColor);
        // One click: the tab carries no click sound of its own besides the bar's.
        Assert.Single(sound._audioSource!.PlayingOneShots, sound.buttonClick);
    }

    [Fact]
    public async Task The_last_tab_only_says_it_is_being_made_and_the_view_and_the_selection_stay()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var nav = BottomNavigationControl.Instance!;
        // Starts from the market and not the main tab, so an unwanted return to the default view
        // or selection would be noticed.
        nav.OnClickNavBtn(BottomNavigationControl.MarketTab);

        game.Press("NavButton5");

        Assert.True(game.IsShown("AlertPanel"));
        Assert.Equal(ComingSoon.Text, game.Find("AlertPanelText").GetComponent<Label>()!.Text);
        Assert.Equal("BtmNavi MarketPanel ChipsParent", MenuScene.Shown(game));
        Assert.Equal(BottomNavigationControl.MarketTab, nav.Selected);
    }

    [Fact]
    public async Task The_coin_market_opens_the_market_with_its_coin_page_and_counts_as_the_market_tab()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var nav = BottomNavigationControl.Instance!;
        var coinPages = 0;
        ViewControl.OpenCoinMarket = () => coinPages++;

        // CoinMarket is an index without a button of its own: it shows the market, calls the hook
        // once, and marks the market tab as selected.
        nav.OnClickNavBtn(BottomNavigationControl.CoinMarket);

        Assert.Equal("BtmNavi MarketPanel ChipsParent", MenuScene.Shown(game));
        Assert.Equal(1, coinPages);
        Assert.Equal(BottomNavigationControl.MarketTab, nav.Selected);
        Assert.Equal(nav.selectedColor, nav.buttons[BottomNavigationControl.MarketTab].Node.GetComponent<Image>()!.Color);

        // Without the payments in the game the coin page is only announced.
        ViewControl.OpenCoinMarket = null;
        nav.OnClickNavBtn(BottomNavigationControl.CoinMarket);
        Assert.Equal(ComingSoon.Text, game.Find("MiniGreenAlertText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task An_index_with_no_view_changes_nothing()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var nav = BottomNavigationControl.Instance!;
        // The bar has six buttons, 0 to 5, so 6 is the first index past them. The call is still
        // logged, but the view and the selection stay.
        nav.OnClickNavBtn(6);
        Assert.Equal(("Menu BtmNavi ChipsParent", 0), (MenuScene.Shown(game), nav.Selected));
        Assert.Contains("OnClickNavBtn: 6", game.Log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_competitions_show_only_against_the_production_server(bool released)
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api, released);
        Assert.Equal(released, game.IsShown("NavButton1"));
        Assert.Equal(released, game.IsShown("CompetitionsButton"));
        // The last tab is shown in both cases, so only the competitions depend on the server.
        Assert.True(game.IsShown("NavButton5"));
    }

    [Fact]
    public async Task The_menu_entries_open_their_views_and_the_competitions_entry_selects_its_tab()
    {
        await using var api = StubApi.InProcess();
        using var game = Menu(api);
        var opened = 0;
        BottomNavigationControl.OpenCompetitionList = () => opened++;

        game.Press("CompetitionsButton");
        // The menu entry does the same as the tab: it selects index 1 and asks for the list
        // exactly once.
        Assert.Equal(("BtmNavi ChipsParent CompetitionPanel", 1, 1), (MenuScene.Shown(game), BottomNavigationControl.Instance!.Selected, opened));
        // Back to the main tab, since the next buttons belong to the menu view that the
        // competitions replaced.
        game.Press("NavButton0");

        game.Press("PlayButton");
        Assert.Equal("ChipsParent SelectRaceAgePanel", MenuScene.Shown(game));
        game.Press("SelectRaceAgePanelBack");

        game.Press("PlayWithFriendButton");
        // This view hides the chips and the bottom bar as well, while the race choice above keeps
        // the chips; Back has to restore all of them.
        Assert.Equal("PlayWithFriendPanel", MenuScene.Shown(game));
        game.Press("PlayWithFriendPanelBack");
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game));
    }
}
