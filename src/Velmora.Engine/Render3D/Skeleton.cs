using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// The bones that pose a mesh: nodes under a root, in an order where every bone comes after its
/// parent bone. The mesh is written in the root's space in the pose the bones have when the
/// skeleton is made (the bind pose); drawing moves each vertex with its bone since then.
/// </summary>
public sealed class Skeleton
{
    /// <summary>Bones a mesh may use; the shader keeps room for this many.</summary>
    public const int MaxBones = 64;

    private readonly Node[] _bones;
    private readonly int[] _parent;
    private readonly Matrix4x4[] _inverseBind;
    private readonly Matrix4x4[] _world;
    private readonly Matrix4x4[] _palette;
    private static int s_ids;
    private long _evaluatedStamp = -1;

    public Skeleton(Node root, IReadOnlyList<Node> bones)
    {
        if (bones.Count is 0 or > MaxBones)
        {
            throw new ArgumentException("a skeleton has 1 to " + MaxBones + " bones, not " + bones.Count, nameof(bones));
        }
        Root = root;
        _bones = [.. bones];
        _parent = new int[_bones.Length];
        _inverseBind = new Matrix4x4[_bones.Length];
        _world = new Matrix4x4[_bones.Length];
        _palette = new Matrix4x4[_bones.Length];
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var rootInverse);
        for (var i = 0; i < _bones.Length; i++)
        {
            _parent[i] = ParentIndex(i);
            var bindModel = _bones[i].Transform.LocalToWorld * rootInverse;
            Matrix4x4.Invert(bindModel, out _inverseBind[i]);
        }
    }

    public Node Root { get; }

    /// <summary>A number unique to this skeleton, by which the drawing pass groups its draws.</summary>
    internal int SortId { get; } = Interlocked.Increment(ref s_ids);

    public IReadOnlyList<Node> Bones => _bones;

    public int Count => _bones.Length;

    public int IndexOf(Node bone) => Array.IndexOf(_bones, bone);

    public int IndexOf(string boneName)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].Name == boneName)
            {
                return i;
            }
        }
        return -1;
    }

    // A bone whose parent is an earlier bone is computed from it; any other starts from the scene.
    private int ParentIndex(int i)
    {
        var parent = _bones[i].Parent;
        for (var j = 0; j < i; j++)
        {
            if (ReferenceEquals(_bones[j], parent))
            {
                return j;
            }
        }
        return -1;
    }

    /// <summary>
    /// Matrices from the bind pose (root space) to the world, one per bone, as of now.
    /// Computed at most once per <paramref name="stamp"/> (a frame number), however many meshes share the bones.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> Palette(long stamp)
    {
        if (stamp != _evaluatedStamp)
        {
            _evaluatedStamp = stamp;
            for (var i = 0; i < _bones.Length; i++)
            {
                var t = _bones[i].Transform;
                _world[i] = _parent[i] >= 0
                    ? LocalMatrix(t) * _world[_parent[i]]
                    : t.LocalToWorld;
                _palette[i] = _inverseBind[i] * _world[i];
            }
        }
        return _palette;
    }

    /// <summary>The world matrix of a bone as last computed by <see cref="Palette"/>.</summary>
    public Matrix4x4 WorldOf(int bone) => _world[bone];

    internal static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
