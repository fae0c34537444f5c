using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Settings;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>The main menu scene.</summary>
internal static class MainScene
{
    public const string RateTitle = "Тоглоомыг үнэлнэ үү";
    public const string RateText = "Velmora танд таалагдаж байна уу? Дэлгүүрт үнэлгээ өгч биднийг дэмжээрэй.";

    private static void RatePanel(Node canvas, Node root)
    {
        var panel = SceneKit.Panel("RatePanel", canvas, active: false);
        var dim = SceneKit.Box("RateDim", panel, Theme.Shadow);
        dim.Node.Rect.Stretch();
        dim.RaycastTarget = true;
        var card = LoginScene.Card(panel, "RateCard", 900, 460, 0);
        var title = SceneKit.Label("RateTitle", card, RateTitle, 52, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 36, 820, 80);
        var text = SceneKit.Label("RateText", card, RateText, 36, Theme.Ink);
        text.Node.Rect.Place(60, 130, 780, 140);
        var rate = root.AddComponent(new RateControl { ratePanel = panel });
        var buttons = SceneKit.Stack("RateButtons", card, Engine.UI.StackDirection.Horizontal, 60);
        buttons.Rect.Place(80, 310, 740, 100);
        SceneKit.Button("RateLaterButton", buttons, "Дараа", rate.OnLaterButtonPressed, Theme.CreamEdge, Theme.InkSoft).Node.Rect.Sized(340, 100);
        SceneKit.Button("RateButton", buttons, "Үнэлэх", rate.OnClickRate).Node.Rect.Sized(340, 100);
    }

    /// <summary>The online and playing counts, small above the version, hidden until the first count comes.</summary>
    private static void ServerInfo(Node canvas)
    {
        var online = SceneKit.Label("OnlineCountText", canvas, "", 24, Theme.Cream);
        var playing = SceneKit.Label("PlayingCountText", canvas, "", 24, Theme.Cream);
        foreach (var (label, rise) in new[] { (online, -118f), (playing, -82f) })
        {
            label.Align = Engine.UI.TextAlign.Left;
            label.Shadow = Theme.Shadow;
            label.Node.Rect.Place(24, rise, 280, 36, 0, 1);
            label.Node.SetActive(false);
        }
        canvas.AddComponent(new Net.GPServerInfo { onlineTxt = online, playingTxt = playing });
    }

    public static void Build(Scene scene)
    {
        // The link receiver lives for the whole run; made before the menu, it only keeps a launch
        // link, which the menu's start then joins.
        new Node("DeepLinks").AddComponent<ProcessDeepLinkMngr>();
        // The sockets live from here on: the player has signed in, and the main socket's token is
        // read as it connects.
        new Node("MainSocket").AddComponent<Net.MainSocketClient>();
        new Node("LobbySocket").AddComponent<Net.NetworkClient>();
        new Node("RaceChannel").AddComponent<Net.ZudaUDP>();
        var root = new Node("Main");
        root.AddComponent<ForcePreload>();
        var main = root.AddComponent<MainPanelControl>();
        root.AddComponent<NeedUpdateChecker>();
        SignInViews.Services(root);
        var canvas = SceneKit.Canvas("Canvas", root);
        MainBackdrop.Build(root, canvas);

        // First of the interface, so that every dim and dialog lies over it.
        var version = SceneKit.Label("VersionText", canvas, "", 24, Theme.Cream);
        version.Align = Engine.UI.TextAlign.Left;
        version.Shadow = Theme.Shadow;
        version.Node.Rect.Place(24, -46, 280, 36, 0, 1);
        version.Node.AddComponent(new VersionTxt { idTxt = version });
        ServerInfo(canvas);

        var view = canvas.AddComponent<ViewControl>();
        view.menu = SceneKit.Panel("Menu", canvas);
        MenuViews.Logo(view.menu);
        var profile = ProfileViews.Widget(view.menu);
        main.profile = profile;
        main.invitedToRooms = MenuViews.Invitations(view.menu);
        MenuViews.PlayColumn(view.menu, view, main);
        var settingsButton = MenuViews.SettingsButton(view.menu);
        view.chipsParent = SceneKit.Panel("ChipsParent", canvas);

        MenuPanels.Build(canvas, view);
        main.privateRoomPanel = view.roomPanel;
        view.btmNavi = MenuNavigation.Build(canvas);

        // The banner belongs to the menu: built before the profile panel, it lies under the panel's dim.
        var bannerView = SceneKit.Panel("GuestBannerView", canvas);
        root.AddComponent(new ShownWithMenu { target = bannerView });
        (main.guestToFbAccPanel, main.guestToFbAccTxt) = ProfileViews.GuestBanner(bannerView, 1040);
        // Over the grass before the horses' feet, above the tab bar and left of the play column.
        main.guestToFbAccPanel.Rect.Centered(1040, 140, -150, -250, 0.5f, 1f);
        var panel = ProfileViews.Panel(canvas, profile);
        view.profilePanel = panel.Node;
        view.profileAnimator = panel.panelAnimator;
        root.AddComponent(new GuestToFbConrol { profilePanel = panel.Node, profile = profile });
        EconomyViews.Build(root, view.chipsParent, profile.Node);

        var settings = MenuSettings.Build(canvas, main);
        settingsButton.AddListener(() => settings.Show(false));
        MenuPanels.ProGift(canvas, view);
        RedeemPanels.Build(root, canvas, view.menu, profile);
        // The outcome of a race that ended while the player was away is shown over the menu.
        if (canvas.GetComponent<Lobby.LobbyClient>() is { } lobbies)
        {
            var outcome = RaceResultsView.Build(canvas);
            outcome.outcomeOnly = true;
            lobbies.winPanel = outcome;
        }

        SignInViews.Dialog(root);
        ToastLayer.Build(root);

        RatePanel(canvas, root);
        GameScenes.SceneChangerNode(root);
    }
}
