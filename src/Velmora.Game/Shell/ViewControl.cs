using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Race;
using Velmora.Game.Settings;

namespace Velmora.Game.Shell;

/// <summary>
/// Switches the main menu's panels: each operation turns a fixed set of panels on and another off,
/// and points the menu's camera where the view wants it. The switching goes through a
/// <see cref="PanelNavigator"/> with every panel on a layer of its own, so the sets alone decide
/// what shows, and a panel's pop-in plays whenever it comes on.
/// </summary>
public sealed class ViewControl : Singleton<ViewControl>
{
    public Node? menu;
    public Node? btmNavi;
    public Node? searchingTeamLobbyPanel;
    public Node? findLobby;
    public Node? compLobby;
    public Node? joinRoom;
    public Node? roomPanel;
    public Node? playWithFriendPanel;
    public Node? marketPanel;
    public Node? chipsParent;
    public Node? proGiftPanel;
    public Node? competitionPanel;
    public Node? editProfilePanel;
    public Node? roomConfigsPanel;
    public Node? shagaiShop;
    public Node? shagaiShopWorld;
    public Node? horseNameChange;
    public Node? horseShopPanel;
    public Node? unaachShopPanel;
    public Node? selectRaceAgePanel;
    public Node? selectHorsePanel;
    public Node? profilePanel;

    /// <summary>The lobbies of a race, one button per lobby type.</summary>
    public Node? gamePanel;

    /// <summary>The profile card's pop-in, played each time the panel opens; it closes at once.</summary>
    public ShowHideAnimation? profileAnimator;

    private PanelNavigator? _navigator;

    /// <summary>Opens the coin market inside the market panel; the payments work supplies it.</summary>
    public static Action? OpenCoinMarket
    {
        get => ShellHooks.Current.OpenCoinMarket;
        set => ShellHooks.Current.OpenCoinMarket = value;
    }

    /// <summary>Made on first use, by when the scene has filled in the panels.</summary>
    public PanelNavigator Navigator => _navigator ??= Build();

    private IEnumerable<Node?> Panels =>
    [
        menu, btmNavi, searchingTeamLobbyPanel, findLobby, compLobby, joinRoom, roomPanel, playWithFriendPanel,
        marketPanel, chipsParent, proGiftPanel, competitionPanel, editProfilePanel, roomConfigsPanel, shagaiShop,
        shagaiShopWorld, horseNameChange, horseShopPanel, unaachShopPanel, selectRaceAgePanel, selectHorsePanel, profilePanel,
        gamePanel,
    ];

    private PanelNavigator Build()
    {
        var navigator = new PanelNavigator();
        foreach (var panel in Panels.OfType<Node>().Distinct())
        {
            var rule = navigator.Add(panel, panel.Name);
            if (ReferenceEquals(panel, profilePanel) && profileAnimator is not null)
            {
                rule.Animated(profileAnimator, onHide: false);
            }
        }
        return navigator;
    }

    public void ShowMain()
    {
        Switch([btmNavi, menu, chipsParent],
            [findLobby, joinRoom, roomPanel, marketPanel, competitionPanel, horseNameChange, unaachShopPanel, horseShopPanel, selectRaceAgePanel, selectHorsePanel, profilePanel, gamePanel]);
        CamControlHorseMain.Instance?.ShowUyaa();
    }

    public void ShowCompPanel() => Switch([competitionPanel], [menu, marketPanel, unaachShopPanel, horseShopPanel]);

    public void ShowLobbyPanel() => Switch([], [competitionPanel]);

    public void ShowMarket(bool isCoin)
    {
        // The competition list would stay open under the market otherwise: the tabs go from one to the other.
        Switch([marketPanel, chipsParent],
            [menu, findLobby, joinRoom, roomPanel, roomConfigsPanel, playWithFriendPanel, unaachShopPanel, horseShopPanel, competitionPanel]);
        CamControlHorseMain.Instance?.CoinShopCam();
        if (isCoin)
        {
            if (OpenCoinMarket is null)
            {
                ComingSoon.ShowShort();
            }
            else
            {
                OpenCoinMarket();
            }
        }
    }

    public void ShowHorseShop()
    {
        Switch([horseShopPanel, btmNavi], [menu, marketPanel, unaachShopPanel, competitionPanel, selectRaceAgePanel]);
        CamControlHorseMain.Instance?.ShopCam();
    }

