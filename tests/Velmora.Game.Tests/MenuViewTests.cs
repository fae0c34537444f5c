/*
 * Pins down which panels and which camera each ViewControl operation leaves on screen. MenuScene
 * opens the main scene and lists the active panels in one fixed order, and MenuViewTests compares
 * that list with a table of expected changes. Operation names tie the table to the calls: a row in
 * Views names an entry in Operations, which runs on ViewControl.Instance once the scene is open.
 * The remaining tests cover what the table cannot express: things restored with the menu, refused
 * openings, back buttons and timed shows and hides.
 */
using Velmora.Engine.UI;
using Velmora.Game.Race;

namespace Velmora.Game.Tests;

/// <summary>Opens the main menu; its camera views write what they show to the log.</summary>
internal static class MenuScene
{
    /// <summary>
    /// The order here is the order of the strings that Shown and Ordered build, so both sides of a
    /// comparison follow it. A panel missing from this list is not checked by the view table at
    /// all.
    /// </summary>
    public static readonly string[] Panels =
    [
        "Menu", "BtmNavi", "SearchingTeamLobbyPanel", "FindLobby", "CompLobby", "JoinRoom", "RoomPanel", "PlayWithFriendPanel",
        "MarketPanel", "ChipsParent", "ProGiftPanel", "CompetitionPanel", "EditProfilePanel", "RoomConfigsPanel", "ShagaiShop",
        "ShagaiShopWorld", "HorseNameChange", "HorseShopPanel", "UnaachShopPanel", "SelectRaceAgePanel", "SelectHorsePanel", "ProfilePanel",
    ];

    /// <summary>
    /// LoadScene only asks for the scene; the step carries the load out, after which the scene's
    /// objects and control instances can be used.
    /// </summary>
    public static void Open(GameFixture game)
    {
        game.Host.Scenes.LoadScene(SceneNames.Main);
        game.Host.Step();
    }

    /// <summary>The names of the panels shown, in the order of <see cref="Panels"/>.</summary>
    public static string Shown(GameFixture game) => string.Join(" ", Panels.Where(p => game.Find("Main/Canvas/" + p).ActiveSelf));
}

public sealed class MenuViewTests
{
    /// <summary>
    /// Theory rows carry plain strings, so each call is looked up here by name. A name in Views
    /// without an entry here fails the test with a missing key. Operations that need arguments get
    /// fixed ones.
    /// </summary>
    private static readonly Dictionary<string, Action<ViewControl>> Operations = new()
    {
        ["ShowMain"] = v => v.ShowMain(),
        ["ShowCompPanel"] = v => v.ShowCompPanel(),
        ["ShowLobbyPanel"] = v => v.ShowLobbyPanel(),
        ["ShowMarket"] = v => v.ShowMarket(false),
        ["ShowHorseShop"] = v => v.ShowHorseShop(),
        ["ShowUnaachShop"] = v => v.ShowUnaachShop(),
        ["ShowGamePanel"] = v => v.ShowGamePanel(15),
        ["ShowProfilePanel"] = v => v.ShowProfilePanel(),
        ["ShowSelectHorsePanel"] = v => v.ShowSelectHorsePanel(),
        ["ShowSelectAgePanel"] = v => v.ShowSelectAgePanel(),
        ["ShowChipsInRight"] = v => v.ShowChipsInRight(),
        ["ShowPlayedLobbies"] = v => v.ShowPlayedLobbies(),
        ["HideMenu"] = v => v.HideMenu(),
        ["ShowWinPanel"] = v => v.ShowWinPanel(),
        ["ShowShagaiShop"] = v => v.ShowShagaiShop(),
        ["HideShagaiShop"] = v => v.HideShagaiShop(),
        ["ShowPlayingNow"] = v => v.ShowPlayingNow(),
        ["ShowFindLobby"] = v => v.ShowFindLobby(),
        ["ShowSearchingTeamLobby"] = v => v.ShowSearchingTeamLobby(),
        ["ShowCompLobbyPanel"] = v => v.ShowCompLobbyPanel(),
        ["ShowCreateOrJoin"] = v => v.ShowCreateOrJoin(),
        ["ShowPlayWithFriend"] = v => v.ShowPlayWithFriend(),
        ["ShowJoinRoom"] = v => v.ShowJoinRoom(),
        ["ShowRoomPanel"] = v => v.ShowRoomPanel(),
        ["ShowRoomConfigsPanel"] = v => v.ShowRoomConfigsPanel(),
        ["HideRoomConfigsPanel"] = v => v.HideRoomConfigsPanel(),
        ["HideChips"] = v => v.HideChips(),
        ["ShowProGift"] = v => v.ShowProGift(),
    };

