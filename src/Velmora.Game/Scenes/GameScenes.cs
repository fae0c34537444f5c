using Velmora.Engine;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The game's scenes in build order, each with the code that builds it.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.Preload, SceneNames.PreloadIndex, PreloadScene.Build);
        scenes.Register(SceneNames.Login, SceneNames.LoginIndex, LoginScene.Build);
        scenes.Register(SceneNames.Main, SceneNames.MainIndex, MainScene.Build);
        scenes.Register(SceneNames.Race, SceneNames.RaceIndex, RaceScene.Build);
        scenes.Register(SceneNames.Tutorial, SceneNames.TutorialIndex, TutorialSceneBuilder.Build);
        scenes.Register(SceneNames.Admin, SceneNames.AdminIndex, BuildAdmin);
        scenes.Register(SceneNames.Dedicated, SceneNames.DedicatedIndex, BuildDedicated);

        // Pictures of the art for demonstrations and benchmarks; no flow of the game leads here.
        scenes.Register(ShowcaseScene.Name, 20, ShowcaseScene.Build);
        scenes.Register(RaceBenchScene.Name, 21, RaceBenchScene.Build);
    }

    /// <summary>The operator console's scene; until its tools come it says so and leads back to the menu.</summary>
    private static void BuildAdmin(Scene scene)
    {
        var root = new Node("Admin");
        root.AddComponent<ForcePreload>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        var card = LoginScene.Card(canvas, "AdminCard", 900, 420, 0);
        var title = SceneKit.Label("AdminTitle", card, "Админ", 56, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 40, 820, 80);
        var note = SceneKit.Label("AdminNote", card, Shell.ComingSoon.Text, 38, Theme.InkSoft);
        note.Node.Rect.Place(40, 140, 820, 90);
        var back = SceneKit.Button("AdminBackButton", card, "Буцах", () => SceneLoader.Load(SceneNames.Main));
        back.Node.Rect.Centered(340, 104, 0, -80, 0.5f, 1f);
        SceneChangerNode(root);
    }

    private static void BuildDedicated(Scene scene)
    {
        var root = new Node("DedicatedServer");
        root.AddComponent<DedicatedFrameRate>();
    }

    /// <summary>The fade covers and their changer, on a canvas above everything else of the scene.</summary>
    internal static SceneChanger SceneChangerNode(Node parent)
    {
        var canvas = SceneKit.Canvas("FadeCanvas", parent, sortOrder: 1000);
        var changer = canvas.AddComponent<SceneChanger>();
        var fadeIn = SceneKit.Cover("FadeIn", canvas, Theme.Ink, active: false);
        // The scene fading in is the scene to use: a player's tap on what they already see goes through.
        fadeIn.RaycastTarget = false;
        fadeIn.Node.AddComponent(new CoverFade { FadeIntoView = false });
        var fadeOut = SceneKit.Cover("FadeOut", canvas, Theme.Ink, active: false);
        fadeOut.Node.AddComponent(new CoverFade { FadeIntoView = true });
        changer.fadeInImage = fadeIn.Node;
        changer.fadeOutImage = fadeOut.Node;
        return changer;
    }

    /// <summary>The dedicated server runs at one frame a second.</summary>
    private sealed class DedicatedFrameRate : Behaviour
    {
        protected override void Start() => Application.TargetFrameRate = 1;
    }
}
