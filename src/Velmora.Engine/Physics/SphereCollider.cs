using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A ball in its node's space. An uneven scale does not squash it into an ellipsoid: its radius
/// grows with the largest of the node's world scale factors, so it always covers the scaled shape.
/// </summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public Vector3 Center { get; set; }

    public float Radius
    {
        get => _radius;
        set
        {
            if (value < 0 || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius must be finite and not negative.");
            }
            _radius = value;
        }
    }

    internal override WorldShape ComputeShape() => WorldShape.Sphere(Transform.LocalToWorld, Center, _radius);
}
