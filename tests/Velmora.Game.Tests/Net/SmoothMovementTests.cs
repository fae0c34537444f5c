/*
 * Checks the replay walker, which moves a node through a list of points, one fixed interval per
 * leg, blending position and heading. Path builds the points and starts the walk, and Record steps
 * the host and notes the position after each frame. Frame and leg lengths are binary fractions, so
 * positions can be compared exactly.
 */
using System.Numerics;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class SmoothMovementTests
{
    // Frames of 1/8 s against legs of 1/2 s: four poses per leg, all exact in binary.
    private const double Frame = 0.125;
    /// <summary>
    /// At 0.125 s a frame, the poses of a leg lie at 0, 1/4, 1/2 and 3/4 of its length.
    /// </summary>
    private const float Leg = 0.5f;

    private static (HeadlessHost Host, SmoothMovement Walk) Path(params (float X, float Z, float Yaw)[] points)
    {
        var host = new HeadlessHost { FixedFrameSeconds = Frame };
        host.Step();
        // Created inactive because activation starts the walk: the interval and all points must be
        // set before SetActive(true).
        var walker = new Node(host, "Replay", active: false);
        var walk = walker.AddComponent<SmoothMovement>();
        walk.interval = Leg;
        foreach (var (x, z, yaw) in points)
        {
            var p = new Node(host, "Point").Transform;
            p.Position = new Vector3(x, 0, z);
            p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            walk.points.Add(p);
        }
        walker.SetActive(true);
        return (host, walk);
    }

    private static List<Vector3> Record(HeadlessHost host, SmoothMovement walk, int frames)
    {
        var poses = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            poses.Add(walk.Transform.Position);
        }
        return poses;
    }

    [Fact]
    public void It_walks_one_leg_per_pair_of_points_and_stops_at_the_last_pose_inside_the_last_leg()
    {
        var (host, walk) = Path((0, 0, 0), (8, 0, 90), (8, 8, 90));
        using var _ = host;
        var poses = Record(host, walk, 10);
        // The first leg gives x = 0, 2, 4, 6 and the second begins at 8. The last point, z = 8, is
        // never reached: the walk ends at z = 6 and stays there.
        Vector3[] expected =
        [
            new(0, 0, 0), new(2, 0, 0), new(4, 0, 0), new(6, 0, 0),
            new(8, 0, 0), new(8, 0, 2), new(8, 0, 4), new(8, 0, 6),
            new(8, 0, 6), new(8, 0, 6),
        ];
        Assert.Equal(expected, poses);
        Assert.False(walk.IsMoving);
    }

    [Fact]
    public void The_turn_is_blended_along_the_leg()
    {
        var (host, walk) = Path((0, 0, 0), (8, 0, 90));
        using var _ = host;
        // The first frame shows the start of the leg, so the third is at 2/4 of it.
        Record(host, walk, 3);
        // Halfway along the leg the heading is halfway round: 45 degrees.
        var forward = walk.Transform.Forward;
        Assert.Equal(45, MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI, 3);
    }

    [Fact]
    public void Starting_again_stops_the_walk_under_way_and_begins_at_the_first_point()
    {
        var (host, walk) = Path((0, 0, 0), (8, 0, 0), (8, 8, 0));
        using var _ = host;
        // Six frames lead into the second leg, to (8, 0, 2), so the restart has a walk to
        // interrupt.
        Record(host, walk, 6);
        walk.StartMovement();
        Assert.Equal(Vector3.Zero, walk.Transform.Position);
        var poses = Record(host, walk, 8);
        // The restart has already put the node on the first point, so the next frame shows 1/4 of
        // the first leg.
        Assert.Equal(new Vector3(2, 0, 0), poses[0]);
        Assert.Equal(new Vector3(8, 0, 6), poses[^1]);
    }

    [Fact]
    public void A_path_of_one_point_or_none_leaves_the_node_where_it_is()
    {
        var (host, walk) = Path((5, 5, 0));
        using var _ = host;
        // One point makes no leg, so the node is not even moved onto that point at (5, 5).
        walk.Transform.Position = new Vector3(1, 2, 3);
        Record(host, walk, 3);
        Assert.Equal(new Vector3(1, 2, 3), walk.Transform.Position);
        Assert.Equal(0.06f, new SmoothMovement().interval);
    }
}
