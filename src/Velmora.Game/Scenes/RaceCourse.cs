using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Art.Scenery;
using Velmora.Game.Race;
using RaceTrack = Velmora.Rules.Movement.RaceTrack;

namespace Velmora.Game.Scenes;

/// <summary>The physical pieces a course needs in the race and in the tutorial alike.</summary>
internal static class RaceCourse
{
    /// <summary>
    /// The logs as triggers across the course: a horse that does not jump is slowed as its trigger
    /// meets one, and the ghost rides through (a solid log across the course would stop it for good).
    /// </summary>
    public static void Logs(Node root, RaceSceneryParts parts, TrackLayout layout)
    {
        foreach (var spot in parts.Obstacles)
        {
            var log = new Node("ObstacleBody", root) { Layer = HorseRender.ObstacleLayer };
            log.Transform.LocalPosition = spot + new Vector3(0, 0.5f, 0);
            log.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2 * layout.HalfWidth, 1f, 0.8f) });
        }
    }

    /// <summary>The horse's own trigger that meets the logs; off until the horse is the local racer's.</summary>
    public static BoxCollider HorseTrigger(HorseRender horse) =>
        horse.Node.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 2f, 2.6f), Center = new Vector3(0, 1f, 0) });

    /// <summary>The ghost's body: moved by position, it only meets things.</summary>
    public static void GhostBody(Node ghost)
    {
        ghost.AddComponent(new Rigidbody { IsKinematic = true });
        ghost.AddComponent(new SphereCollider { Radius = 0.6f, Center = new Vector3(0, 0.6f, 0) });
    }

    /// <summary>The start marker, the finish line (a trigger across the course) and the winners' spot.</summary>
    public static (Node Start, Node Finish, FinishLine Line, Node Tsolloh) Lines(Node root, RaceSceneryParts parts, TrackLayout layout)
    {
        var start = new Node("StartLineMarker", root);
        start.Transform.LocalPosition = new Vector3(0, 0, (float)RaceTrack.START_Z);
        var finish = new Node("FinishLine", root);
        finish.Transform.LocalPosition = new Vector3(0, 0, (float)RaceTrack.FINISH_Z);
        var line = finish.AddComponent<FinishLine>();
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2 * layout.HalfWidth + 10, 6f, 0.5f), Center = new Vector3(0, 3f, 0) });
        var tsolloh = new Node("TsollohSpot", root);
        tsolloh.Transform.LocalPosition = parts.WinnersSpots.Length > 0 ? parts.WinnersSpots[0] : layout.WinnersArea;
        return (start, finish, line, tsolloh);
    }

    /// <summary>The cut from the finish line to the winners' area happens under a short dip to black.</summary>
    public static Node FadeCover(Node canvas)
    {
        var fade = SceneKit.Cover("RaceFade", canvas, Theme.Ink, active: false);
        fade.RaycastTarget = false;
        fade.Node.AddComponent<DipFade>();
        return fade.Node;
    }
}
