using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Race;
using RaceTrack = Velmora.Rules.Movement.RaceTrack;

namespace Velmora.Game.Scenes;

/// <summary>
/// The race scene: the course with its surroundings, sixteen horse slots with their riders at the
/// start markers, the player's ghost, the finish line and the winners' area, the cameras, and the
/// race's interface (place board, radar, ping label) around the controller that runs it. The course
/// is the shared race track's, so the server's bots and referee ride and judge the same one.
/// </summary>
internal static class RaceScene
{
    public static readonly RaceTrack Track = RaceTrack.Standard;

    /// <summary>The course as the scenery draws it: lanes at the start markers, jumps where the track has them.</summary>
    public static TrackLayout Layout { get; } = new()
    {
        StartZ = (float)RaceTrack.START_Z,
        FinishZ = (float)RaceTrack.FINISH_Z,
        LaneSpacing = (float)RaceTrack.MARKER_SPACING,
        Obstacles = [.. Track.ObstacleZs.Select(z => (float)(z - RaceTrack.START_Z))],
    };

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new Node("Race");
        root.AddComponent<ForcePreload>();
        var resources = root.AddComponent<ResourceControl>();
        var parts = RaceScenery.Build(root, Layout);
        var env = root.AddComponent<GP_EnvControl>();
        env.envs = parts.envs;
        env.mountains = parts.mountains;

        var slots = new Node("Horses", root);
        var markers = new Node("StartPositions", root);
        var horses = new HorseRender[RaceTrack.START_MARKERS];
        var starts = new Transform[RaceTrack.START_MARKERS];
        for (var i = 0; i < horses.Length; i++)
        {
            var (x, z) = Track.StartMarker(i);
            var marker = new Node("Start" + i, markers);
            marker.Transform.LocalPosition = new Vector3((float)x, 0, (float)z);
            starts[i] = marker.Transform;
            var horse = HorseRender.Build(slots, "Horse" + i, i);
            horse.Node.Transform.LocalPosition = marker.Transform.LocalPosition;
            // The horse's own trigger meets the obstacles; only the local horse's is switched on.
            var trigger = RaceCourse.HorseTrigger(horse);
            trigger.Enabled = false;
            horse.obstacleCollider = trigger;
            horses[i] = horse;
        }
        RaceCourse.Logs(root, parts, Layout);

        var ghost = new Node("Ghost", root);
        var movement = ghost.AddComponent<SimpleMovement>();
        RaceCourse.GhostBody(ghost);
        var (startLine, finish, _, tsolloh) = RaceCourse.Lines(root, parts, Layout);

        var intro = new Node("VisualCameraTarget", root);
        var brain = new Node("CameraBrain", root).AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0;
        var introCam = new Node("VisualCamera", root).AddComponent<VirtualCamera>();
        introCam.Follow = intro;
        introCam.OffsetInTargetSpace = false;
        introCam.FollowOffset = new Vector3(9f, 4.5f, 14f);
        introCam.LookAt = intro;
        introCam.LookAtOffset = new Vector3(0, 1f, 0);
        introCam.FieldOfView = 50f;
        var followCam = new Node("FollowCamera", root).AddComponent<VirtualCamera>();
        followCam.OffsetInTargetSpace = false;
        // High and a little wide behind the horse, so the riders beside it are in the picture too.
        followCam.FollowOffset = new Vector3(0f, 5.4f, -12.5f);
        followCam.LookAtOffset = new Vector3(0, 1f, 9f);
        followCam.FieldOfView = 56f;
        followCam.Node.SetActive(false);
        var wind = new Node("SpeedLines", root);
        wind.SetActive(false);
        var endStart = new List<VirtualCamera>();
        var endEnd = new List<VirtualCamera>();
        foreach (var (list, name, offsets) in new[]
        {
            (endStart, "EndCameraStart", new[] { new Vector3(8f, 4.5f, 9f), new Vector3(-8f, 5f, 8f) }),
            (endEnd, "EndCameraEnd", new[] { new Vector3(4.5f, 4.2f, -8.5f), new Vector3(-5f, 4.4f, -8f) }),
        })
        {
            for (var k = 0; k < offsets.Length; k++)
            {
                var cam = new Node(name + k, root).AddComponent<VirtualCamera>();
                cam.OffsetInTargetSpace = false;
                cam.FollowOffset = offsets[k];
                cam.LookAtOffset = new Vector3(0, 1.6f, 0);
                cam.FieldOfView = 42f;
                cam.Node.SetActive(false);
                list.Add(cam);
            }
        }
        root.AddComponent(new GP_Cam
        {
            brain = brain,
            followCamera = followCam,
            visualCamera = introCam,
            endCameraStart = endStart,
            endCameraEnd = endEnd,
            windVisual = wind,
        });

