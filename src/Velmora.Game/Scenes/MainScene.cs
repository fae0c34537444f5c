using Velmora.Engine;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The main menu scene.</summary>
internal static class MainScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Main");
        root.AddComponent<ForcePreload>();
        root.AddComponent<MainPanelControl>();
        root.AddComponent<NeedUpdateChecker>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        var view = canvas.AddComponent<ViewControl>();
        view.chipsParent = SceneKit.Panel("ChipsParent", canvas);
        GameScenes.SceneChangerNode(root);
    }
}
