using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A box in its node's space, turned and scaled with the node: in the world it is an oriented box.
/// Under a rotated parent that is scaled unevenly the node's space is sheared; the box is then
/// taken as the one spanned by its transformed edges, which may differ slightly at the corners.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>Full edge lengths in the node's space; negative lengths are refused.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size must be finite and not negative.");
            }
            _size = value;
        }
    }

    internal override WorldShape ComputeShape() =>
        WorldShape.Box(Transform.LocalToWorld, Transform.Rotation, Center, _size * 0.5f);
}
