/*
 * Checks how one race horse is dressed, set running, placed from server ticks, and treated as the
 * local horse or a rival. xUnit builds a new instance of the class for each case, so each one gets
 * its own RaceHorseHost and disposes it afterwards. The tests call the horse's methods directly
 * and read back its renderers, animators, sound and emitters. None of them advances the host's
 * clock, so each result has to be there as soon as the call returns.
 */
using Velmora.Game.Art;
using Velmora.Game.Race;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Racing;

public sealed class HorseDressingTests : IDisposable
{
    private readonly RaceHorseHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The coat number is held within the table: -1 takes the first of the three coats, while 3 and
    /// 99 take the last. Of the ages tried, 4 gives the stallion's dress and 0, 3 and 5 the normal
    /// one.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0, true)]
    [InlineData(1, 0, 1, false)]
    [InlineData(2, 3, 2, false)]
    [InlineData(3, 5, 2, false)]
    [InlineData(99, 4, 2, true)]
    public void A_racer_dresses_its_horse_by_the_coat_table_and_age_class_and_its_rider_by_its_choices(int zus, int age, int coat, bool stallion)
    {
        // A table of three coats of the scene's own, so the horse is seen to take the scene's table.
        var resources = new Node("Resources").AddComponent<ResourceControl>();
        // Nothing hands this component to the horse. Init has to find it in the scene by itself,
        // so the table must be filled before that call.
        resources.horseZus = [HorseCoats.All[5], HorseCoats.All[6], HorseCoats.All[7]];
        var info = new JoinPlayerInfo { Name = "Дорж", UHat = 3, UCloth = 12, Horse = new Horse { Zus = zus, Age = age } };

        _t.Horse.Init(9, info, null, _t.Start.Transform);

        var model = _t.Horse.horse;
        var expected = resources.horseZus[coat];
        Assert.Same(expected.horseMaterial, model.bodyMeshRenderer.Material);
        Assert.All(model.hairRenderers, r => Assert.Same(expected.hairMaterial, r.Material));
        Assert.Same(expected.hairMaterial, model.boolttoiUsRender.Material);
        Assert.Equal(stallion, model.azargaDel.ActiveSelf);
        Assert.Equal(stallion, model.huhul.ActiveSelf);
        Assert.Equal(!stallion, model.normalDel.ActiveSelf);
        Assert.Equal(("Дорж", 9), (_t.Horse.playerName, _t.Horse.index));
        // Exactly one hat is on, and the next check says which, so together they prove that the
        // other hats were turned off.
        Assert.Single(_t.Horse.unaach.hats, h => h.ActiveSelf);
        Assert.True(_t.Horse.unaach.hats[3].ActiveSelf);
        Assert.Same(UnaachOutfits.Get(12), _t.Horse.unaach.bodyRenderer.Material);
        Assert.Equal(_t.Start.Transform.Position, _t.Horse.START_POS);
        Assert.Equal(_t.Start.Transform.Position, _t.Horse.Interpolator.toPosition);
    }

    [Fact]
    public void Speed_from_the_network_sets_the_gallop_of_horse_and_rider()
    {
        _t.Horse.SetSpeed(6.5f);

        Assert.Equal(6.5f, _t.Horse.currentSpeed);
        Assert.Equal(6.5f, _t.Horse.HorseAnimator.GetFloat("Vertical"));
        Assert.Equal(6.5f, _t.Horse.RiderAnimator.GetFloat("Vertical"));
    }

    [Fact]
    public void Running_starts_both_controllers_the_hooves_and_the_dust()
    {
        _t.Horse.StartMove();

        Assert.Equal(HorseRender.StateRunning, _t.Horse.HorseAnimator.GetInteger("State"));
        Assert.Equal(HorseRender.StateRunning, _t.Horse.RiderAnimator.GetInteger("State"));
        Assert.True(_t.Horse.HorseAnimator.IsTriggerSet("StateOn"));
        Assert.True(_t.Horse.RiderAnimator.IsTriggerSet("StateOn"));
        Assert.True(_t.Sound.IsPlaying);
        Assert.True(_t.Sound.Loop);
        Assert.True(_t.Horse.horse.sand.Emitting);
        Assert.True(_t.Horse.horse.dust.Emitting);

        _t.Horse.StopFX();
        Assert.False(_t.Horse.horse.sand.Emitting);
        Assert.False(_t.Horse.horse.dust.Emitting);
    }

    /// <summary>
    /// Sees only what lies beyond z 100. The horse below gets no further than z 8, so it counts as
    /// out of sight.
    /// </summary>
    private sealed class FarAway : IHorseVisibility
    {
        public bool IsHorseVisible(float z) => z > 100;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_rival_out_of_sight_is_put_on_its_target_while_the_local_horse_is_always_smoothed(bool me, bool smoothed)
    {
        _t.Horse.Init(0, new JoinPlayerInfo(), null, _t.Start.Transform);
        _t.Horse.raceControl = new FarAway();
        _t.Horse.SetIsMe(me);
        // The ticks put the horse at z 2, 4, 6 and 8. A single NextTick then makes 4 the target,
        // so the horse follows behind the newest position received.
        for (ushort tick = 1; tick <= 4; tick++)
        {
            _t.Horse.UpdatePositionFromServer(tick, 3, tick * 2f, 5, 0);
        }
        _t.Horse.NextTick();

        _t.Horse.DoUpdate(1f / 30);

        // The local horse counts as visible although FarAway would answer false for it.
        Assert.Equal(me, _t.Horse.IS_VISIBLE);
        var z = _t.Horse.Transform.Position.Z;
        Assert.Equal(4f, _t.Horse.Interpolator.toPosition.Z);
        // A rival stands on z 4 at once. The local horse, after one frame of 1/30 s, must still be
        // more than 0.001 short of it.
        Assert.Equal(smoothed, z < 4f - 1e-3f);
        Assert.Equal(5f, _t.Horse.currentSpeed);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Only_the_local_horse_on_the_ground_reports_an_obstacle(bool me, bool jumping, int reported)
    {
        var calls = 0;
        _t.Horse.RegisterOnObstacleEnterAction(() => calls++);
        _t.Horse.SetIsMe(me);
        if (jumping)
        {
            _t.Horse.Jump(5);
        }

        _t.Horse.OnObstacleTrigger();

        Assert.Equal(reported, calls);
    }

    [Fact]
    public void The_local_horse_turns_its_trigger_on_and_hides_its_ghost_marker()
    {
        // An AudioSource serves here merely as a component whose Enabled flag can be switched.
        var trigger = new Node("Trigger", _t.Horse.Node).AddComponent<Engine.Audio.AudioSource>();
        trigger.Enabled = false;
        _t.Horse.obstacleCollider = trigger;

        _t.Horse.SetIsMe(true);

        Assert.True(_t.Horse.isMe);
        Assert.True(trigger.Enabled);
        Assert.False(_t.Horse.ghostTrans.ActiveSelf);
    }
}
