/*
 * Checks the timed gestures of a horse and its rider: whip strokes, jumps and the idle gestures
 * between them. Each test starts a gesture, advances the host's clock to just before or after a
 * limit, and reads the flags, the animator states and the number of sounds. The gestures depend on
 * each other: a stroke or jump is ignored while one of its kind still runs, the end of a stroke
 * schedules the next idle, and lastRandom keeps an idle from following itself.
 */
using Velmora.Game.Art;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Racing;

public sealed class HorseGestureTests : IDisposable
{
    private readonly RaceHorseHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A stroke lasts 0.8 s, so a second one after 0.5 s is dropped and one after 1 s is played.
    /// The count takes in the first stroke's sound too. Relayed strokes on the local horse give
    /// none at either interval.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.5, 1)]
    [InlineData(false, false, 1.0, 2)]
    [InlineData(true, false, 1.0, 2)]
    [InlineData(true, true, 1.0, 0)]
    [InlineData(true, true, 0.5, 0)]
    public void A_whip_stroke_ignores_another_until_it_ends_and_a_relayed_one_never_plays_on_the_local_horse(bool relayed, bool me, double apart, int strokes)
    {
        _t.Horse.SetIsMe(me);
        Action whip = relayed ? _t.Horse.BoostSpeedFromServer : _t.Horse.BoostSpeed;

        whip();
        if (strokes > 0)
        {
            Assert.True(_t.Horse.isBoosting);
            Assert.Equal(UnaachAnimation.Tashuur, _t.RiderState);
            Assert.Equal(TashuurArt.Tashuur, _t.WhipState);
        }
        _t.Host.Advance(apart);
        whip();

        Assert.Equal(strokes, _t.Playing("tashuur"));
    }

    [Fact]
    public void The_stroke_ends_after_0_8_s_with_the_next_gesture()
    {
        _t.Horse.BoostSpeed();
        _t.Host.Advance(0.75);
        Assert.True(_t.Horse.isBoosting);

        // This brings the time since the stroke to about 0.85 s, just beyond its 0.8 s.
        _t.Host.Advance(0.1);

        Assert.False(_t.Horse.isBoosting);
        Assert.NotEqual(UnaachAnimation.Tashuur, _t.RiderState);
        Assert.True(_t.Horse.IsScheduled(HorseRender.PlayRandomIdleCall));
    }

    /// <summary>
    /// The rate is 1 + speed / 12 with the speed held between 0 and 6: 3 gives 1.25, 5 gives
    /// 1.41667, and 9 gives the same 1.5 as 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(3f, 1.25f)]
    [InlineData(5f, 1.41667f)]
    [InlineData(6f, 1.5f)]
    [InlineData(9f, 1.5f)]
    public void A_jump_plays_quicker_at_speed_and_returns_to_running_when_its_clip_ends(float speed, float playback)
    {
        _t.Horse.Jump(speed);

        var horse = _t.Horse.HorseAnimator;
        Assert.True(_t.Horse.isJumping);
        Assert.Equal(playback, horse.GetFloat("JumpSpeed"), 4);
        Assert.Equal(HorseRender.StateJumping, horse.GetInteger("State"));
        Assert.Equal(1, _t.Playing("jump"));
        _t.Host.Step();
        Assert.Equal(HorseAnimation.Jump, horse.GetCurrentState().Name);

        // One frame of 1/30 s has passed; each advance may run a frame over.
        var lasts = HorseAnimation.JumpSeconds / playback;
        // Together with the frame already stepped, this stops about 0.09 s before the clip ends.
        // The 0.1 s that follows passes the end by about 0.01 s, so a larger margin here would
        // break the later check.
        _t.Host.Advance(lasts - 0.12);
        Assert.True(_t.Horse.isJumping);
        _t.Host.Advance(0.1);
        Assert.False(_t.Horse.isJumping);
        Assert.Equal(HorseRender.StateRunning, horse.GetInteger("State"));
    }

