using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// What a collision hook learns about the other side. One instance is kept per side of each
/// contact and reused every frame, so keep its values, not the object.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    /// <summary>The other node's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>This node's collider that was met.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public Node Node => Collider.Node;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other side's velocity as seen from this side's body (bodies moved by position count as still).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    internal void Set(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = other.StepBody;
        RelativeVelocity = VelocityOf(other.StepBody) - VelocityOf(self.StepBody);
    }

    private static Vector3 VelocityOf(Rigidbody? body) => body is { IsKinematic: false } b ? b.Velocity : Vector3.Zero;
}
