using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The main menu scene.</summary>
internal static class MainScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Main");
        root.AddComponent<ForcePreload>();
        var main = root.AddComponent<MainPanelControl>();
        root.AddComponent<NeedUpdateChecker>();
        SignInViews.Services(root);
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        var view = canvas.AddComponent<ViewControl>();
        view.menu = SceneKit.Panel("Menu", canvas);
        LoginScene.Title(view.menu);
        view.chipsParent = SceneKit.Panel("ChipsParent", canvas);

        var profile = ProfileViews.Widget(view.menu);
        var panel = ProfileViews.Panel(canvas, profile);
        view.profilePanel = panel.Node;
        main.profile = profile;
        (main.guestToFbAccPanel, main.guestToFbAccTxt) = ProfileViews.GuestBanner(canvas);
        root.AddComponent(new GuestToFbConrol { profilePanel = panel.Node, profile = profile });

        SignInViews.Dialog(root);
        ToastLayer.Build(root);
        GameScenes.SceneChangerNode(root);
    }
}
