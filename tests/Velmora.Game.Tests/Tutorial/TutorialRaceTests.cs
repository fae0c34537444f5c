/*
 * Drives the tutorial scene on a headless host and checks what the player would see, from the wait
 * at the start line to the buttons that lead out of the scene. Each test makes its own
 * TutorialRide, which boots a game and loads the scene; the riding tests then set the stick, touch
 * the screen and move the host's time forward by hand. The ghost is the node of
 * SimpleMovementTutorial, the horse is the rendered one, and the tests compare the two positions.
 * Scene and movement are read through static instances, so the same property gives a new object
 * once the scene has been loaded again.
 */
using System.Numerics;
using Velmora.Engine.Storage;
using Velmora.Game.Core;
using Velmora.Game.Race;
using Velmora.Game.Settings;
using Velmora.Game.Store;
using Velmora.Rules.Movement;

namespace Velmora.Game.Tests.Tutorial;

public sealed class TutorialRaceTests
{
    [Fact]
    public void The_horse_stands_until_the_first_touch_however_full_the_bar_then_gallops_on_the_ghost()
    {
        using var ride = new TutorialRide();
        var start = ride.GhostAt;
        // The stick is held forward and aside before any touch, so standing still is down to the
        // missing touch and not to missing input.
        ride.Stick.Override = new Vector2(0.5f, 1);
        ride.Host.Advance(2);
        Assert.True(ride.Movement.isStarted);
        Assert.False(ride.Movement.isSoundPlaying);
        Assert.Equal(1, ride.Movement.Model.BarFill, 3);
        Assert.Equal(start, ride.GhostAt);
        // Only Z is compared for the horse, while the ghost's whole position must be unchanged.
        Assert.Equal(start.Z, ride.HorseAt.Z, 3);
        Assert.Equal(Vector3.Zero, ride.Movement.direction);
        var music = SoundManager.Instance!._audioSourceBg!;
        Assert.False(music.IsPlaying);

        // The touch, not the stick, sets off sound, music, animation and movement together; the
        // stick keeps its earlier override.
        ride.Touch();
        ride.Host.Advance(1);
        Assert.True(ride.Movement.isSoundPlaying);
        Assert.True(ride.Horse.footAudioSource!.IsPlaying, "no hooves");
        Assert.True(music.IsPlaying && SoundManager.Instance._bgMusics.Contains(music.Clip!), "no race music");
        Assert.Equal(HorseRender.StateRunning, ride.Horse.HorseAnimator.GetInteger("State"));
        Assert.True(ride.GhostAt.Z > start.Z + 5, "the ride did not move off the line");
        Assert.Equal(ride.GhostAt, ride.HorseAt);
        Assert.Equal(ride.Movement.currentSpeed, ride.Horse.currentSpeed);
        Assert.Equal(ride.Movement.currentSpeed / 5, ride.Movement.footPitch, 4);
        Assert.True(ride.Scene.indicator!.Progress > 0);
    }

    [Fact]
    public void The_finish_stops_the_ride_then_shows_the_winners_area_after_half_a_second_and_the_end_panel_after_three_and_a_half()
    {
        // RideToFinish returns as soon as the scene reports the finish, so the times below count
        // from that moment: checks at 0.4 and 0.6 bracket the half second, and 0.6 + 2.7 = 3.3 and
        // 3.6 bracket the three and a half.
        using var ride = new TutorialRide();
        ride.RideToFinish();
        Assert.False(ride.Movement.isStarted);
        Assert.False(ride.Horse.footAudioSource!.IsPlaying);
        Assert.True(ride.Scene.fadeInOut!.ActiveSelf);
        // Kept because the horse alone is moved to the winners' area; the ghost must stay where it
        // crossed the line.
        var ghostAtFinish = ride.GhostAt;

        ride.Host.Advance(0.4);
        Assert.True(ride.Scene.uiController!.ActiveInHierarchy);
        Assert.True(ride.Horse.IsGoingToBaria);
        ride.Host.Advance(0.2);
        Assert.False(ride.Scene.uiController.ActiveInHierarchy);
        Assert.Equal(ride.Scene.tsollohTrans!.Position, ride.HorseAt);
        Assert.Equal(ghostAtFinish, ride.GhostAt);

        ride.Host.Advance(2.7);
        Assert.False(ride.Scene.winpanel!.ActiveInHierarchy);
        ride.Host.Advance(0.3);
        Assert.True(ride.Scene.winpanel.ActiveInHierarchy);
        Assert.True(ride.Scene.isFinished);
    }

