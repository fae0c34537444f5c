using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The first scene: the title over the steppe while the game starts.</summary>
internal static class PreloadScene
{
    public static void Build(Scene scene)
    {
        // The link receiver lives for the whole run from the first scene on, so a link that comes
        // while the player signs in is kept for the menu.
        new Node("DeepLinks").AddComponent<Shell.ProcessDeepLinkMngr>();
        // The lobby socket and the race channel are kept from the first scene on, like the link
        // receiver; the main socket waits for the menu, after sign-in, since it connects with the token.
        new Node("LobbySocket").AddComponent<Net.NetworkClient>();
        new Node("RaceChannel").AddComponent<Net.ZudaUDP>();
        var root = new Node("Preload");
        root.AddComponent<Preload>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        LoginScene.Title(canvas);
        var bar = new Node("LoadingBar", canvas);
        bar.Rect.Centered(760, 34, 0, 330);
        var progress = bar.AddComponent(new ProgressBar { FillColor = Theme.Gold, FillColorEnd = Theme.Cream, BackColor = Theme.Shadow, Radius = 17 });
        var caption = SceneKit.Label("LoadingText", canvas, "", 34, Theme.Cream, bold: true);
        caption.Shadow = Theme.Shadow;
        caption.Node.Rect.Centered(760, 60, 0, 270);
        root.AddComponent(new LoadingBar { Bar = progress, Caption = caption });
    }
}