    [Fact]
    public void A_jump_while_in_the_air_is_ignored()
    {
        _t.Horse.Jump(6);
        _t.Host.Advance(0.3);

        // Had this call been accepted, speed 0 would have set JumpSpeed back to 1.
        _t.Horse.Jump(0);

        Assert.Equal(1.5f, _t.Horse.HorseAnimator.GetFloat("JumpSpeed"));
        Assert.Equal(1, _t.Playing("jump"));
        // Still the first jump's 0.6 s, not a new one of 0.9 s from the second call.
        _t.Host.Advance(0.35);
        Assert.False(_t.Horse.isJumping);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_relayed_jump_plays_at_the_rivals_last_speed_and_never_on_the_local_horse(bool me, int jumps)
    {
        // The speed set next, 6.5, is above the limit of 6, so a relayed jump plays at 1.5. The
        // local horse keeps JumpSpeed at 1 because it never jumps.
        _t.Horse.SetIsMe(me);
        _t.Horse.SetSpeed(6.5f);

        _t.Horse.JumpFromServer();

        Assert.Equal(jumps, _t.Playing("jump"));
        Assert.Equal(jumps == 1, _t.Horse.isJumping);
        Assert.Equal(jumps == 1 ? 1.5f : 1f, _t.Horse.HorseAnimator.GetFloat("JumpSpeed"));
    }

    /// <summary>
    /// A draw equal to the last gesture moves on to the next number, wrapping after 3: 0 becomes 1,
    /// 2 becomes 3, and 3 becomes 0. Numbers 2 and 3 share the same rider and whip states, so only
    /// the number is sure to differ.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, UnaachAnimation.NormalIdle, "normalIdle", 0)]
    [InlineData(0, 0, 1, UnaachAnimation.SavlahIdle, "savlahIdle", 0)]
    [InlineData(-1, 2, 2, UnaachAnimation.RotateIdle, "rotateIdle_1", 1)]
    [InlineData(2, 2, 3, UnaachAnimation.RotateIdle, "rotateIdle_1", 1)]
    [InlineData(3, 3, 0, UnaachAnimation.NormalIdle, "normalIdle", 0)]
    public void An_idle_gesture_never_repeats_the_last_and_the_whirls_come_with_a_call(int last, int drawn, int played, string rider, string whip, int calls)
    {
        _t.Horse.lastRandom = last;
        // The gesture drawn, then the call's clip and the whirl's way round.
        _t.Horse.Random = new ScriptedRandom([drawn, 0, 1]);

        _t.Horse.PlayRandomIdle();

        Assert.Equal(played, _t.Horse.lastRandom);
        Assert.Equal(rider, _t.RiderState);
        Assert.Equal(whip, _t.WhipState);
        Assert.Equal(calls, _t.Playing("guuglah"));
    }

    /// <summary>Answers from a seeded source and notes the gesture the horse had each time it draws a new one.</summary>
    private sealed class Watching(HorseRender horse, List<int> before) : Random(11)
    {
        public override int Next(int maxValue)
        {
            // The limit of 4 tells a gesture draw from the other draws made on the same source. If
            // the number of gestures changes, this must change too, or nothing is noted.
            if (maxValue == 4)
            {
                before.Add(horse.lastRandom);
            }
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void Idle_gestures_follow_each_other_every_3_s_and_no_two_in_a_row_are_the_same()
    {
        var before = new List<int>();
        _t.Horse.Random = new Watching(_t.Horse, before);
        _t.Horse.PlayRandomIdle();

        // The first gesture plays at once and 40 more follow at 3 s intervals, which makes 41. The
        // extra 1.5 s ends the run midway between two gestures, away from any rounding of frames.
        _t.Host.Advance((40 * HorseRender.IdleEverySeconds) + 1.5);

        Assert.Equal(41, before.Count);
        // Each entry is the gesture before a draw. The first entry precedes all play and is
        // dropped, and the last gesture, which no later draw noted, is added.
        var played = before.Skip(1).Append(_t.Horse.lastRandom).ToList();
        Assert.All(played.Zip(played.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal([0, 1, 2, 3], played.Distinct().Order());
    }
}
