/*
 * Checks that a skeleton's palette carries a point from the root's rest space to the world after
 * the bones and the root have moved. The expected place is worked out separately, through the
 * lower bone's own transform.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class SkeletonTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_vertex_bound_in_the_rest_pose_moves_with_its_bone_and_the_root()
    {
        _t.Host.MakeCurrent();
        var root = new Node(_t.Host, "Root");
        root.Transform.LocalPosition = new Vector3(0, 0, 5);
        var upper = new Node(_t.Host, "Upper", root);
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        var lower = new Node(_t.Host, "Lower", upper);
        lower.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // Built before the rotations, because the pose at this moment is the rest pose. The lower
        // bone then sits at 1 - 0.5 = 0.5 up in the root's space.
        var skeleton = new Skeleton(root, [upper, lower]);

        // A point at the foot, written in the root's space in the rest pose.
        var foot = new Vector3(0, 0.2f, 0);
        upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        root.Transform.LocalPosition = new Vector3(3, 0, 5);

        var palette = skeleton.Palette(1);
        var moved = Vector3.Transform(foot, palette[1]);
        // Subtracting the bone's rest position gives the foot in bone space, (0, -0.3, 0), which
        // the bone's current world matrix then places.
        var expected = Vector3.Transform(foot - new Vector3(0, 0.5f, 0), lower.Transform.LocalToWorld);
        Assert.True(Vector3.Distance(expected, moved) < 1e-5f, moved + " vs " + expected);
        // Asking again with nothing moved must give an equal matrix.
        Assert.Equal(palette[1], skeleton.Palette(1)[1]);
    }
}
