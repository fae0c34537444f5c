/*
 * Pins down the rules of the player's ghost: speed, steering, whip, jump, obstacles, energy and
 * the data it publishes. Each test builds a MovementFixture, usually calls StartRace, acts through
 * the stick, the buttons or the movement's own methods, and advances a manual clock before reading
 * the result. Whip and Jump on the fixture press the button and run one frame, which counts
 * towards elapsed time. Movement.currentEnergy is the factor applied to speed, while
 * Indicator.currentEnergy is the level of the bar.
 */
using System.Numerics;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Race;

public sealed class SimpleMovementTests
{
    /// <summary>Ground speed over <paramref name="seconds"/> of racing straight ahead, in units per second.</summary>
    private static float ForwardSpeed(MovementFixture f, double seconds)
    {
        // Measures progress along Z alone, so sideways movement is left out. Measuring also moves
        // the race on: the bar refills and the boost and obstacle timers run during it.
        var from = f.GhostPosition.Z;
        f.Host.Advance(seconds);
        return (f.GhostPosition.Z - from) / (float)seconds;
    }

    [Fact]
    public void Creating_the_movement_asks_for_sixty_frames_a_second()
    {
        using var f = new MovementFixture();
        Assert.Equal(SimpleMovement.TARGET_FRAME_RATE, f.Host.TargetFrameRate);
        // The line above compares against the constant and would pass at any rate; this one fixes
        // the number itself.
        Assert.Equal(60, f.Host.TargetFrameRate);
    }

    [Fact]
    public void Before_the_start_the_ghost_stands_still_whatever_the_stick_says()
    {
        using var f = new MovementFixture();
        // The race is not started here, so even a full stick must leave the ghost at the fixture's
        // default place with a zero heading.
        f.Steer(1, 1);
        f.Host.Advance(2);
        Assert.Equal(new Vector3(3, 0.5f, 0), f.GhostPosition);
        Assert.Equal(Vector3.Zero, f.Movement.direction);
    }

    /// <summary>
    /// The figures fit a factor of 0.8 + 0.2 × bar on a top speed of 22: a bar of 0.1 gives 0.82
    /// and 18.04, and a bar of 0.875 gives 0.975.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, 22.0)]
    [InlineData(0.1, false, 18.04)]
    // A whip from a full bar spends 0.125 of it: factor 0.975 of the full boost's 28.6.
    [InlineData(1.0, true, 28.6 * 0.975)]
    public void An_untouched_stick_runs_straight_ahead_at_the_bars_speed(double bar, bool whip, double expected)
    {
        using var f = new MovementFixture(bar: bar);
        f.Movement.StartRace();
        if (whip)
        {
            f.Whip();
        }
        // The whip's spend reaches the speed one step late, so this step keeps the frame at the
        // old factor out of the measurement.
        f.Host.Step();
        var x = f.GhostPosition.X;

        // Over a tenth of a second the bar's refill changes the speed by well under 0.01.
        Assert.Equal(expected, ForwardSpeed(f, 0.1), 0.02);
        Assert.Equal(x, f.GhostPosition.X);
        Assert.Equal(0.5f, f.GhostPosition.Y);
    }

    /// <summary>
    /// The yaw is the angle of the heading from straight ahead, in degrees from 0 to 360. Sideways
    /// right becomes (1, 0.1), whose angle is atan(10) = 84.29, and its mirror image is 360 - 84.29
    /// = 275.71. Pulling back does not turn the horse: -0.8 is raised to 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0.1f, 84.29)]
    [InlineData(-1f, 0f, -1f, 0.1f, 275.71)]
    [InlineData(0f, -1f, 0f, 0.1f, 0f)]
    [InlineData(-0.5f, 0.5f, -0.5f, 0.5f, 315f)]
    [InlineData(0.6f, -0.8f, 0.6f, 0.1f, 80.54)]
    public void The_stick_sets_the_heading_with_its_forward_part_kept_between_a_tenth_and_one(float jx, float jy, float hx, float hz, double yaw)
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Steer(jx, jy);
        f.Host.Step(3);
        Assert.Equal(new Vector3(hx, 0, hz), f.Movement.direction);
        Assert.Equal(yaw, f.Movement.GetY(), 1);

