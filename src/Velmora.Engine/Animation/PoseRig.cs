using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>
/// The bone nodes an <see cref="Animator"/> poses, with the rest pose each had when the rig was made.
/// Applying a pose sets each bone to its rest rotation turned by the pose, at its rest position
/// shifted by the pose.
/// </summary>
public sealed class PoseRig
{
    private readonly Node[] _bones;
    private readonly Vector3[] _restPositions;
    private readonly Quaternion[] _restRotations;

    public PoseRig(IReadOnlyList<Node> bones)
    {
        _bones = [.. bones];
        _restPositions = new Vector3[_bones.Length];
        _restRotations = new Quaternion[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            _restPositions[i] = _bones[i].Transform.LocalPosition;
            _restRotations[i] = _bones[i].Transform.LocalRotation;
        }
    }

    public IReadOnlyList<Node> Bones => _bones;

    public int Count => _bones.Length;

    public Vector3 RestPosition(int bone) => _restPositions[bone];

    public int IndexOf(string name)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public void Apply(Pose pose)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var t = _bones[i].Transform;
            t.LocalRotation = _restRotations[i] * pose.Rotation(i);
            t.LocalPosition = _restPositions[i] + pose.Offset(i);
        }
    }
}