    public void ShowUnaachShop()
    {
        Switch([unaachShopPanel], [menu, horseShopPanel, marketPanel, competitionPanel]);
        CamControlHorseMain.Instance?.UnaachCam();
        SoundManager.InstanceOrNull?.PlayUmarziingo();
    }

    public void ShowGamePanel(int index)
    {
        _ = index;
        Switch([chipsParent], []);
    }

    /// <summary>The lobbies of a race in place of the menu; its back button returns to the menu.</summary>
    public void ShowGameLobbies()
    {
        Switch([gamePanel, chipsParent], [menu, btmNavi, findLobby, joinRoom, roomPanel, selectRaceAgePanel, playWithFriendPanel]);
        CamControlHorseMain.Instance?.CoinShopCam();
    }

    public void ShowProfilePanel() => Switch([profilePanel], [chipsParent, menu]);

    public void ShowSelectHorsePanel() => Switch([selectHorsePanel], []);

    public void ShowSelectAgePanel()
    {
        Switch([selectRaceAgePanel], [btmNavi, menu]);
        CamControlHorseMain.Instance?.CoinShopCam();
    }

    /// <summary>Opens the horse's name change, but only over the menu; says whether it did.</summary>
    public bool ShowHorseNameChange()
    {
        if (menu is null || !Navigator.IsShown(menu))
        {
            return false;
        }
        Switch([horseNameChange], [menu]);
        return true;
    }

    public void ShowChipsInRight() => Switch([chipsParent], []);

    public void ShowPlayedLobbies() => Switch([], [menu, editProfilePanel]);

    public void HideMenu() => Switch([], [menu]);

    public void ShowWinPanel() => Switch([], [menu]);

    public void ShowShagaiShop() => Switch([shagaiShop, shagaiShopWorld, chipsParent], [menu, findLobby, joinRoom, roomPanel, roomConfigsPanel]);

    public void HideShagaiShop() => Switch([menu, chipsParent], [shagaiShop, shagaiShopWorld]);

    public void ShowPlayingNow() => Switch([], [menu, marketPanel, competitionPanel]);

    public void ShowFindLobby() => Switch([findLobby], [menu, joinRoom, roomPanel, chipsParent, btmNavi, selectRaceAgePanel, gamePanel]);

    public void ShowSearchingTeamLobby() => Switch([searchingTeamLobbyPanel], [menu, findLobby, joinRoom, roomPanel, chipsParent]);

    public void ShowCompLobbyPanel() => Switch([compLobby], [menu, joinRoom, roomPanel, chipsParent, btmNavi]);

    public void ShowCreateOrJoin() => Switch([], [menu, findLobby, joinRoom, roomPanel, chipsParent]);

    /// <summary>
    /// The private-room choice (create a room or join one) in place of the menu. The tabs go while it
    /// is open, since none of their views closes it; its back button returns to the menu.
    /// </summary>
    public void ShowPlayWithFriend()
    {
        ShowCreateOrJoin();
        Switch([playWithFriendPanel], [btmNavi]);
    }

    // The friend card leads to both; it must not stay drawn over the screen it opened.
    public void ShowJoinRoom() => Switch([joinRoom], [menu, findLobby, roomPanel, chipsParent, gamePanel, playWithFriendPanel]);

    public void ShowRoomPanel() => Switch([roomPanel, chipsParent], [menu, findLobby, joinRoom, gamePanel, playWithFriendPanel, roomConfigsPanel]);

    public void ShowRoomConfigsPanel() => Switch([roomConfigsPanel, chipsParent], [menu]);

    public void HideRoomConfigsPanel() => Switch([], [roomConfigsPanel, chipsParent]);

    public void HideChips() => Switch([], [chipsParent]);

    public void ShowProGift() => Switch([proGiftPanel], []);

    /// <summary>Closes one panel (a pop-up's close button).</summary>
    public void Hide(Node? panel) => Switch([], [panel]);

    /// <summary>Closes one panel that a back button sits on, and brings the menu back.</summary>
    public void BackToMain(Node? panel)
    {
        Switch([], [panel]);
        ShowMain();
    }

    private void Switch(Node?[] on, Node?[] off)
    {
        var navigator = Navigator;
        foreach (var panel in off)
        {
            if (panel is not null)
            {
                navigator.Hide(panel);
            }
        }
        foreach (var panel in on)
        {
            if (panel is not null)
            {
                navigator.Show(panel);
            }
        }
    }
}