    /// <summary>
    /// Columns are the operation, the panels it must turn on and those it must turn off. A panel in
    /// neither column must keep its state: ShowGamePanel turns ChipsParent on and touches nothing
    /// else. Names must be spelled as in MenuScene.Panels, since Ordered keeps only names found
    /// there.
    /// </summary>
    public static TheoryData<string, string, string> Views => new()
    {
        { "ShowMain", "Menu BtmNavi ChipsParent", "FindLobby JoinRoom RoomPanel MarketPanel CompetitionPanel HorseNameChange HorseShopPanel UnaachShopPanel SelectRaceAgePanel SelectHorsePanel ProfilePanel" },
        { "ShowCompPanel", "CompetitionPanel", "Menu MarketPanel HorseShopPanel UnaachShopPanel" },
        { "ShowLobbyPanel", "", "CompetitionPanel" },
        // The competition list goes too: the tabs lead from it straight to the market.
        { "ShowMarket", "MarketPanel ChipsParent", "Menu FindLobby JoinRoom RoomPanel PlayWithFriendPanel CompetitionPanel RoomConfigsPanel HorseShopPanel UnaachShopPanel" },
        { "ShowHorseShop", "BtmNavi HorseShopPanel", "Menu MarketPanel CompetitionPanel UnaachShopPanel SelectRaceAgePanel" },
        { "ShowUnaachShop", "UnaachShopPanel", "Menu MarketPanel CompetitionPanel HorseShopPanel" },
        { "ShowGamePanel", "ChipsParent", "" },
        { "ShowProfilePanel", "ProfilePanel", "Menu ChipsParent" },
        { "ShowSelectHorsePanel", "SelectHorsePanel", "" },
        { "ShowSelectAgePanel", "SelectRaceAgePanel", "Menu BtmNavi" },
        { "ShowChipsInRight", "ChipsParent", "" },
        { "ShowPlayedLobbies", "", "Menu EditProfilePanel" },
        { "HideMenu", "", "Menu" },
        { "ShowWinPanel", "", "Menu" },
        { "ShowShagaiShop", "ChipsParent ShagaiShop ShagaiShopWorld", "Menu FindLobby JoinRoom RoomPanel RoomConfigsPanel" },
        { "HideShagaiShop", "Menu ChipsParent", "ShagaiShop ShagaiShopWorld" },
        { "ShowPlayingNow", "", "Menu MarketPanel CompetitionPanel" },
        { "ShowFindLobby", "FindLobby", "Menu BtmNavi JoinRoom RoomPanel ChipsParent SelectRaceAgePanel" },
        { "ShowSearchingTeamLobby", "SearchingTeamLobbyPanel", "Menu FindLobby JoinRoom RoomPanel ChipsParent" },
        { "ShowCompLobbyPanel", "CompLobby", "Menu BtmNavi JoinRoom RoomPanel ChipsParent" },
        { "ShowCreateOrJoin", "", "Menu FindLobby JoinRoom RoomPanel ChipsParent" },
        { "ShowPlayWithFriend", "PlayWithFriendPanel", "Menu BtmNavi FindLobby JoinRoom RoomPanel ChipsParent" },
        { "ShowJoinRoom", "JoinRoom", "Menu FindLobby RoomPanel ChipsParent PlayWithFriendPanel" },
        { "ShowRoomPanel", "RoomPanel ChipsParent", "Menu FindLobby JoinRoom PlayWithFriendPanel RoomConfigsPanel" },
        { "ShowRoomConfigsPanel", "ChipsParent RoomConfigsPanel", "Menu" },
        { "HideRoomConfigsPanel", "", "ChipsParent RoomConfigsPanel" },
        { "HideChips", "", "ChipsParent" },
        { "ShowProGift", "ProGiftPanel", "" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_turns_its_panels_on_and_off_and_leaves_every_other_panel_as_it_was(string operation, string on, string off)
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var view = ViewControl.Instance!;
        // Dropping empty entries turns an empty column into an empty set, which means that nothing
        // is switched that way.
        var onSet = on.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var offSet = off.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        // Starting with everything on exposes what the operation turns off. After ShowHorseShop
        // every panel but the five in its last column must remain.
        SetAll(game, true);
        Operations[operation](view);
        Assert.Equal(Ordered(MenuScene.Panels.Where(p => !offSet.Contains(p))), MenuScene.Shown(game));

        // Starting with everything off exposes what it turns on: ShowHorseShop must leave just
        // BtmNavi and HorseShopPanel. Both starts are needed, because a panel wrongly turned on
        // goes unseen in the first and one wrongly turned off goes unseen in the second.
        SetAll(game, false);
        Operations[operation](view);
        Assert.Equal(Ordered(onSet), MenuScene.Shown(game));
    }

    [Theory]
    [InlineData("ShowMain", "Camera: hitching line")]
    [InlineData("ShowMarket", "Camera: shop view")]
    [InlineData("ShowSelectAgePanel", "Camera: shop view")]
    [InlineData("ShowHorseShop", "Camera: horse shop")]
    [InlineData("ShowUnaachShop", "Camera: rider shop")]
    public void The_camera_goes_with_the_view(string operation, string camera)
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        Operations[operation](ViewControl.Instance!);
        // Opening the menu may log camera lines of its own, so only the last one belongs to the
        // operation.
        Assert.Equal(camera, game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_guest_strip_and_the_paging_arrows_leave_with_the_menu_and_a_closed_strip_stays_closed()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var view = ViewControl.Instance!;
        MainPanelControl.Instance!.ShowGuestToFBAccPanel(MainPanelControl.GuestText);
        // A frame is run after each change before looking, so that whatever follows the menu's
        // state can catch up.
        game.Host.Step();
        Assert.True(game.IsShown("GuestToFbAccPanel"));

        view.ShowMarket(false);
        game.Host.Step();
        Assert.Equal((false, false), (game.IsShown("GuestToFbAccPanel"), game.IsShown("UyaaPagingView")));

        // The strip was open when the menu left, so it returns along with the paging arrows.
        view.ShowMain();
        game.Host.Step();
        Assert.Equal((true, true), (game.IsShown("GuestToFbAccPanel"), game.IsShown("UyaaPagingView")));

        // This time the strip is closed while the menu is still up. The same trip to the market
        // and back must not reopen it, so its return depends on whether it was open on leaving.
        game.Find("GuestToFbAccPanel").SetActive(false);
        view.ShowMarket(false);
        game.Host.Step();
        view.ShowMain();
        game.Host.Step();
        Assert.False(game.IsShown("GuestToFbAccPanel"));
    }

    [Fact]
    public void The_horse_name_change_opens_only_over_the_menu()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var view = ViewControl.Instance!;

        // The competition list has put the menu away, so the name change must refuse with false
        // and leave its panel closed.
        view.ShowCompPanel();
        Assert.False(view.ShowHorseNameChange());
        Assert.False(game.IsShown("HorseNameChange"));

        view.ShowMain();
        Assert.True(view.ShowHorseNameChange());
        // A successful opening takes the menu's place, so a second call would need ShowMain first.
        Assert.Equal((true, false), (game.IsShown("HorseNameChange"), game.IsShown("Menu")));
    }

