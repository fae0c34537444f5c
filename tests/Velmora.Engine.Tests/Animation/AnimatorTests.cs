/*
 * Checks how the animator plays states, uses up triggers, fades and layers by reading the angles
 * it leaves on real nodes. Each test calls Make for an animator over one bone, sets parameters or
 * asks for a state, then steps the host so that a frame applies the pose. Yaw reads the bone that
 * Make has set, so Make must come first. xUnit creates a new instance per test, so no host or bone
 * is shared.
 */
using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestHost _t = new();
    private Node _bone = null!;

    public void Dispose() => _t.Dispose();

    // One bone; state "A" turns it 0°, "B" 90°, "Spin" by its state time.
    private Animator Make()
    {
        _t.Host.MakeCurrent();
        var root = new Node(_t.Host, "Root");
        _bone = new Node(_t.Host, "Bone", root);
        var a = root.AddComponent<Animator>();
        a.Rig = new PoseRig([_bone]);
        a.AddParameter("Speed", AnimatorParameterType.Float);
        a.AddParameter("State", AnimatorParameterType.Int);
        a.AddParameter("Go", AnimatorParameterType.Trigger);
        a.AddParameter("Flag", AnimatorParameterType.Bool);
        var layer = a.AddLayer("Base");
        layer.AddState("A", (_, p) => p.SetEuler(0, 0, 0));
        layer.AddState("B", (_, p) => p.SetEuler(0, 0, 90));
        // With a length of 100 s and 10° per second of state time, the angle shows the time
        // directly: 5 s reads as 50°.
        layer.AddState(new AnimatorState("Spin", (c, p) => p.SetEuler(0, 0, c.Time * 10), 100f) { SpeedParameter = "Speed" });
        layer.AddState(new AnimatorState("Once", (_, p) => p.SetEuler(0, 0, 45), 0.5f, loop: false) { Next = "A", NextFadeSeconds = 0 });
        // Needs both the trigger and State equal to 2, and names no source state, so it is also
        // considered while B plays.
        layer.AddTransition(new AnimatorTransition { To = "B", Trigger = "Go", DurationSeconds = 0, Condition = x => x.GetInteger("State") == 2 });
        return a;
    }

    /// <summary>
    /// For a turn about Y alone the quaternion holds the sine and cosine of half the angle in Y and
    /// W, so twice their arctangent gives the angle: Y = W, about 0.707, reads as 90°.
    /// </summary>
    private float Yaw() => 2 * MathF.Atan2(_bone.Transform.LocalRotation.Y, _bone.Transform.LocalRotation.W) * 180 / MathF.PI;

    [Fact]
    public void Parameters_keep_their_values_and_types_and_unknown_names_are_logged_once()
    {
        var a = Make();
        a.SetFloat("Speed", 2.5f);
        a.SetInteger("State", 3);
        a.SetBool("Flag", true);
        // A value is converted to the parameter's own type: 1.6 is rounded to 2 in the Int, and
        // the Bool write below leaves the Float at 2.5.
        a.SetFloat("State", 1.6f);
        a.SetBool("Speed", false);
        a.SetFloat("Nope", 1);
        a.SetFloat("Nope", 2);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger("State"));
        Assert.True(a.GetBool("Flag"));
        Assert.Single(_t.Log.Lines, l => l.Contains("Nope", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trigger_waits_for_its_condition_then_fires_once_and_is_used_up()
    {
        var a = Make();
        a.SetTrigger("Go");
        _t.Host.Step(3);
        Assert.Equal("A", a.GetCurrentState().Name);
        Assert.True(a.IsTriggerSet("Go"));

        a.SetInteger("State", 2);
        _t.Host.Step();
        Assert.Equal("B", a.GetCurrentState().Name);
        Assert.False(a.IsTriggerSet("Go"));

        // State is still 2 here, so only the used-up trigger keeps A from going to B again.
        a.Play("A");
        _t.Host.Step(2);
        Assert.Equal("A", a.GetCurrentState().Name);
    }

    [Fact]
    public void A_trigger_for_the_state_already_playing_is_used_up_without_restarting_it()
    {
        var a = Make();
        a.Play("B");
        a.SetInteger("State", 2);
        _t.Host.Step(3);
        var before = a.GetCurrentState().NormalizedTime;
        a.SetTrigger("Go");
        _t.Host.Step();
        Assert.False(a.IsTriggerSet("Go"));
        Assert.True(a.GetCurrentState().NormalizedTime > before);
    }

    [Fact]
    public void Cross_fades_before_the_first_frame_can_leave_a_pose_that_reads_the_animator()
    {
        var a = Make();
        var layer = a.AddLayer("Upper");
        layer.AddState("Lean", (c, p) => p.SetEuler(0, 0, c.Animator.GetFloat("Speed")));
        layer.AddState("Still", (_, p) => p.SetEuler(0, 0, 0));
        a.SetFloat("Speed", 30);
        a.CrossFade("Lean", 0.2f, 1);
        // Lean is left before a frame has run, and its pose reads c.Animator, so the context must
        // hold the animator by the time that pose is evaluated.
        a.CrossFade("Still", 0.2f, 1);
        _t.Host.Step();
        Assert.Equal("Still", a.GetCurrentState(1).Name);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_pose_to_the_new_over_its_seconds()
    {
        var a = Make();
        _t.Host.Step();
        Assert.Equal(0f, Yaw(), 3);

        a.CrossFade("B", 0.4f);
        Assert.Equal("B", a.GetCurrentState().Name);
        Assert.True(a.IsInTransition());
        _t.Host.Step(2);
        Assert.InRange(Yaw(), 20f, 70f);
        _t.Host.Step(2);
        Assert.False(a.IsInTransition());
        Assert.Equal(90f, Yaw(), 2);
    }

    [Fact]
    public void Play_cuts_at_once_at_the_asked_time_and_a_speed_parameter_scales_state_time()
    {
        var a = Make();
        a.SetFloat("Speed", 2);
        a.Play("Spin", 0, 0.05f);
        _t.Host.Step();
        // The 0.05 is a fraction of the state's 100 s: 5 s at 10° per second gives 50°. The frame
        // that applies the cut adds no time of its own; the half second after it, at speed 2, adds
        // 10°.
        Assert.Equal(50f, Yaw(), 2);
        _t.Host.Advance(0.5);
        Assert.Equal(50f + (0.5f * 2 * 10), Yaw(), 2);
    }

    [Fact]
    public void A_state_that_does_not_loop_hands_over_to_its_next_state_when_it_ends()
    {
        var a = Make();
        a.Play("Once");
        _t.Host.Step(2);
        Assert.Equal("Once", a.GetCurrentState().Name);
        _t.Host.Advance(0.5);
        Assert.Equal("A", a.GetCurrentState().Name);
    }

    [Fact]
    public void An_upper_layer_overrides_only_the_bones_its_state_moves_by_its_weight()
    {
        var a = Make();
        var other = new Node(_t.Host, "Other", a.Node);
        a.Rig = new PoseRig([_bone, other]);
        var upper = a.AddLayer("Upper", 0.5f);
        upper.AddState("empty", null);
        upper.AddState("Turn", (_, p) => p.SetEuler(1, 0, 0, 80));
        a.Play("B");
        a.Play("Turn", 1);
        _t.Host.Step();
        // Turn writes bone 1 only, so bone 0 keeps the base layer's full 90° whatever the upper
        // layer's weight.
        Assert.Equal(90f, Yaw(), 2);
        var roll = 2 * MathF.Atan2(other.Transform.LocalRotation.Z, other.Transform.LocalRotation.W) * 180 / MathF.PI;
        // Half weight takes the other bone halfway from 0° to 80°.
        Assert.Equal(40f, roll, 1);
        Assert.False(a.HasState("Turn", 0));
        Assert.True(a.HasState("Turn"));
    }
}
