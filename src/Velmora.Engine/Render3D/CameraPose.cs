using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>Where a camera is, where it looks and how wide (vertical field of view in degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Where <paramref name="world"/> shows on a screen of <paramref name="aspect"/> (width / height)
    /// drawn from this pose: x and y as fractions of the screen from its top left, z the distance in
    /// front of the camera; null for a point behind it.
    /// </summary>
    public Vector3? ToViewport(Vector3 world, float aspect)
    {
        var forward = Forward;
        var up = Up;
        // The same screen axes the drawing uses.
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var screenUp = Vector3.Cross(right, forward);
        var d = world - Position;
        var z = Vector3.Dot(d, forward);
        if (z <= 1e-4f)
        {
            return null;
        }
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = Vector3.Dot(d, right) / (z * tanHalf * aspect);
        var y = Vector3.Dot(d, screenUp) / (z * tanHalf);
        return new Vector3((x + 1f) * 0.5f, (1f - y) * 0.5f, z);
    }

    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));

    /// <summary>A rotation whose forward (+Z) points along <paramref name="direction"/>, staying upright.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3? up = null)
    {
        if (direction.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(direction);
        var u = up ?? Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(f, u)) > 0.999f)
        {
            u = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }
        var r = Vector3.Normalize(Vector3.Cross(u, f));
        var trueUp = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
