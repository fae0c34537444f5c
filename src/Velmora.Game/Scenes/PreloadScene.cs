using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The first scene: the title over the steppe while the game starts.</summary>
internal static class PreloadScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Preload");
        root.AddComponent<Preload>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        LoginScene.Title(canvas);
        var bar = new Node("LoadingBar", canvas);
        bar.Rect.Centered(720, 28, 0, 300);
        bar.AddComponent(new ProgressBar { Value = 1, FillColor = Theme.Gold, BackColor = Theme.Shadow, Radius = 14 });
    }
}
