/*
 * Tests one tied horse built directly in an ArtHost scene, without the menu or a store. The helper
 * assembles the model, its tether and a seeded random source at a fixed place. Init then dresses
 * it for a horse record, and stepping the host runs its idle gestures. The tests compare the
 * outcome with the fixed place, the coat's materials and the animator's state.
 */
using System.Numerics;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Race;
using Velmora.Game.Tests.Art;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

public sealed class TiedHorseTests : IDisposable
{
    /// <summary>
    /// Neither the place nor the facing is zero, so a horse set down relative to the origin instead
    /// of its given place would be noticed.
    /// </summary>
    private static readonly Vector3 Place = new(2f, 0, -1f);
    private static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

    private readonly ArtHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The component and all it refers to are put together inside the load callback, before the
    /// host runs a frame. The fixed seed makes shifts and gesture times repeat from run to run.
    /// </summary>
    private HorseInUyaa Tied(int seed = 3)
    {
        HorseInUyaa tied = null!;
        _t.Load(_ =>
        {
            var model = HorseBuilder.Build(null, HorseCoats.Get(0), 3, "HorseInUyaa0");
            model.Transform.LocalPosition = Place;
            model.Transform.LocalRotation = Facing;
            tied = model.Node.AddComponent<HorseInUyaa>();
            tied.horse = model;
            tied.Random = new Random(seed);
            tied.knot = Place + new Vector3(0, 1.2f, 1.6f);
            tied.tether = new Node("Rope0", model.model).AddComponent<MeshRenderer>();
            tied.tether.Skeleton = model.skeleton;
        });
        return tied;
    }

    /// <summary>
    /// Size grows from 0.9 at age 0 to 1 at age 3 and stays there. Age 4 alone wears the stallion's
    /// mane, and age 5 goes back to the normal one.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f, false)]
    [InlineData(1, 0.95f, false)]
    [InlineData(2, 0.97f, false)]
    [InlineData(3, 1f, false)]
    [InlineData(4, 1f, true)]
    [InlineData(5, 1f, false)]
    public void A_tied_horse_is_sized_and_maned_by_its_age_and_wears_its_coat_with_the_fine_hair(int age, float scale, bool stallion)
    {
        var tied = Tied();
        tied.Init(new Horse { Id = 1, Name = "Салхи", Zus = 5, Age = age });
        var horse = tied.horse;
        Assert.Equal(new Vector3(scale), horse.model.Transform.LocalScale);
        Assert.Equal(HorsesManager.HORSE_SCALE[age], scale);
        Assert.Equal((stallion, stallion, !stallion), (horse.azargaDel.ActiveSelf, horse.huhul.ActiveSelf, horse.normalDel.ActiveSelf));
        var coat = HorseCoats.Get(5);
        Assert.Same(coat.horseMaterial, horse.bodyMeshRenderer.Material);
        Assert.All(horse.hairRenderers, r => Assert.Same(coat.hairMaterialHigh, r.Material));
        Assert.Same(coat.hairMaterialHigh, horse.boolttoiUsRender.Material);
        Assert.NotNull(tied.tether!.Mesh);
    }

    [Fact]
    public void Every_dressing_stands_the_horse_a_little_off_the_place_the_scene_gave_never_further()
    {
        var tied = Tied();
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 40; i++)
        {
            // The same horse is dressed again and again, so a shift added to the previous one,
            // rather than to the original place, would in time drift out of range.
            tied.Init(new Horse { Id = 1, Age = i % 6 });
            var shift = tied.Transform.LocalPosition - Place;
            Assert.InRange(shift.X, -HorseInUyaa.MaxShift, HorseInUyaa.MaxShift);
            Assert.Equal(0f, shift.Y);
            Assert.InRange(shift.Z, -HorseInUyaa.MaxDepthShift, HorseInUyaa.MaxDepthShift);
            // Multiplying by the inverse of the facing takes the scene's own rotation out and
            // leaves just the turn that Init added.
            var turn = Quaternion.Normalize(tied.Transform.LocalRotation * Quaternion.Inverse(Facing));
            // For a turn about the vertical axis, Y is the sine of half the angle, hence the
            // doubled arcsine. The clamp keeps rounding just past 1 from giving NaN.
            var degrees = 2f * MathF.Asin(Math.Clamp(turn.Y, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(degrees, -HorseInUyaa.MaxTurnDegrees - 0.01f, HorseInUyaa.MaxTurnDegrees + 0.01f);
            Assert.Equal(0f, turn.X, 4);
            Assert.Equal(0f, turn.Z, 4);
            seen.Add(shift);
        }
        // Demands that the shift is drawn anew at nearly every dressing, which a constant offset
        // within the limits would not meet.
        Assert.True(seen.Count > 30);
    }

    [Fact]
    public void The_idle_plays_a_gesture_now_and_then_which_runs_its_course_and_rests_again_after_a_second()
    {
        var tied = Tied(seed: 11);
        var animator = tied.horse.animator;
        Assert.Equal(HorseAnimation.Locomotion, animator.GetCurrentState().Name);
        Assert.Equal(0, animator.GetInteger("Random"));

        var start = _t.Host.Time.Time;
        var gestures = new List<double>();
        for (var n = 0; n < 3; n++)
        {
            // Intervals run from the start of one gesture to the start of the next; the first is
            // measured from the start of the test.
            var last = gestures.Count > 0 ? gestures[^1] : start;
            Assert.True(_t.Host.RunUntil(() => animator.GetInteger("Random") != 0, 31));
            var at = _t.Host.Time.Time;
            Assert.InRange(at - last, HorseInUyaa.GestureMinSeconds - 0.1, HorseInUyaa.GestureMaxSeconds + 1.1);
            gestures.Add(at);
            // LastGesture names the gesture played, and its entry gives the state to expect and
            // how long it lasts.
            var gesture = HorseAnimation.Gestures.Single(g => g.Random == tied.LastGesture);

            // Frame by frame: the "StateOn" that comes with it must not send the horse back to standing first.
            for (var frame = 0; frame < 18; frame++)
            {
                Assert.Equal(gesture.State, animator.GetCurrentState().Name);
                _t.Host.Step();
            }
            _t.Host.Advance(0.5);
            Assert.Equal(0, animator.GetInteger("Random"));
            // Part of the gesture has already run, so waiting its full length again is enough to
            // see it end and the horse back in locomotion.
            _t.Host.Advance(gesture.Seconds);
            Assert.Equal(HorseAnimation.Locomotion, animator.GetCurrentState().Name);
        }
    }
}
