using Velmora.Engine;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The tutorial race scene (its race comes with the race itself); the finish button ends it.</summary>
internal static class TutorialScene
{
    public static void Build(Scene scene)
    {
        var root = new Node("Tutorial");
        root.AddComponent<ForcePreload>();
        var control = root.AddComponent<TutorialControl>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        var done = SceneKit.Button("TutorialDoneButton", canvas, "Дуусгах", control.OnClickTutDoneBtn);
        done.Node.Rect.Centered(420, 110, 0, -120, 0.5f, 1f);
        done.Node.SetActive(false);
        control.tutEnd = done.Node;
        SignInViews.Services(root);
        ToastLayer.Build(root);
        GameScenes.SceneChangerNode(root);
    }
}
