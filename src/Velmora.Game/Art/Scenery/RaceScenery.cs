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

        var obstacleSpots = track.Obstacles.Select(o => new Vector3(0, 0, track.StartZ + o)).ToArray();
        SceneryKit.MergedInLevels("Fences", root, detail => TrackScenery.Fences(track, detail), tileSize: 150f);
        SceneryKit.MergedInLevels("StartLine", root, detail => TrackScenery.StartLine(track, detail));
        SceneryKit.MergedInLevels("FinishLine", root, detail => TrackScenery.FinishLine(track, detail));
        SceneryKit.MergedInLevels("Obstacles", root, detail =>
        {
            var b = new MeshBuilder { Detail = detail };
            foreach (var spot in obstacleSpots)
            {
                TrackScenery.Obstacle(b, track, spot.Z);
            }
            return b;
        }, tileSize: 150f);
        var spots = Array.Empty<Vector3>();
        SceneryKit.MergedInLevels("WinnersArea", root, detail =>
        {
            var b = new MeshBuilder { Detail = detail };
            spots = WinnersArea.Build(b, track.WinnersArea);
            return b;
        });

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
