using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;
using Velmora.Game.Core;
using Velmora.Game.Race;
using RaceTrack = Velmora.Rules.Movement.RaceTrack;

namespace Velmora.Game.Scenes;

/// <summary>
/// The tutorial race scene: the race's own course, obstacles, finish line and winners' area with a
/// single horse on the middle start marker, the race controls and HUD, a skip button that stays
/// over everything, and the end panel shown after the winners' area.
/// </summary>
internal static class TutorialSceneBuilder
{
    /// <summary>The start marker the tutorial's horse stands on: the middle of the field.</summary>
    public const int StartMarker = RaceTrack.START_MARKERS / 2;

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new Node("Tutorial");
        root.AddComponent<ForcePreload>();
        root.AddComponent<ResourceControl>();
        var layout = RaceScene.Layout;
        var parts = RaceScenery.Build(root, layout);
        var env = root.AddComponent<GP_EnvControl>();
        env.envs = parts.envs;
        env.mountains = parts.mountains;

        var (x, z) = RaceScene.Track.StartMarker(StartMarker);
        var start = new Vector3((float)x, 0, (float)z);
        var horse = HorseRender.Build(new Node("Horses", root), "TutorialHorse", StartMarker);
        horse.Node.Transform.LocalPosition = start;
        horse.obstacleCollider = RaceCourse.HorseTrigger(horse);
        if (Settings.SoundManager.InstanceOrNull?.startTuvurguun is { } hooves && horse.footAudioSource is { } foot)
        {
            foot.Clip = hooves;
        }
        RaceCourse.Logs(root, parts, layout);

        var ghost = new Node("Ghost", root);
        ghost.Transform.LocalPosition = start;
        var movement = ghost.AddComponent<SimpleMovementTutorial>();
        RaceCourse.GhostBody(ghost);
        movement.horseRender = horse;
        movement.horseFootAudioSource = horse.footAudioSource;

        var (startLine, finish, line, tsolloh) = RaceCourse.Lines(root, parts, layout);

        Cameras(root, horse);

        var canvas = SceneKit.Canvas("RaceCanvas", root);
        var indicator = root.AddComponent<Indicator>();
        var controls = RaceControlsView.Build(canvas, indicator: indicator);
        movement.joystick = controls.Joystick;
        movement.jumpButton = controls.JumpButton;
        movement.boostButton = controls.WhipButton;
        // Alone on the course the place is always first.
        controls.PlaceText.Text = "1";
        var fade = RaceCourse.FadeCover(canvas);

        var control = root.AddComponent<TutorialControl>();
        // The skip button is the one that ends the tutorial at any point; it appears once the
        // player has had a moment to take in the course.
        var skip = SceneKit.Button("TutorialDoneButton", canvas, "Алгасах", size: 34);
        skip.Node.Rect.Place(-250, 190, 210, 84, 1f, 0f);
        skip.Node.SetActive(false);
        control.tutEnd = skip.Node;

        var (panel, home, again) = EndPanel(canvas);
        root.AddComponent(new TutorialScene
        {
            indicator = indicator,
            startLine = startLine.Transform,
            finishLine = line,
            horseRender = horse,
            tsollohTrans = tsolloh.Transform,
            uiController = controls.Root,
            fadeInOut = fade,
            skipBtn = skip,
            homeBtn = home,
            testAgainBtn = again,
            winpanel = panel,
        });

        SignInViews.Services(root);
        ToastLayer.Build(root);
        GameScenes.SceneChangerNode(root);
    }

    private static void Cameras(Node root, HorseRender horse)
    {
        var brain = new Node("CameraBrain", root).AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0;
        // No fly-by before a solo ride: the camera sits behind the horse from the first frame.
        var followCam = new Node("FollowCamera", root).AddComponent<VirtualCamera>();
        followCam.OffsetInTargetSpace = false;
        followCam.FollowOffset = new Vector3(0f, 4.2f, -10.5f);
        followCam.LookAtOffset = new Vector3(0, 1.2f, 6f);
        followCam.FieldOfView = 52f;
        followCam.Follow = horse.Node;
        followCam.LookAt = horse.Node;
        var endStart = new List<VirtualCamera>();
        var endEnd = new List<VirtualCamera>();
        foreach (var (list, name, offset) in new[]
        {
            (endStart, "EndCameraStart", new Vector3(8f, 4.5f, 9f)),
            (endEnd, "EndCameraEnd", new Vector3(4.5f, 4.2f, -8.5f)),
        })
        {
            var cam = new Node(name + "0", root).AddComponent<VirtualCamera>();
            cam.OffsetInTargetSpace = false;
            cam.FollowOffset = offset;
            cam.LookAtOffset = new Vector3(0, 1.6f, 0);
            cam.FieldOfView = 42f;
            cam.Node.SetActive(false);
            list.Add(cam);
        }
        root.AddComponent(new GP_Cam
        {
            brain = brain,
            followCamera = followCam,
            endCameraStart = endStart,
            endCameraEnd = endEnd,
        });
    }

    private static (Node Panel, Engine.UI.Button Home, Engine.UI.Button Again) EndPanel(Node canvas)
    {
        var panel = SceneKit.Panel("TutorialWinPanel", canvas, active: false);
        panel.Rect.Stretch();
        var card = SceneKit.Box("TutorialWinCard", panel, Theme.Shadow, radius: 28);
        card.Node.Rect.Centered(760, 420, 0, 0, 0.5f, 0.5f);
        var title = SceneKit.Label("TutorialWinTitle", card.Node, "Барианд орлоо!", 56, Theme.Gold, bold: true);
        title.Node.Rect.Place(40, 50, 680, 90);
        var home = SceneKit.Button("TutorialHomeButton", card.Node, "Нүүр хуудас", size: 36);
        home.Node.Rect.Place(50, 260, 310, 100);
        var again = SceneKit.Button("TutorialAgainButton", card.Node, "Дахин унах", color: Theme.Blue, textColor: Theme.Cream, size: 36);
        again.Node.Rect.Place(400, 260, 310, 100);
        return (panel, home, again);
    }
}
