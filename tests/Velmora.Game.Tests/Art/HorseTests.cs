/*
 * Tests a built horse: its node tree, coat materials, age-dependent look, animator and distance
 * mesh. Each test gets its own ArtHost, and time passes only when the test steps or advances that
 * host. A test sets parameters on the horse's animator, steps the host so they take effect, then
 * reads the current state or the bone transforms. The step counts rest on a rate of thirty steps
 * per second.
 */
using System.Numerics;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;

namespace Velmora.Game.Tests.Art;

public sealed class HorseTests : IDisposable
{
    private readonly ArtHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds without a parent node. The defaults, coat 0 and age 3, give a horse at full scale
    /// without the stallion's long mane, so a test names only the value it cares about.
    /// </summary>
    private static HorseModel Horse(int zus = 0, int age = 3) => HorseBuilder.Build(null, HorseCoats.Get(zus), age);

    [Fact]
    public void A_built_horse_has_its_parts_bones_and_dressing()
    {
        var horse = Horse(zus: 7, age: 2);
        foreach (var name in HorseBones.Names)
        {
            Assert.NotNull(horse.Node.FindDeep(name));
        }
        foreach (var part in (string[])["BodyMesh", "Tail", "NormalDel", "AzargaDel", "Huhul", "BoolttoiUs", "Saddle", "Shadow", "Sand", "Dust"])
        {
            Assert.NotNull(horse.Node.FindDeep(part));
        }
        var coat = HorseCoats.Get(7);
        // Same rather than Equal: the renderers must hold the coat's own material objects, and an
        // equal copy would fail.
        Assert.Same(coat.horseMaterial, horse.bodyMeshRenderer.Material);
        Assert.All(horse.hairRenderers, r => Assert.Same(coat.hairMaterial, r.Material));
        Assert.Same(coat.hairMaterial, horse.boolttoiUsRender.Material);
        // Between them, body and tail put every bone to use.
        var used = horse.bodyMeshRenderer.Mesh!.BonesUsed().Concat(horse.hairRenderers[0].Mesh!.BonesUsed()).Distinct();
        // The sorted distinct indices must be exactly 0 to Count - 1, so this fails both on a bone
        // no vertex uses and on an index outside the skeleton.
        Assert.Equal(Enumerable.Range(0, HorseBones.Count), used.Order());
    }

    [Theory]
    [InlineData(0, false, 0.9f)]
    [InlineData(1, false, 0.95f)]
    [InlineData(2, false, 0.97f)]
    [InlineData(3, false, 1f)]
    [InlineData(4, true, 1f)]
    [InlineData(5, false, 1f)]
    public void Only_the_stallion_class_wears_the_long_mane_and_forelock_and_size_goes_by_age(int age, bool stallion, float scale)
    {
        // Built at age 0 and changed afterwards, so rows 1 to 5 pass only if UpdateDelByAge itself
        // swaps the hair and rescales the model.
        var horse = Horse(age: 0);
        horse.UpdateDelByAge(age);
        Assert.Equal(stallion, horse.azargaDel.ActiveInHierarchy);
        Assert.Equal(stallion, horse.huhul.ActiveInHierarchy);
        Assert.Equal(!stallion, horse.normalDel.ActiveInHierarchy);
        Assert.Equal(new Vector3(scale), horse.model.Transform.LocalScale);
    }

    /// <summary>
    /// Gives the leg's turn about its X axis in degrees. Such a rotation has X = sin(half angle)
    /// and W = cos(half angle), so X 0.5 and W 0.866 give 2 * 30 = 60 degrees. Atan2 keeps the
    /// sign, which tells a forward swing from a backward one.
    /// </summary>
    private static float LegAngle(HorseModel horse, int bone)
    {
        var q = horse.bones[bone].Transform.LocalRotation;
        return 2 * MathF.Atan2(q.X, q.W) * 180 / MathF.PI;
    }

