namespace Velmora.Engine.Physics;

/// <summary>
/// A shape carried by its node that meets other colliders. It takes part while it is enabled and
/// its node is active; its node's <see cref="Node.Layer"/> decides which other layers it meets.
/// A trigger meets everything it touches and reports <c>OnTriggerEnter/Stay/Exit</c>; a solid
/// collider reports <c>OnCollisionEnter/Stay/Exit</c> against another solid one when at least one
/// of the two belongs to a <see cref="Rigidbody"/> (two static shapes never report).
/// </summary>
public abstract class Collider : Behaviour
{
    private WorldShape _shape;

    /// <summary>Reports overlaps as triggers instead of collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: one on its node, else the nearest on a parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (n.GetComponent<Rigidbody>() is { } body)
                {
                    return body;
                }
            }
            return null;
        }
    }

    /// <summary>The world box around the shape as the node stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = ComputeShape();
            return new Bounds(shape.Min, shape.Max);
        }
    }

    /// <summary>Set for its lifetime when first registered; pairs are keyed by it.</summary>
    internal int Id { get; set; }

    internal bool IsRegistered { get; set; }

    /// <summary>The body found at the last step; kept so the step looks it up once per collider.</summary>
    internal Rigidbody? StepBody { get; set; }

    internal ref readonly WorldShape Shape => ref _shape;

    internal void RefreshShape() => _shape = ComputeShape();

    /// <summary>Where the shape stands in the world, from the node's position, rotation and scale.</summary>
    internal abstract WorldShape ComputeShape();

    protected internal override void OnEnable() => Host.Physics.Add(this);

    protected internal override void OnDisable() => Host.Physics.Remove(this);
}
