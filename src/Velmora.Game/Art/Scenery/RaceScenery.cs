using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>The built scenery of a race course and the pieces a scene wires up.</summary>
public sealed class RaceSceneryParts
{
    public required Node Root { get; init; }

    public required TrackLayout Track { get; init; }

    /// <summary>Alternative surroundings (one shown at a time).</summary>
    public required List<Node> envs { get; init; }

    /// <summary>Alternative mountain backdrops (one shown at a time).</summary>
    public required List<Node> mountains { get; init; }

    /// <summary>Spots for the first three horses in the winners' area.</summary>
    public required Vector3[] WinnersSpots { get; init; }

    /// <summary>Where the jumps stand (centre of each log line).</summary>
    public required Vector3[] Obstacles { get; init; }

    /// <summary>Shows exactly one environment and one backdrop, each index clamped to its list.</summary>
    public void SetEnvIndex(int envIndex, int mountainIndex)
    {
        Show(envs, envIndex);
        Show(mountains, mountainIndex);
    }

    private static void Show(List<Node> nodes, int index)
    {
        var keep = Math.Clamp(index, 0, nodes.Count - 1);
        for (var i = 0; i < nodes.Count; i++)
        {
            nodes[i].SetActive(i == keep);
        }
    }
}

/// <summary>Builds the race course with all its surroundings.</summary>
public static class RaceScenery
{
    public static RaceSceneryParts Build(Node? parent, TrackLayout? layout = null, int envIndex = 0, int mountainIndex = 0)
    {
        var track = layout ?? TrackLayout.Default;
        var root = new Node("Scenery", parent);
        var envs = new List<Node>();
        for (var i = 0; i < SteppeEnvironments.Count; i++)
        {
            envs.Add(SteppeEnvironments.Build(i, root, track));
        }
        var mountains = new List<Node>();
        for (var i = 0; i < MountainRange.Count; i++)
        {
            mountains.Add(SceneryKit.Merged("Mountains" + i + "_" + MountainRange.Names[i], root, MountainRange.Build(i, track), tileSize: 700f));
        }

        var far = SceneryKit.FarDetail;
        var sketch = SceneryKit.SketchDetail;
        var obstacles = new MeshBuilder();
        var obstaclesFar = new MeshBuilder { Detail = far };
        var obstaclesSketch = new MeshBuilder { Detail = sketch };
        var obstacleSpots = new Vector3[track.Obstacles.Length];
        for (var i = 0; i < track.Obstacles.Length; i++)
        {
            var z = track.StartZ + track.Obstacles[i];
            TrackScenery.Obstacle(obstacles, track, z);
            TrackScenery.Obstacle(obstaclesFar, track, z);
            TrackScenery.Obstacle(obstaclesSketch, track, z);
            obstacleSpots[i] = new Vector3(0, 0, z);
        }
        var winners = new MeshBuilder();
        var winnersFar = new MeshBuilder { Detail = far };
        var winnersSketch = new MeshBuilder { Detail = sketch };
        var spots = WinnersArea.Build(winners, track.WinnersArea);
        WinnersArea.Build(winnersFar, track.WinnersArea);
        WinnersArea.Build(winnersSketch, track.WinnersArea);
        SceneryKit.Merged("Fences", root, TrackScenery.Fences(track), tileSize: 60f, far: TrackScenery.Fences(track, far), sketch: TrackScenery.Fences(track, sketch));
        SceneryKit.Merged("StartLine", root, TrackScenery.StartLine(track), far: TrackScenery.StartLine(track, far), sketch: TrackScenery.StartLine(track, sketch));
        SceneryKit.Merged("FinishLine", root, TrackScenery.FinishLine(track), far: TrackScenery.FinishLine(track, far), sketch: TrackScenery.FinishLine(track, sketch));
        SceneryKit.Merged("Obstacles", root, obstacles, tileSize: 60f, far: obstaclesFar, sketch: obstaclesSketch);
        SceneryKit.Merged("WinnersArea", root, winners, far: winnersFar, sketch: winnersSketch);

        var parts = new RaceSceneryParts
        {
            Root = root,
            Track = track,
            envs = envs,
            mountains = mountains,
            WinnersSpots = spots,
            Obstacles = obstacleSpots,
        };
        parts.SetEnvIndex(envIndex, mountainIndex);
        return parts;
    }
}
