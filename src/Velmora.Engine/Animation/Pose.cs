using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>
/// A pose of a <see cref="PoseRig"/>: per bone, a turn and a shift relative to the bone's rest pose
/// (identity and zero leave the bone at rest). Pose functions write into one; layers and cross-fades
/// blend them.
/// </summary>
public sealed class Pose
{
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _offsets;

    public Pose(int boneCount)
    {
        _rotations = new Quaternion[boneCount];
        _offsets = new Vector3[boneCount];
        Reset();
    }

    public int BoneCount => _rotations.Length;

    public Quaternion Rotation(int bone) => _rotations[bone];

    public Vector3 Offset(int bone) => _offsets[bone];

    public void SetRotation(int bone, Quaternion rotation) => _rotations[bone] = rotation;

    public void SetOffset(int bone, Vector3 offset) => _offsets[bone] = offset;

    /// <summary>Turns a bone further by <paramref name="rotation"/> (applied in the bone's own frame).</summary>
    public void Rotate(int bone, Quaternion rotation) => _rotations[bone] *= rotation;

    /// <summary>Sets a bone's turn from angles in degrees (see <see cref="Euler"/>).</summary>
    public void SetEuler(int bone, float xDegrees, float yDegrees = 0, float zDegrees = 0) =>
        _rotations[bone] = Euler(xDegrees, yDegrees, zDegrees);

    public void AddOffset(int bone, Vector3 offset) => _offsets[bone] += offset;

    public void Reset()
    {
        Array.Fill(_rotations, Quaternion.Identity);
        Array.Clear(_offsets);
    }

    public void CopyFrom(Pose other)
    {
        other._rotations.CopyTo(_rotations, 0);
        other._offsets.CopyTo(_offsets, 0);
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this, 1 takes the other).</summary>
    public void BlendTowards(Pose other, float t)
    {
        if (t <= 0)
        {
            return;
        }
        if (t >= 1)
        {
            CopyFrom(other);
            return;
        }
        for (var i = 0; i < _rotations.Length; i++)
        {
            _rotations[i] = Quaternion.Slerp(_rotations[i], other._rotations[i], t);
            _offsets[i] = Vector3.Lerp(_offsets[i], other._offsets[i], t);
        }
    }

    /// <summary>A turn from angles in degrees: about X first, then Y, then Z (axes of the parent).</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float d = MathF.PI / 180f;
        var q = xDegrees != 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * d) : Quaternion.Identity;
        if (yDegrees != 0)
        {
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * d) * q;
        }
        if (zDegrees != 0)
        {
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * d) * q;
        }
        return q;
    }
}
