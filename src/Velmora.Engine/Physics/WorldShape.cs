using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A collider as it stands in the world for one step: a ball (centre and radius) or an oriented
/// box (centre, three unit axes and the half length along each), with its axis-aligned bounds.
/// </summary>
internal readonly struct WorldShape
{
    private const float Tiny = 1e-12f;

    public bool IsSphere { get; init; }

    public Vector3 Center { get; init; }

    public float Radius { get; init; }

    public Vector3 AxisX { get; init; }

    public Vector3 AxisY { get; init; }

    public Vector3 AxisZ { get; init; }

    public Vector3 Half { get; init; }

    public Vector3 Min { get; init; }

    public Vector3 Max { get; init; }

    public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public float HalfAlong(int i) => i switch { 0 => Half.X, 1 => Half.Y, _ => Half.Z };

    public static WorldShape Sphere(Matrix4x4 localToWorld, Vector3 center, float radius)
    {
        var scale = MathF.Max(
            Vector3.TransformNormal(Vector3.UnitX, localToWorld).Length(),
            MathF.Max(Vector3.TransformNormal(Vector3.UnitY, localToWorld).Length(), Vector3.TransformNormal(Vector3.UnitZ, localToWorld).Length()));
        var c = Vector3.Transform(center, localToWorld);
        var r = radius * scale;
        var extent = new Vector3(r);
        return new WorldShape { IsSphere = true, Center = c, Radius = r, Min = c - extent, Max = c + extent };
    }

    public static WorldShape Box(Matrix4x4 localToWorld, Quaternion rotation, Vector3 center, Vector3 half)
    {
        var (ax, hx) = Edge(Vector3.UnitX, half.X, localToWorld, rotation);
        var (ay, hy) = Edge(Vector3.UnitY, half.Y, localToWorld, rotation);
        var (az, hz) = Edge(Vector3.UnitZ, half.Z, localToWorld, rotation);
        return OrientedBox(Vector3.Transform(center, localToWorld), ax, ay, az, new Vector3(hx, hy, hz));
    }

    public static WorldShape OrientedBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var extent = (Vector3.Abs(ax) * half.X) + (Vector3.Abs(ay) * half.Y) + (Vector3.Abs(az) * half.Z);
        return new WorldShape
        {
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            Min = center - extent,
            Max = center + extent,
        };
    }

    // A node scaled to zero along an axis still has a direction there (from its rotation), so the
    // box stays a flat box rather than a box with an undefined axis.
    private static (Vector3 Axis, float Half) Edge(Vector3 unit, float half, Matrix4x4 m, Quaternion rotation)
    {
        var edge = Vector3.TransformNormal(unit, m);
        var length = edge.Length();
        return length > Tiny
            ? (edge / length, half * length)
            : (Vector3.Transform(unit, rotation), 0f);
    }
}