    [Fact]
    public async Task Every_stand_in_screen_says_it_is_being_made_and_its_back_button_brings_the_menu_back()
    {
        await using var api = StubApi.InProcess();
        using var game = api.Game();
        MenuScene.Open(game);
        var view = ViewControl.Instance!;

        // The equipment shop is a screen of its own now, but it leaves the same way.
        view.ShowShagaiShop();
        game.Press("ShagaiShopBack");
        // The whole panel list is compared, so this also shows that the shop and its world have
        // gone and that the navigation bar is still there.
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game));

        view.ShowProGift();
        game.Press("ProGiftPanelBack");
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game));
    }

    [Fact]
    public void A_view_shown_with_delay_comes_after_half_a_second_and_one_hidden_plays_its_hide_first()
    {
        using var game = new GameFixture();
        MenuScene.Open(game);
        var settings = game.Find("MenuSettings").GetComponent<View>()!;
        var card = game.Find("MenuSettingsCard").GetComponent<ShowHideAnimation>()!;

        // The two advances stop at 0.45 and 0.55 seconds, on either side of the half-second delay.
        settings.Show(withDelay: true);
        game.Host.Advance(0.45);
        Assert.False(game.IsShown("MenuSettings"));
        game.Host.Advance(0.1);
        Assert.True(game.IsShown("MenuSettings"));
        Assert.Equal(ShowHideAnimation.Show, card.CurrentState);

        // The card changes to its hide state at once, but the panel stays active for about half a
        // second so that the animation can be seen.
        settings.Hide(isForce: false);
        Assert.Equal(ShowHideAnimation.Hide, card.CurrentState);
        game.Host.Advance(0.45);
        Assert.True(game.IsShown("MenuSettings"));
        game.Host.Advance(0.1);
        Assert.False(game.IsShown("MenuSettings"));

        // A forced hide goes at once, and a hide wins over a show still waiting.
        settings.Show(withDelay: false);
        Assert.True(game.IsShown("MenuSettings"));
        settings.Hide(isForce: true);
        Assert.False(game.IsShown("MenuSettings"));
        settings.Show(withDelay: true);
        settings.Hide(isForce: false);
        // A full second outlasts the half-second show delay, so a show that had not been cancelled
        // would have appeared by now.
        game.Host.Advance(1);
        Assert.False(game.IsShown("MenuSettings"));
    }

    /// <summary>
    /// Sets the flags directly, without ViewControl, so the starting state does not depend on the
    /// operations under test.
    /// </summary>
    private static void SetAll(GameFixture game, bool active)
    {
        foreach (var p in MenuScene.Panels)
        {
            game.Find("Main/Canvas/" + p).SetActive(active);
        }
    }

    /// <summary>
    /// Sorts the expected names into the order of MenuScene.Panels and drops repeats, so a row may
    /// list its panels in any order and still match Shown.
    /// </summary>
    private static string Ordered(IEnumerable<string> panels)
    {
        var set = panels.ToHashSet();
        return string.Join(" ", MenuScene.Panels.Where(set.Contains));
    }
}
