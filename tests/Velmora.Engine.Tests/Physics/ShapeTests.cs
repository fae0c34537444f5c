/*
 * Checks that colliders meet according to their exact world shape after rotation, scale and
 * parenting, not according to rough bounds. Each test places two colliders through PhysicsScene,
 * one of them a trigger, steps the host once or twice and looks in the journal for the
 * TriggerEnter line. The distances sit just inside or just outside the computed reach, so a small
 * error in the shape maths flips a result.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class ShapeTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    // A small ball probes a unit box turned and scaled in its node (and its parent).
    public static TheoryData<string, Quaternion, Vector3, Vector3, Vector3, Vector3, bool> BoxCases => new()
    {
        { "beside a face", Quaternion.Identity, Vector3.One, Vector3.One, Vector3.Zero, new(0.7f, 0, 0), false },
        { "a turned corner reaches out", Yaw(45), Vector3.One, Vector3.One, Vector3.Zero, new(0.7f, 0, 0), true },
        { "near a corner", Quaternion.Identity, Vector3.One, Vector3.One, Vector3.Zero, new(0.55f, 0, 0.55f), true },
        { "the corner turned away", Yaw(45), Vector3.One, Vector3.One, Vector3.Zero, new(0.55f, 0, 0.55f), false },
        { "stretched along x", Quaternion.Identity, new(3, 1, 1), Vector3.One, Vector3.Zero, new(1.4f, 0, 0), true },
        { "stretched along x, probed along z", Quaternion.Identity, new(3, 1, 1), Vector3.One, Vector3.Zero, new(0, 0, 1.4f), false },
        { "stretched, then stood up", Roll(90), new(3, 1, 1), Vector3.One, Vector3.Zero, new(0, 1.4f, 0), true },
        { "stood up, probed along x", Roll(90), new(3, 1, 1), Vector3.One, Vector3.Zero, new(1.4f, 0, 0), false },
        { "scaled parent moves and grows it", Quaternion.Identity, Vector3.One, new(2, 2, 2), new(1, 0, 0), new(2.95f, 0, 0), true },
        { "scaled parent, just beyond", Quaternion.Identity, Vector3.One, new(2, 2, 2), new(1, 0, 0), new(3.2f, 0, 0), false },
        { "mirrored by a negative scale", Quaternion.Identity, new(-3, 1, 1), Vector3.One, Vector3.Zero, new(-1.4f, 0, 0), true },
    };

    /// <summary>
    /// The box has half size 0.5 and the probe radius 0.1. Beside a face, 0.7 - 0.5 = 0.2 is too
    /// far; turned by 45° the corner reaches 0.707 and meets it. Near a corner the gap is 0.05 * √2
    /// = 0.07, which meets. Under the doubled parent the centre is at x = 2 and the face at 3, so
    /// 2.95 meets and 3.2 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_turned_or_scaled_box_meets_exactly_what_its_world_shape_covers(string why, Quaternion rotation, Vector3 scale, Vector3 parentScale, Vector3 localPosition, Vector3 probe, bool meets)
    {
        using var s = new PhysicsScene();
        var parent = new Node(s.Host, "parent");
        parent.Transform.LocalScale = parentScale;
        var box = s.Box("box", localPosition, parent: parent);
        box.Transform.LocalRotation = rotation;
        box.Transform.LocalScale = scale;
        s.Sphere("probe", probe, radius: 0.1f, trigger: true);

        s.Host.Step();

        // The row's text is the failure message, which tells which case broke.
        Assert.True(meets == s.Journal.Contains("probe:TriggerEnter:box"), why);
    }

    /// <summary>
    /// Unturned, the half sizes add up to exactly 1.0, so touching faces count as meeting. Turned
    /// by 45° the reach is 0.707 + 0.5 = 1.207, between the two distances tried.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0f, true)]
    [InlineData(0f, 1.05f, false)]
    [InlineData(45f, 1.2f, true)]
    [InlineData(45f, 1.25f, false)]
    public void Two_boxes_meet_when_a_turned_corner_reaches_the_other(float yaw, float distance, bool meets)
    {
        using var s = new PhysicsScene();
        var turned = s.Box("turned", Vector3.Zero, trigger: true);
        turned.Transform.LocalRotation = Yaw(yaw);
        s.Box("other", new Vector3(distance, 0, 0));

        s.Host.Step();

        Assert.Equal(meets, s.Journal.Contains("other:TriggerEnter:turned"));
    }

    [Fact]
    public void Boxes_whose_faces_overlap_on_every_face_axis_but_lie_apart_across_an_edge_do_not_meet()
    {
        // Two long thin bars crossing at right angles, one above the other, each turned 45° about
        // its long edge: all six face axes overlap, the bars are apart only along the cross of their
        // long edges. The whole pair is tilted so that their world bounds overlap as well.
        using var s = new PhysicsScene();
        var frame = new Node(s.Host, "frame");
        // Both bars are children of this node, so the tilt changes their world bounds but not how
        // they lie to each other.
        frame.Transform.LocalRotation = Yaw(30) * Roll(35);
        var a = s.Box("a", Vector3.Zero, new Vector3(4, 0.2f, 0.2f), trigger: true, parent: frame);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        // Across its long edge each turned bar reaches 0.1 * √2 = 0.141, together 0.283. At a
        // height of 0.35 they are apart, at 0.2 further down they meet.
        var b = s.Box("b", new Vector3(0, 0.35f, 0), new Vector3(0.2f, 0.2f, 4), parent: frame);
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

        s.Host.Step();
        // Guards the test itself: if the bounds were apart, the empty journal could come from a
        // bounds check and would say nothing about the edge axis.
        Assert.True(a.Bounds.Intersects(b.Bounds));
        Assert.Empty(s.Journal);

        b.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        s.Host.Step();
        Assert.Contains("b:TriggerEnter:a", s.Journal);
    }

    /// <summary>
    /// The ball stays round under uneven scale. A y scale of 3 makes its radius 1.5 along x too,
    /// which covers the probe at 1.4; unscaled, 0.5 + 0.1 falls short.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.4f, false)]
    [InlineData(3f, 1.4f, true)]
    public void A_scaled_ball_grows_with_its_largest_scale(float scaleY, float probeX, bool meets)
    {
        using var s = new PhysicsScene();
        var ball = s.Sphere("ball", Vector3.Zero, radius: 0.5f, trigger: true);
        ball.Transform.LocalScale = new Vector3(1, scaleY, 1);
        s.Sphere("probe", new Vector3(probeX, 0, 0), radius: 0.1f);

        s.Host.Step();

        Assert.Equal(meets, s.Journal.Contains("probe:TriggerEnter:ball"));
    }
}