        // Letting go keeps the last heading: the horse never stops and never turns back.
        f.ReleaseStick();
        var before = f.GhostPosition;
        f.Host.Advance(0.5);
        Assert.Equal(new Vector3(hx, 0, hz), f.Movement.direction);
        Assert.True(f.GhostPosition.Z > before.Z);
    }

    [Fact]
    public void No_stick_at_all_during_the_race_is_straight_ahead()
    {
        using var f = new MovementFixture();
        // A stick that was not moved since the start gives a full forward heading of 1, unlike one
        // pulled straight back, which gives 0.1.
        f.ReleaseStick();
        f.Movement.StartRace();
        f.Host.Advance(1);
        Assert.Equal(new Vector3(0, 0, 1), f.Movement.direction);
        Assert.Equal(0f, f.Movement.GetY());
        Assert.Equal(3f, f.GhostPosition.X);
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(-1f, -60f)]
    public void A_stick_held_fully_sideways_stops_the_ghost_at_the_course_edge_still_going_forwards(float jx, float edge)
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Steer(jx, 0);
        // From X = 3 the far edge is 63 units away; at nearly 22 units a second sideways that
        // takes about 2.9 s, so 5 s reaches either edge.
        f.Host.Advance(5);
        Assert.Equal(edge, f.GhostPosition.X);
        var z = f.GhostPosition.Z;
        f.Host.Advance(1);
        Assert.Equal(edge, f.GhostPosition.X);
        // A tenth of the heading goes forwards: 22 / sqrt(1.01) / 10 units a second.
        Assert.Equal(22 * 0.1 / Math.Sqrt(1.01), f.GhostPosition.Z - z, 1);
    }

    /// <summary>
    /// The energy factor is judged before the whip's own spend. A bar of 0.3 gives 0.86 and the
    /// full boost, though the 0.175 left after it would give 0.835; a bar of 0.2 gives 0.84 and the
    /// smaller boost.
    /// </summary>
    [Theory]
    [InlineData(1.0, 13)]
    [InlineData(0.3, 13)]
    [InlineData(0.2, 11)]
    [InlineData(0.1, 11)]
    public void A_whip_boosts_to_thirteen_only_from_an_energy_factor_of_0_855(double bar, float boosted)
    {
        using var f = new MovementFixture(bar: bar);
        f.Movement.StartRace();
        var before = f.Indicator.currentEnergy;
        f.Whip();
        Assert.True(f.Movement.isBoosting);
        Assert.Equal(boosted, f.Movement.speed);
        Assert.Equal(1, f.Whips);
        // The frame refills first, capped at 1, and then spends, held at 0. A bar of 0.3 ends at
        // 0.3003 - 0.125 = 0.1753, and a bar of 0.1 ends at 0.
        Assert.Equal(Math.Max(0, Math.Min(1, before + (0.02f / 60)) - 0.125f), f.Indicator.EnergyFill, 4);
    }

    [Fact]
    public void A_whip_lasts_three_seconds_and_a_second_one_while_it_lasts_is_ignored()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Whip();
        var afterFirst = f.Indicator.currentEnergy;

        f.Host.Advance(2);
        // The button still accepts the press, but the movement ignores it: no datagram is added,
        // and the bar has grown by refill since the first whip.
        f.Whip();
        Assert.Equal(1, f.Whips);
        Assert.True(f.Indicator.currentEnergy > afterFirst);
        Assert.Equal(13f, f.Movement.speed);

        // With the two frames run by Whip, this comes to about 3.01 s since the first press, just
        // past the end of the boost.
        f.Host.Advance(0.98);
        Assert.False(f.Movement.isBoosting);
        Assert.Equal(10f, f.Movement.speed);

        var before = f.Indicator.currentEnergy;
        f.Whip();
        Assert.Equal(2, f.Whips);
        Assert.True(f.Movement.isBoosting);
        Assert.Equal(before - 0.125f, f.Indicator.currentEnergy, 2);
    }

    [Fact]
    public void A_whip_from_the_floor_of_the_bar_shows_it_empty_for_one_frame_then_back_at_the_floor()
    {
        // The spend of 0.125 exceeds the 0.1 in the bar, yet the whip is still granted, with the
        // smaller boost.
        using var f = new MovementFixture(bar: 0.1);
        f.Movement.StartRace();
        f.Whip();
        Assert.Equal(0f, f.Indicator.EnergyFill);
        Assert.Equal(11f, f.Movement.speed);
        f.Host.Step();
        Assert.Equal(0.1f, f.Indicator.EnergyFill, 3);
    }

    [Fact]
    public void A_jump_spends_three_hundredths_of_the_bar_and_is_ignored_while_the_horse_is_in_the_air()
    {
        using var f = new MovementFixture(bar: 0.5);
        f.Movement.StartRace();
        var before = f.Indicator.currentEnergy;
        f.Jump();
        Assert.Equal(1, f.Jumps);
        var afterJump = f.Indicator.currentEnergy;
        // One frame of refill and then the spend: 0.5 + 0.0003 - 0.03 = 0.4703.
        Assert.Equal(before + (0.02f / 60) - 0.03f, afterJump, 4);

        // Still in the air: the press neither spends nor tells the relay.
        f.Jump();
        Assert.Equal(1, f.Jumps);
        Assert.True(f.Indicator.currentEnergy > afterJump);

        // After this second the first jump is over, so the flag set by hand on the visible horse
        // is what blocks the next press. Clearing it lets a jump through at once.
        f.Host.Advance(1);
        f.Horse.isJumping = true;
        f.Jump();
        Assert.Equal(1, f.Jumps);

        f.Horse.isJumping = false;
        f.Jump();
        Assert.Equal(2, f.Jumps);
    }

    [Fact]
    public void A_jump_changes_no_speed()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Host.Step();
        var speed = f.Movement.GetCurrentSpeed();
        f.Jump();
        // Read directly after the jump's own frame, before the smaller bar has reached the energy
        // factor.
        Assert.Equal(speed, f.Movement.GetCurrentSpeed(), 2);
        Assert.Equal(10f, f.Movement.speed);
    }

    [Fact]
    public void Obstacle_hits_within_a_second_stack_down_to_0_4_and_clear_a_second_after_the_last()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Host.Step();
        // The hits come 0.2 s apart, so none has worn off when the next arrives. Each takes 0.2
        // off the obstacle factor until it rests at 0.4, which the fourth hit cannot lower.
        foreach (var expected in new[] { 0.8f, 0.6f, 0.4f, 0.4f })
        {
            f.Movement.OnObstacleEnter();
            Assert.Equal(expected, f.Movement.currentObstacle, 4);
            f.Host.Advance(0.2);
        }
        Assert.True(f.Movement.isObstacleEnter);
        Assert.Equal(0.4f, f.Movement.currentEnergy, 4);
        Assert.Equal(22 * 0.4, ForwardSpeed(f, 0.5), 1);

        // The last hit is 0.7 s old before this line, 0.2 s from the loop and 0.5 s from the
        // measurement, and 1.1 s old after it, which is past the one-second hold.
        f.Host.Advance(0.4);
        Assert.False(f.Movement.isObstacleEnter);
        Assert.Equal(1f, f.Movement.currentObstacle);
        Assert.Equal(22, ForwardSpeed(f, 0.5), 1);
    }

    [Fact]
    public void Removing_the_obstacle_frees_the_ghost_at_once()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Movement.OnObstacleEnter();
        // Without this call the slowdown would hold for a second, so a single frame is enough to
        // show that it ended early.
        f.Movement.RemoveObstacle();
        f.Host.Step();
        Assert.False(f.Movement.isObstacleEnter);
        Assert.Equal(1f, f.Movement.currentEnergy);
    }

    [Theory]
    [InlineData(SimpleMovement.OBSTACLE_LAYER, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void Only_an_obstacle_sets_the_ghost_back_by_two_headings_and_slows_it(int layer, bool slowed)
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Steer(0.5f, 1);
        f.Host.Advance(1);
        var before = f.GhostPosition;

        // The collision takes effect inside the call, so no frame is run before the checks. An
        // obstacle moves the ghost back by twice (0.447, 0.894), about 0.89 in X and 1.79 in Z.
        f.Movement.OnGhostCollision(layer);
        // The stick's reading is kept within the unit circle, so the heading here is (0.447, 0.894).
        var expected = slowed ? before - (2 * f.Movement.direction) : before;
        Assert.Equal(expected.X, f.GhostPosition.X, 4);
        Assert.Equal(expected.Z, f.GhostPosition.Z, 4);
        Assert.Equal(slowed, f.Movement.isObstacleEnter);
        Assert.Equal(slowed ? 0.8f : 1f, f.Movement.currentObstacle, 4);
    }

    [Fact]
    public void The_published_speed_is_half_of_speed_times_energy_and_the_channel_sends_it_with_the_heading()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Host.Step();
        // A base speed of 10 with a full factor of 1, halved, gives 5; the method and the field
        // must agree.
        Assert.Equal(5f, f.Movement.GetCurrentSpeed(), 3);
        Assert.Equal(5f, f.Movement.currentSpeed, 3);

        // The spend reaches the energy factor from the step after the whip.
        f.Whip();
        f.Host.Step();
        Assert.Equal(13 * 0.975f * 0.5f, f.Movement.GetCurrentSpeed(), 2);
    }

    [Fact]
    public void The_position_datagram_carries_the_ghosts_place_speed_and_heading()
    {
        using var f = new MovementFixture();
        var udp = Velmora.Game.Net.ZudaUDP.Instance!;
        f.Movement.StartRace();
        f.Steer(1, 1);
        f.Host.Advance(1);
        // Sends a position datagram, which is then read as the last entry in Sent. The type is in
        // byte 0, X at offset 2, Z at 6, the halved speed at 12 and the heading in degrees at 16.
        udp.StartRace(f.Ghost.Transform, MovementFixture.LocalSlot);
        var position = f.Sent[^1].Bytes;
        Assert.Equal((byte)Velmora.Protocol.Race.RaceMessageType.Position, position[0]);
        Assert.Equal(f.GhostPosition.X, BitConverter.ToSingle(position, 2));
        Assert.Equal(f.GhostPosition.Z, BitConverter.ToSingle(position, 6));
        Assert.Equal(5f, BitConverter.ToSingle(position, 12), 3);
        Assert.Equal(45f, BitConverter.ToSingle(position, 16), 3);
    }

    [Fact]
    public void Stopping_the_race_leaves_the_ghost_where_it_is_while_the_bar_refills()
    {
        using var f = new MovementFixture(bar: 0.5);
        f.Movement.StartRace();
        f.Host.Advance(1);
        f.Movement.StopRace();
        // One frame lets the stop settle before the reference place and level are taken. The 2 s
        // that follow add 2 × 0.02 = 0.04 to the bar.
        f.Host.Step();
        var at = f.GhostPosition;
        var bar = f.Indicator.currentEnergy;
        f.Host.Advance(2);
        Assert.Equal(at, f.GhostPosition);
        Assert.Equal(bar + 0.04f, f.Indicator.currentEnergy, 3);
    }

    [Fact]
    public void The_ghosts_lead_over_the_visible_horse_is_measured_each_frame()
    {
        using var f = new MovementFixture();
        // The visible horse stays at Z = -4 through this test, so the lead must equal the ghost's
        // Z plus 4.
        f.Horse.Node.Transform.Position = new Vector3(3, 0, -4);
        f.Movement.StartRace();
        f.Host.Advance(1);
        Assert.Equal(f.GhostPosition.Z + 4, f.Movement.currentOffsetZ, 3);
    }

    [Fact]
    public void The_start_marker_the_race_placed_the_ghost_on_after_creation_is_where_it_starts()
    {
        using var f = new MovementFixture();
        f.Ghost.Transform.Position = new Vector3(-9, 0.5f, 12);
        f.Movement.StartRace();
        f.Host.Step();
        Assert.Equal(-9f, f.GhostPosition.X);
        // One frame at 22 units a second covers about 0.37, so the ghost must be just past 12 and
        // not near the place it was created at.
        Assert.InRange(f.GhostPosition.Z, 12f, 12.5f);
    }

    [Fact]
    public void A_scripted_driver_replaces_the_stick_and_rides_to_its_target_at_forty_a_second()
    {
        using var f = new MovementFixture();
        var target = new Node(f.Host, "Target");
        target.Transform.Position = new Vector3(3, 0.5f, 100);
        var driver = f.Ghost.AddComponent<TestMovementControl>();
        driver.target = target.Transform;
        f.Movement.testMovementControl = driver;
        // A full sideways stick would pull the ghost off X = 3, so the unchanged X below proves
        // that the driver has taken over.
        f.Steer(1, 0);

        f.Movement.StartRace();
        // Speed and heading are set by StartRace itself, before any frame has run.
        Assert.Equal(5f, f.Movement.GetCurrentSpeed());
        Assert.Equal(new Vector3(0, 0, 1), f.Movement.direction);
        f.Host.Step();
        var z = f.GhostPosition.Z;
        f.Host.Advance(1);
        Assert.Equal(40, f.GhostPosition.Z - z, 2);
        Assert.Equal(3f, f.GhostPosition.X);
        // Another 3 s at 40 a second would carry the ghost well past Z = 100, so the exact match
        // shows that it stops on the target.
        f.Host.Advance(3);
        Assert.Equal(target.Transform.Position, f.GhostPosition);
    }

    [Fact]
    public void The_ghost_rides_the_same_path_at_thirty_and_at_a_hundred_and_forty_four_frames_a_second()
    {
        // Every press lands on a clock time both frame rates reach, a sixth of a second apart.
        static void AdvanceTo(MovementFixture f, double seconds) => f.Host.Advance(seconds - f.Host.Clock.RealSeconds);

        (Vector3 Mid, Vector3 End, float Bar) Ride(double frameSeconds)
        {
            // The marks are absolute clock times, so the frame run inside Whip is made up by the
            // next AdvanceTo. A sixth of a second is 5 frames at 30 a second and 24 at 144.
            using var f = new MovementFixture(frameSeconds);
            f.Steer(0.3f, 0.8f);
            AdvanceTo(f, 1.0 / 6);
            f.Movement.StartRace();
            f.Whip();
            AdvanceTo(f, 13.0 / 6);
            var mid = f.GhostPosition;
            // The hit comes 2 s after the start, during the boost, and the 4 s left cover the end
            // of both the slowdown and the boost.
            f.Movement.OnObstacleEnter();
            AdvanceTo(f, 37.0 / 6);
            return (mid, f.GhostPosition, f.Indicator.currentEnergy);
        }

        var slow = Ride(1.0 / 30);
        var fast = Ride(1.0 / 144);
        Assert.Equal(slow.Mid.X, fast.Mid.X, 3);
        Assert.Equal(slow.Mid.Z, fast.Mid.Z, 3);
        Assert.Equal(slow.End.X, fast.End.X, 3);
        Assert.Equal(slow.End.Z, fast.End.Z, 3);
        Assert.Equal(slow.Bar, fast.Bar, 4);
        // Two ghosts that stood still would also agree, so the distance proves that the ride took
        // place.
        Assert.True(slow.End.Z > 100);
    }
}
