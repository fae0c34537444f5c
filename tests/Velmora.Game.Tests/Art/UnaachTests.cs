/*
 * Tests the rider: the states and parameters of its two animators, the choice of hat and outfit,
 * the whip stroke and idles, and the seat on a horse. Riders are built alone or mounted on a
 * horse's saddle, and the ArtHost moves their animation forward. The body idles are read from
 * layer 0 and the stroke from layer 1, so the two are checked separately.
 */
using Velmora.Engine.Animation;
using Velmora.Game.Art;

namespace Velmora.Game.Tests.Art;

public sealed class UnaachTests : IDisposable
{
    private readonly ArtHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_rider_and_whip_controllers_have_the_named_states_on_their_layers()
    {
        var rider = UnaachBuilder.Build(null);
        foreach (var state in (string[])["normalIdle", "savlahIdle", "rotateIdle", "tashuur"])
        {
            // States are looked up by name on a given layer, so one that moved to another layer
            // would fail here even if its name were kept.
            Assert.True(rider.animator.HasState(state, layer: 1), state);
        }
        for (var i = 0; i <= 5; i++)
        {
            Assert.True(rider.animator.HasState("idle_" + i), "idle_" + i);
        }
        foreach (var state in (string[])["normalIdle", "savlahIdle", "tashuur", "rotateIdle_0", "rotateIdle_1"])
        {
            Assert.True(rider.whipAnimator.HasState(state, layer: 0), state);
        }
        foreach (var p in (string[])["State", "StateOn", "Vertical", "Horizontal"])
        {
            Assert.True(rider.animator.HasParameter(p), p);
        }
    }

    [Fact]
    public void Hats_show_one_at_a_time_wrapping_round_and_the_outfit_dresses_body_and_every_hat()
    {
        var rider = UnaachBuilder.Build(null, hatIndex: 2, clothIndex: 3);
        Assert.True(rider.hats.Count >= 5);
        Assert.Single(rider.hats, h => h.ActiveSelf);
        Assert.True(rider.hats[2].ActiveSelf);

        // -1 wraps round to the last hat, and the hat shown before must go off.
        rider.ChangeHat(-1);
        Assert.Single(rider.hats, h => h.ActiveSelf);
        Assert.True(rider.hats[^1].ActiveSelf);
        Assert.Same(rider.hatRenderers[^1], rider.GetHatRender());

        // One past the count wraps to outfit 1. Hidden hats are dressed as well, so a later change
        // of hat needs no new outfit.
        rider.ChangeCloth(UnaachOutfits.All.Count + 1);
        Assert.Same(UnaachOutfits.Get(1), rider.bodyRenderer.Material);
        Assert.All(rider.hatRenderers, r => Assert.Same(UnaachOutfits.Get(1), r.Material));
        Assert.True(UnaachOutfits.All.Count >= 8);
    }

    [Fact]
    public void The_stroke_ends_on_its_own_and_standing_idles_keep_coming()
    {
        var rider = UnaachBuilder.Build(null);
        rider.animator.CrossFade(UnaachAnimation.Tashuur, 0.2f, 1);
        _t.Host.Advance(UnaachAnimation.StrikeSeconds);
        // After its full length the stroke rests at its end. A looping state would have started
        // again near 0.
        Assert.InRange(rider.animator.GetCurrentState(1).NormalizedTime, 0.99f, 1f);

        // The fixed seed makes the choice of idles the same on each run.
        rider.Random = new Random(5);
        rider.PlayIdleAnims();
        var seen = new HashSet<string>();
        // Looks once a second for thirty seconds. At least three different idles must turn up, so
        // one that repeats for ever fails.
        for (var i = 0; i < 30; i++)
        {
            _t.Host.Advance(1);
            seen.Add(rider.animator.GetCurrentState(0).Name);
        }
        Assert.All(seen, s => Assert.StartsWith("idle_", s, StringComparison.Ordinal));
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void A_mounted_rider_sits_on_the_saddle_and_crouches_at_a_gallop()
    {
        var horse = HorseBuilder.Build(null, HorseCoats.Get(0), 3);
        var rider = UnaachBuilder.Mount(horse, 0, 0);
        Assert.Same(horse.saddle, rider.Node.Parent);
        // The first step puts the rider in its riding pose, so the spine is read as animated and
        // not as built.
        _t.Host.Step();
        var spine = rider.Node.FindDeep("Spine")!;
        var upright = spine.Transform.LocalRotation;
        rider.animator.SetFloat("Vertical", 5);
        _t.Host.Advance(1);
        // The angle between two rotations is twice the arc cosine of their dot product: 0.94 gives
        // about 40 degrees. The clamp matters because rounding can push the dot just over 1, where
        // Acos returns NaN.
        var lean = 2 * MathF.Acos(Math.Clamp(System.Numerics.Quaternion.Dot(upright, spine.Transform.LocalRotation), -1, 1)) * 180 / MathF.PI;
        Assert.True(lean > 20, "lean " + lean);
        Assert.Equal(AnimatorParameterType.Trigger, rider.animator.ParameterType("StateOn"));
    }
}
