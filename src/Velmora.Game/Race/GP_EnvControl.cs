using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>
/// The race's scenery switcher: the lobby picks the surroundings and the mountain backdrop, and
/// every racer's scene shows the same ones.
/// </summary>
public sealed class GP_EnvControl : Singleton<GP_EnvControl>
{
    public List<Node> envs = [];
    public List<Node> mountains = [];

    public int EnvIndex { get; private set; }

    public int MountainIndex { get; private set; }

    /// <summary>Shows exactly one of each list; an index outside a list takes its nearest end.</summary>
    public void SetEnvIndex(int envIndex, int mountainsIndex)
    {
        EnvIndex = Show(envs, envIndex);
        MountainIndex = Show(mountains, mountainsIndex);
    }

    private static int Show(List<Node> nodes, int index)
    {
        if (nodes.Count == 0)
        {
            return 0;
        }
        var keep = Math.Clamp(index, 0, nodes.Count - 1);
        for (var i = 0; i < nodes.Count; i++)
        {
            nodes[i].SetActive(i == keep);
        }
        return keep;
    }
}