    // Samples of the front left leg's swing over three seconds.
    private List<float> Swing(HorseModel horse, float vertical)
    {
        // The value stays set after the method returns, so a later call on the same horse carries
        // on from the pose and speed this one left.
        horse.animator.SetFloat("Vertical", vertical);
        var samples = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            _t.Host.Step();
            samples.Add(LegAngle(horse, HorseBones.FrontLeftUpper));
        }
        return samples;
    }

    [Fact]
    public void At_a_gallop_the_legs_swing_through_a_wide_cycle_and_standing_they_stay_still()
    {
        var horse = Horse();
        // Standing is sampled first, before any gallop could leave the legs blending back to rest.
        var standing = Swing(horse, 0);
        Assert.True(standing.Max() - standing.Min() < 1f);

        var gallop = Swing(horse, 5);
        Assert.True(gallop.Max() - gallop.Min() > 50f, "swing " + (gallop.Max() - gallop.Min()));
        // It keeps cycling: forward and back again several times in three seconds.
        var reversals = 0;
        // Starts at 2 because each check needs two earlier samples. Angles 10, 14, 12 change by +4
        // and then -2, so the signs differ and one reversal is counted.
        for (var i = 2; i < gallop.Count; i++)
        {
            if (Math.Sign(gallop[i] - gallop[i - 1]) != Math.Sign(gallop[i - 1] - gallop[i - 2]))
            {
                reversals++;
            }
        }
        // A full swing has two reversals, so 8 to 20 means about four to ten strides in the three
        // seconds.
        Assert.InRange(reversals, 8, 20);

        var walk = Swing(horse, 1);
        var walkRange = walk.Max() - walk.Min();
        // The walk must visibly move the legs, yet swing them no wider than the gallop did.
        Assert.InRange(walkRange, 15f, gallop.Max() - gallop.Min());
    }

    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(1.5f, 0.6f)]
    public void State_2_with_StateOn_plays_the_jump_at_JumpSpeed_and_State_1_returns_to_running(float jumpSpeed, float seconds)
    {
        var horse = Horse();
        var a = horse.animator;
        a.SetFloat("Vertical", 5);
        // The integer chooses the state and the StateOn trigger fires the change. State 1 while
        // already running must leave the horse in locomotion.
        a.SetInteger("State", 1);
        a.SetTrigger("StateOn");
        _t.Host.Step(3);
        Assert.Equal(HorseAnimation.Locomotion, a.GetCurrentState().Name);

        a.SetFloat("JumpSpeed", jumpSpeed);
        a.SetInteger("State", 2);
        a.SetTrigger("StateOn");
        _t.Host.Step();
        Assert.Equal(HorseAnimation.Jump, a.GetCurrentState().Name);
        var body = horse.bones[HorseBones.Body];
        var highest = 0f;
        // Stops just short of the end: 0.9 s is 27 steps, less 2 gives 25, and 0.6 s is 18, less 2
        // gives 16. With the step already taken, the jump is then nearly over but still the
        // current state.
        var frames = (int)MathF.Round(seconds * 30) - 2;
        for (var i = 0; i < frames; i++)
        {
            _t.Host.Step();
            highest = MathF.Max(highest, body.Transform.LocalPosition.Y);
        }
        // Joints holds the body's rest position, so the jump must lift it more than 0.3 above
        // that, not merely above zero.
        Assert.True(highest > HorseBones.Joints[HorseBones.Body].Y + 0.3f);
        Assert.InRange(a.GetCurrentState().NormalizedTime, 0.85f, 1f);

        a.SetInteger("State", 1);
        a.SetTrigger("StateOn");
        _t.Host.Step();
        Assert.Equal(HorseAnimation.Locomotion, a.GetCurrentState().Name);
    }

    [Theory]
    [InlineData(13, HorseAnimation.HeadToss)]
    [InlineData(14, HorseAnimation.HoofPaw)]
    [InlineData(15, HorseAnimation.TailSwish)]
    [InlineData(16, HorseAnimation.LookAround)]
    public void A_Random_value_of_13_to_16_plays_its_gesture_while_standing_and_then_stands_again(int random, string gesture)
    {
        var horse = Horse();
        var a = horse.animator;
        _t.Host.Step();
        a.SetInteger("Random", random);
        _t.Host.Step();
        Assert.Equal(gesture, a.GetCurrentState().Name);
        // Cleared before the wait so that the same value cannot ask for the gesture again during
        // the four seconds.
        a.SetInteger("Random", 0);
        _t.Host.Advance(4);
        Assert.Equal(HorseAnimation.Locomotion, a.GetCurrentState().Name);

        // The same Random value must be ignored once the horse moves: gestures start only from
        // standing.
        a.SetFloat("Vertical", 5);
        a.SetInteger("Random", random);
        _t.Host.Step(3);
        Assert.Equal(HorseAnimation.Locomotion, a.GetCurrentState().Name);
    }

    [Fact]
    public void Distant_horses_draw_lighter_meshes_on_the_same_bones()
    {
        var horse = Horse();
        var body = horse.bodyMeshRenderer;
        Assert.NotNull(body.LodMesh);
        // The light mesh must have less than a third of the full mesh's triangles.
        Assert.True(body.LodMesh!.TriangleCount * 3 < body.Mesh!.TriangleCount);
        // Both meshes are posed by one skeleton, so a bone index outside it would have no
        // transform to follow.
        Assert.All(body.LodMesh.BonesUsed(), b => Assert.InRange(b, 0, HorseBones.Count - 1));
    }
}
