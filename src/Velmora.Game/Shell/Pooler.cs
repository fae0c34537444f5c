using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>
/// A simple pool of scene objects. <see cref="Get"/> reuses the first inactive instance, moved to
/// the asked pose and switched on, or makes a new one from the <see cref="template"/> under the
/// <see cref="parent"/>; <see cref="DisableAll"/> switches every instance off for reuse.
/// </summary>
public sealed class Pooler : Behaviour
{
    /// <summary>Makes one instance under the node it is given.</summary>
    public Func<Node, Node>? template;

    /// <summary>Where new instances go; this pool's own node when unset.</summary>
    public Node? parent;

    public List<Node> pooled = [];

    public Node Get(Vector3 position, Quaternion rotation)
    {
        foreach (var n in pooled)
        {
            if (Node.IsAlive(n) && !n.ActiveSelf)
            {
                Place(n, position, rotation);
                n.SetActive(true);
                return n;
            }
        }
        var make = template ?? throw new InvalidOperationException("Pooler " + Node.Name + " has no template");
        var made = make(parent ?? Node);
        Place(made, position, rotation);
        made.SetActive(true);
        pooled.Add(made);
        return made;
    }

    public void DisableAll()
    {
        foreach (var n in pooled)
        {
            if (Node.IsAlive(n))
            {
                n.SetActive(false);
            }
        }
    }

    private static void Place(Node n, Vector3 position, Quaternion rotation)
    {
        n.Transform.Position = position;
        n.Transform.Rotation = rotation;
    }
}