    [Fact]
    public void A_horse_that_meets_a_log_on_the_ground_is_slowed()
    {
        using var ride = new TutorialRide();
        var log = RaceTrack.Standard.ObstacleZs.First();
        // Eight units of run-up let the horse reach the log at a gallop, and no jump is made on
        // the way.
        ride.RideFrom(log - 8);
        ride.Stick.Override = new Vector2(0, 1);
        ride.Touch();
        Assert.True(ride.Host.RunUntil(() => ride.HorseAt.Z > log + 2, 5), "the horse never passed the log");
        // A value of 1 means no slowing; it is read just past the log, while the effect still
        // shows.
        Assert.True(ride.Movement.currentObstacle < 1, "the log did not slow the horse");
    }

    [Theory]
    [InlineData(2.5, false)]
    [InlineData(40, true)]
    public void A_jump_just_before_a_log_clears_it_and_one_landed_long_before_does_not(double jumpBefore, bool slowed)
    {
        using var ride = new TutorialRide();
        var log = RaceTrack.Standard.ObstacleZs.First();
        // Both cases gallop ten units before the jump. With 2.5 the ride starts 12.5 before the
        // log and is in the air over it; with 40 it starts 50 before, lands well short and meets
        // the log on the ground.
        ride.RideFrom(log - jumpBefore - 10);
        ride.Stick.Override = new Vector2(0, 1);
        ride.Touch();
        Assert.True(ride.Host.RunUntil(() => ride.HorseAt.Z > log - jumpBefore, 5), "the horse never came to the log");
        var bar = ride.Movement.Model.BarFill;
        ride.Movement.Jump();
        ride.Host.Step();
        Assert.True(ride.Horse.isJumping);
        Assert.Equal(bar - MovementRules.JUMP_COST, ride.Movement.Model.BarFill, 2);
        // A second jump in the air must be ignored: the bar stays one JUMP_COST down, not two.
        ride.Movement.Jump();
        ride.Host.Step();
        Assert.Equal(bar - MovementRules.JUMP_COST, ride.Movement.Model.BarFill, 2);
        Assert.True(ride.Host.RunUntil(() => ride.HorseAt.Z > log + 2, 5), "the horse never passed the log");
        Assert.Equal(slowed, ride.Movement.currentObstacle < 1);
    }

    [Fact]
    public void The_rider_wears_the_players_own_hat_and_outfit()
    {
        // The store is filled before the ride is made, since the TutorialRide constructor already
        // boots the game and loads the scene with it.
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.CURRENT_HAT, 2);
        store.SetInt(LocalKeys.CURRENT_CLOTH_KEY, 1);
        using var ride = new TutorialRide(store);
        Assert.Equal((2, 1), (ride.Horse.unaach.lastHatIndex, ride.Horse.unaach.ClothIndex));
        Assert.True(ride.Horse.isMe);
    }

    public static TheoryData<string, bool, string, bool> WaysOut => new()
    {
        // Button, after the finish, scene it leads to, tutorial marked done.
        { "TutorialDoneButton", false, SceneNames.Main, true },
        { "TutorialHomeButton", true, SceneNames.Main, true },
        { "TutorialAgainButton", true, SceneNames.Tutorial, false },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task Home_and_skip_mark_the_tutorial_done_and_go_to_the_menu_while_riding_again_starts_afresh(string button, bool finishFirst, string next, bool done)
    {
        // A real loopback stub is used so that calls made on the way to the menu get an answer;
        // routes without a set answer return code 0 with null data. The ride is declared later and
        // so is disposed first, while the stub is still up.
        await using var api = await new StubApi().Started();
        using var ride = new TutorialRide(apiUrl: api.Url);
        if (finishFirst)
        {
            ride.RideToFinish();
            // The end panel holds the home and again buttons, so time must pass until it is shown.
            ride.Host.Advance(TutorialScene.WinPanelAfter);
        }
        else
        {
            // Before any touch; the skip button comes up once the course has been on screen a moment.
            ride.Host.Advance(TutorialControl.ShowButtonAfterSeconds + 0.2);
        }
        ride.Game.Press(button);
        ride.Host.Step(2);
        Assert.Equal(next, ride.Game.SceneName);
        Assert.Equal(done, TutorialControl.IS_TUT_DONE);
        // The flag is checked in memory and in the store; the default of 0 makes a key that was
        // never written count as not done.
        Assert.Equal(done ? 1 : 0, ride.Game.Store.GetInt(TutorialControl.TUT_DONE_KEY, 0));
        if (next == SceneNames.Tutorial)
        {
            // Read again from the static instance, since riding again must give a scene with no
            // finish, panel or sound left over from the last ride.
            var fresh = TutorialScene.Instance!;
            Assert.False(fresh.isFinished);
            Assert.False(fresh.winpanel!.ActiveInHierarchy);
            Assert.False(SimpleMovementTutorial.Instance!.isSoundPlaying);
        }
    }
}
