/*
 * Gives the physics tests a booted host and short ways to fill it with boxes and balls. Box and
 * Sphere build a node through Journalled, then add the collider and, if asked, a kinematic body.
 * The nodes made this way write their contacts to the one Journal, which tests read after stepping
 * the host.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A running headless host to put colliders in, with one journal for every node's contacts.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // Property initializers run before this body, so the test host already exists and only
        // needs an empty scene to boot into.
        Test.Scene("S", 0, _ => { });
        Host.Boot();
        Host.Step();
    }

    public TestHost Test { get; } = new();

    public HeadlessHost Host => Test.Host;

    public PhysicsWorld World => Host.Physics;

    public List<string> Journal { get; } = [];

    public BoxCollider Box(string name, Vector3 at, Vector3? size = null, bool trigger = false, bool body = false, int layer = 0, Node? parent = null)
    {
        var node = Journalled(name, at, layer, parent);
        var c = node.AddComponent(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        if (body)
        {
            // Kinematic, so the node stays where a test puts it instead of drifting with a
            // velocity.
            node.AddComponent(new Rigidbody { IsKinematic = true });
        }
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, bool trigger = false, bool body = false, int layer = 0)
    {
        var node = Journalled(name, at, layer, null);
        var c = node.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        if (body)
        {
            node.AddComponent(new Rigidbody { IsKinematic = true });
        }
        return c;
    }

    private Node Journalled(string name, Vector3 at, int layer, Node? parent)
    {
        var node = new Node(Host, name, parent) { Layer = layer };
        // The position is local, so under a moved or scaled parent the node does not stand at this
        // point in the world.
        node.Transform.LocalPosition = at;
        node.AddComponent(new ContactJournal { Journal = Journal });
        return node;
    }

    /// <summary>Steps one frame per position, moving the node there before each.</summary>
    public void MoveThrough(Node node, params float[] xs)
    {
        foreach (var x in xs)
        {
            // Sets the world position with y and z at 0, so whatever offset the node had on those
            // axes is lost.
            node.Transform.Position = new Vector3(x, 0, 0);
            Host.Step();
        }
    }

    public void Dispose() => Test.Dispose();
}
