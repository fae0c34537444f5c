/*
 * Checks how a CameraBrain picks among virtual cameras and moves its Pose from one to the next.
 * Rig builds the usual scene: camera A live at the origin, and B at x = 10 with a higher priority
 * but switched off. Tests then switch nodes on or off, let time pass on the host and read Pose,
 * IsBlending and ActiveCamera; the brain takes up a change when a frame runs, so a step has to
 * come first.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class CameraBrainTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private (CameraBrain Brain, VirtualCamera A, VirtualCamera B) Rig(float blend)
    {
        CameraBrain brain = null!;
        VirtualCamera a = null!, b = null!;
        // The locals are filled only when the scene callback runs, so Rig boots and steps the host
        // before it returns them.
        _t.Scene("S", 0, _ =>
        {
            brain = new Node("Brain").AddComponent<CameraBrain>();
            brain.DefaultBlendTime = blend;
            a = Camera("A", new Vector3(0, 0, 0), 10, active: true);
            b = Camera("B", new Vector3(10, 0, 0), 20, active: false);
        });
        _t.Host.Boot();
        _t.Host.Step(2);
        return (brain, a, b);
    }

    private static VirtualCamera Camera(string name, Vector3 at, int priority, bool active)
    {
        // The node is created in its final active state, so B does not become a candidate for a
        // moment while the scene is built.
        var n = new Node(name, active: active);
        n.Transform.LocalPosition = at;
        var cam = n.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        return cam;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void A_switch_blends_over_the_default_blend_time_and_then_sits_on_the_new_camera(double blend)
    {
        var (brain, _, b) = Rig((float)blend);
        Assert.Equal(Vector3.Zero, brain.Pose.Position);

        b.Node.SetActive(true);
        _t.Host.Step();
        if (blend == 0)
        {
            // With no blend time the switch is a cut, complete in the very frame that notices it.
            Assert.Equal(new Vector3(10, 0, 0), brain.Pose.Position);
            return;
        }
        Assert.True(brain.IsBlending);
        _t.Host.Advance(blend / 2);
        // The range is wide on purpose: one frame has already passed since the switch, and the
        // test does not fix the shape of the blend curve.
        Assert.InRange(brain.Pose.Position.X, 1f, 9f);
        _t.Host.Advance(blend / 2);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Pose.Position.X, 4);
    }

    [Fact]
    public void The_highest_priority_wins_ties_go_to_the_last_switched_on_and_switching_off_returns()
    {
        var (brain, a, b) = Rig(0);
        b.Node.SetActive(true);
        _t.Host.Step();
        Assert.Same(b, brain.ActiveCamera);

        b.Priority = a.Priority;
        // Off and on again makes A the most recently switched on, which decides the tie now that
        // both priorities are 10.
        a.Node.SetActive(false);
        a.Node.SetActive(true);
        _t.Host.Step();
        Assert.Same(a, brain.ActiveCamera);

        a.Node.SetActive(false);
        _t.Host.Step();
        Assert.Same(b, brain.ActiveCamera);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_the_view_as_it_stands()
    {
        var (brain, a, b) = Rig(1f);
        b.Node.SetActive(true);
        _t.Host.Advance(0.5);
        var midway = brain.Pose.Position.X;
        b.Node.SetActive(false);
        _t.Host.Step();
        // After one frame the view has barely left the midway point. A blend starting from B's own
        // place would jump to x = 10 instead.
        Assert.Equal(midway, brain.Pose.Position.X, 3);
        _t.Host.Advance(1.0);
        Assert.Same(a, brain.ActiveCamera);
        Assert.Equal(0f, brain.Pose.Position.X, 4);
    }

    [Fact]
    public void A_follow_camera_keeps_its_offset_turned_with_the_target_and_looks_at_it()
    {
        var (brain, _, b) = Rig(0);
        var target = new Node("Target");
        target.Transform.LocalPosition = new Vector3(5, 0, 5);
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        b.Follow = target;
        b.FollowOffset = new Vector3(0, 2, -4);
        b.LookAt = target;
        b.Node.SetActive(true);
        _t.Host.Step();

        // The quarter turn about y takes the offset (0, 2, -4) to (-4, 2, 0), so the camera
        // belongs at (1, 2, 5).
        var expected = new Vector3(5, 0, 5) + Vector3.Transform(new Vector3(0, 2, -4), target.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, brain.Pose.Position) < 1e-4f);
        var towards = Vector3.Normalize(target.Transform.Position - brain.Pose.Position);
        // A dot product of unit vectors above 0.9999 allows an error of less than one degree.
        Assert.True(Vector3.Dot(towards, brain.Pose.Forward) > 0.9999f);
    }
}