        var canvas = SceneKit.Canvas("RaceCanvas", root);
        var indicator = root.AddComponent<Indicator>();
        var controls = RaceControlsView.Build(canvas, movement, indicator);
        var ui = controls.Root;
        ui.SetActive(false);
        var board = PlaceBoard(canvas);
        var radar = RadarPanel(canvas);
        var ping = SceneKit.Label("PingText", canvas, "ping: --", 26, Theme.Cream);
        ping.Node.Rect.Place(-220, 16, 200, 36, 1f, 0f);
        var fade = RaceCourse.FadeCover(canvas);

        root.AddComponent(new HorseRaceControl
        {
            horseCharacters = horses,
            startPositions = starts,
            ghostMovementTrans = ghost.Transform,
            visualCameraFollowTransform = intro.Transform,
            startLine = startLine.Transform,
            finishLine = finish.Transform,
            tsollohTrans = tsolloh.Transform,
            fadeInOut = fade,
            uiController = ui,
            pingTxt = ping,
            indicator = indicator,
            playersPlace = board,
            radar = radar,
        });
        root.AddComponent<Pinger>();
        ToastLayer.Build(root);
        // The header first, so that the results card, when it comes, is drawn over it.
        var header = RaceHeaderView.Build(canvas, null);
        header.winPanel = RaceResultsView.Build(canvas);
        GameScenes.SceneChangerNode(root);
    }

    // Darker than the usual shade: the names on it are in the racers' own colours.
    private static readonly Color BoardRow = new(0.05f, 0.05f, 0.08f, 0.62f);

    /// <summary>Five place rows at the top left, and the row of its own for a racer below fifth.</summary>
    private static PlayersPlace PlaceBoard(Node canvas)
    {
        var panel = SceneKit.Panel("PlayersPlace", canvas);
        panel.Rect.Place(20, 180, 330, 300);
        var rows = new Label[5];
        for (var k = 0; k < rows.Length; k++)
        {
            var row = SceneKit.Box("PlaceRow" + k, panel, BoardRow, radius: 12);
            row.Node.Rect.Place(0, k * 52, 330, 46);
            var number = SceneKit.Label("PlaceRowNumber" + k, row.Node, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Theme.Gold, bold: true);
            number.Node.Rect.Place(10, 4, 40, 38);
            rows[k] = SceneKit.Label("PlaceRowName" + k, row.Node, "", 28, Theme.Cream);
            rows[k].Node.Rect.Place(54, 4, 266, 38);
        }
        var over = SceneKit.Box("PlaceOver5", panel, BoardRow, radius: 12, active: false);
        over.Node.Rect.Place(0, 5 * 52 + 12, 330, 46);
        var overPlace = SceneKit.Label("PlaceOver5Number", over.Node, "", 28, Theme.Gold, bold: true);
        overPlace.Node.Rect.Place(10, 4, 40, 38);
        var overName = SceneKit.Label("PlaceOver5Name", over.Node, "", 28, Theme.Cream);
        overName.Node.Rect.Place(54, 4, 266, 38);
        return panel.AddComponent(new PlayersPlace
        {
            playerNames = rows,
            playerOver5 = over.Node,
            playerNameOver5 = overName,
            playerNameOver5PlaceTxt = overPlace,
        });
    }

    /// <summary>The mini-map at the bottom left: the local horse in the middle, an icon a rival.</summary>
    private static Radar RadarPanel(Node canvas)
    {
        var panel = SceneKit.Box("Radar", canvas, new Color(0.08f, 0.1f, 0.08f, 0.55f), radius: 110);
        panel.Node.Rect.Place(-244, 64, 220, 220, 1f, 0f);
        var me = SceneKit.Box("RadarMe", panel.Node, Theme.Gold, radius: 9);
        me.Node.Rect.Place(101, 101, 18, 18);
        var icons = new Node?[RaceTrack.START_MARKERS];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = SceneKit.Box("RadarIcon" + i, panel.Node, Color.White, radius: 7, active: false);
            icon.Node.Rect.Place(103, 103, 14, 14);
            icons[i] = icon.Node;
        }
        return panel.Node.AddComponent(new Radar { myIcon = me.Node, playersIcons = icons });
    }
}
