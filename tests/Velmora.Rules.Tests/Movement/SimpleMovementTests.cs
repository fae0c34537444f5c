/*
 * Pins down the rules of a single horse's movement: speed, heading, energy bar, whip, jump and
 * obstacle slow-down. A test builds a movement, starts the race unless it is about the time before
 * the start, and then drives it by fixed steps with an input for each. Durations are turned into
 * step counts, so many tests stop one step short of a limit, check, and take the last step. Within
 * a step the bar refills before a whip or jump is paid for, and the expected bar values rest on
 * that order.
 */
using Velmora.Rules.Movement;
using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Tests.Movement;

public sealed class SimpleMovementTests
{
    private const double REFILL_PER_STEP = ENERGY_REFILL_PER_SECOND * FIXED_STEP;

    /// <summary>
    /// The race is started here because an unstarted ghost neither moves nor turns, and tests of
    /// speed or heading would see nothing.
    /// </summary>
    private static SimpleMovement Started(double bar = 1)
    {
        var movement = new SimpleMovement(bar: bar);
        movement.StartRace();
        return movement;
    }

    /// <summary>
    /// The same input goes into each step, so a press in it is pressed again every time. The
    /// default input has a centred joystick and no press, which keeps the heading.
    /// </summary>
    private static void Run(SimpleMovement movement, long steps, MovementInput input = default)
    {
        for (var i = 0; i < steps; i++)
        {
            movement.Step(input);
        }
    }

    // Ground speed is 2.2 × energy factor × speed; the whip's strength is chosen from the factor at
    // the moment of the whip (0.855 and up gives 13), and the published speed is factor × speed × 0.5.
    [Theory]
    [InlineData(1.0, false, 10, 22.0, 5.0)]
    [InlineData(0.5, false, 10, 19.8, 4.5)]
    [InlineData(0.1, false, 10, 18.04, 4.1)]
    [InlineData(1.0, true, 13, 28.6, 6.5)]
    [InlineData(0.3, true, 13, 24.596, 5.59)]
    [InlineData(0.276, true, 13, 24.4606, 5.5592)]
    [InlineData(0.27, true, 11, 20.6684, 4.6974)]
    [InlineData(0.2, true, 11, 20.3296, 4.6204)]
    [InlineData(0.1, true, 11, 19.8456, 4.5104)]
    public void Speed_follows_the_bar_and_the_whip(double bar, bool whip, double speed, double unitsPerSecond, double published)
    {
        // A bar of 0.3 has the factor 0.8 + 0.2 × 0.3 = 0.86, so the whip gives 13 and 2.2 × 0.86
        // × 13 = 24.596. The rows 0.276 and 0.27 lie on either side of 0.855. The factor is the
        // one before the whip is paid for.
        var movement = Started(bar);
        movement.Step(new MovementInput(0, 0, Whip: whip));

        Assert.Equal(speed, movement.Speed);
        // The tolerance leaves room for the one step of refill that enters the factor before the
        // speed is worked out.
        Assert.Equal(unitsPerSecond, movement.Z / FIXED_STEP, 0.01);
        Assert.Equal(0, movement.X);
        Assert.Equal(published, movement.PublishedSpeed, 0.005);
    }

    [Fact]
    public void Before_the_start_the_ghost_stays_but_the_bar_refills()
    {
        var movement = new SimpleMovement(3, 7, bar: 0.5);
        Run(movement, StepsIn(10), new MovementInput(1, 1));

        Assert.Equal((3.0, 7.0), (movement.X, movement.Z));
        // Ten seconds at 0.02 a second add 0.2, race or no race.
        Assert.Equal(0.7, movement.Bar, 1e-9);
        Assert.Equal(0, movement.HeadingDegrees);
    }

    // The joystick's forward component is held to 0.1..1 so the horse never stops or turns back;
    // a released or unreadable joystick keeps the heading.
    [Theory]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(0, 1, 0, 1, 0)]
    [InlineData(0, -1, 0, 0.1, 0)]
    [InlineData(1, 0, 1, 0.1, 84.2894)]
    [InlineData(-1, 0, -1, 0.1, 275.7106)]
    [InlineData(0.5, 0.5, 0.5, 0.5, 45)]
    [InlineData(-0.5, 0.5, -0.5, 0.5, 315)]
    [InlineData(3, 2, 1, 1, 45)]
    [InlineData(double.NaN, 1, 0, 1, 0)]
    [InlineData(0.000001, 0.000001, 0, 1, 0)]
    public void The_joystick_sets_the_heading(double jx, double jy, double dx, double dz, double degrees)
    {
        var movement = Started();
        movement.Step(new MovementInput(jx, jy));

        // The direction is not scaled to length one: (1, 0) becomes (1, 0.1), and atan(1 / 0.1) is
        // 84.2894 degrees. Headings run clockwise from straight ahead, so the mirror image to the
        // left is 360 less that.
        Assert.Equal((dx, dz), (movement.DirectionX, movement.DirectionZ));
        Assert.Equal(degrees, movement.HeadingDegrees, 0.001);
        Assert.Equal(degrees, movement.Snapshot.HeadingDegrees, 0.001);
    }

    [Fact]
    public void A_released_joystick_keeps_the_last_heading()
    {
        var movement = Started();
        movement.Step(new MovementInput(-1, 1));
        movement.Step(MovementInput.None);

        Assert.Equal(315, movement.HeadingDegrees, 1e-9);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Fully_sideways_the_ghost_stops_at_the_edge_and_still_creeps_forward(double side)
    {
        var movement = Started();
        Run(movement, StepsIn(10), new MovementInput(side, 0));

        // Exact, because x is clamped to the edge; the clamp takes nothing from the forward part
        // of the step.
        Assert.Equal(side * MAX_X, movement.X);
        // 0.1 / |(1, 0.1)| of 22 units a second.
        Assert.Equal(10 * 22 * 0.1 / Math.Sqrt(1.01), movement.Z, 0.5);
    }

    [Fact]
    public void The_bar_refills_from_its_floor_to_full_in_45_seconds()
    {
        // The 0.9 missing comes back at 0.02 a second, so 44 s reach only 0.98. The race need not
        // be started for this.
        var movement = new SimpleMovement(bar: 0.1);
        Run(movement, StepsIn(44));
        Assert.True(movement.Bar < 1);

        Run(movement, StepsIn(1));
        Assert.Equal(1, movement.Bar, 1e-9);

        Run(movement, StepsIn(10));
        Assert.Equal(1, movement.Bar);
    }

    [Fact]
    public void Whipping_a_bar_at_its_floor_shows_it_empty_for_one_step_then_back_at_the_floor()
    {
        var movement = Started(0.1);
        // The factor at the floor is 0.82, below 0.855, so the boost is the weak one. The whip is
        // not refused for lack of energy: the bar goes to about 0.1 - 0.125 and the next step
        // lifts it back to the floor.
        var (whipped, _) = movement.Step(new MovementInput(0, 0, Whip: true));

        Assert.True(whipped);
        Assert.Equal(WEAK_BOOST_SPEED, movement.Speed);
        Assert.True(movement.Bar < 0);
        Assert.Equal(0, movement.BarFill);

        movement.Step(MovementInput.None);
        Assert.Equal(ENERGY_FLOOR, movement.Bar);
        Assert.Equal(0.82, movement.EnergyFactor, 1e-12);
    }

    // Spending as fast as the guards allow drives the bar to its floor, where the horse runs at
    // 0.82 of its speed and never slower.
    [Fact]
    public void Draining_the_bar_slows_the_horse_to_its_floor_factor_and_no_further()
    {
        var movement = Started();
        var slowest = double.MaxValue;
        for (var i = 0; i < StepsIn(30); i++)
        {
            var z = movement.Z;
            movement.Step(new MovementInput(0, 1, Whip: true, Jump: true));
            // Dividing the distance by step time, speed and multiplier leaves the energy factor
            // alone, so boosted and unboosted steps can be compared.
            slowest = Math.Min(slowest, (movement.Z - z) / (FIXED_STEP * movement.Speed * SPEED_MULTIPLIER));
        }
        Assert.Equal(0.82, slowest, 1e-3);
        Assert.True(slowest >= 0.82 - 1e-12);
        Assert.True(movement.Bar < 0.11);
    }

    // A whip lasts 3 s and cannot be repeated while it lasts; once over, another costs 0.125 more.
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(2, false)]
    [InlineData(2.99, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void A_whip_cannot_be_repeated_while_its_boost_lasts(double later, bool accepted)
    {
        var movement = Started();
        movement.Step(new MovementInput(0, 0, Whip: true));
        var steps = StepsIn(later);
        // One step fewer, since the second whip below is itself the step that falls at the tested
        // time.
        Run(movement, steps - 1);
        var bar = movement.Bar;

        var (whipped, _) = movement.Step(new MovementInput(0, 0, Whip: true));

        Assert.Equal(accepted, whipped);
        // True in every row: either the first boost still runs or the second has just begun.
        Assert.True(movement.IsBoosting);
        var spent = accepted ? WHIP_COST : 0;
        Assert.Equal(Math.Min(1, bar + REFILL_PER_STEP) - spent, movement.Bar, 1e-9);
    }

    [Fact]
    public void The_boost_ends_exactly_three_seconds_after_the_whip()
    {
        var movement = Started();
        movement.Step(new MovementInput(0, 0, Whip: true));
        // The whip's own step is already boosted and counts towards the three seconds.
        Run(movement, StepsIn(BOOST_SECONDS) - 1);
        Assert.Equal((true, STRONG_BOOST_SPEED), (movement.IsBoosting, movement.Speed));

        Run(movement, 1);
        Assert.Equal((false, BASE_SPEED), (movement.IsBoosting, movement.Speed));
    }

    /// <summary>
    /// The rows fit 10.8 / (12 + speed) with the speed held to 0..6: 3 gives 0.72 and 60 gives the
    /// same 0.6 as 6. NaN counts as standing still.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9)]
    [InlineData(-3, 0.9)]
    [InlineData(double.NaN, 0.9)]
    [InlineData(3, 0.72)]
    [InlineData(5, 0.635294)]
    [InlineData(6, 0.6)]
    [InlineData(60, 0.6)]
    public void A_jump_lasts_longer_the_slower_the_horse(double publishedSpeed, double seconds) =>
        Assert.Equal(seconds, JumpSeconds(publishedSpeed), 1e-6);

    [Fact]
    public void A_jump_costs_a_little_energy_no_speed_and_cannot_be_repeated_in_the_air()
    {
        var movement = Started();
        var (_, jumped) = movement.Step(new MovementInput(0, 0, Jump: true));
        Assert.True(jumped);
        Assert.Equal(1 - JUMP_COST, movement.Bar, 1e-12);
        Assert.Equal(22, movement.Z / FIXED_STEP, 1e-9);

        // A full bar without a whip publishes 10 × 1 × 0.5 = 5, the speed this jump's length is
        // set by.
        var airborne = StepsIn(JumpSeconds(5));
        Run(movement, airborne - 2);
        (_, jumped) = movement.Step(new MovementInput(0, 0, Jump: true));
        Assert.False(jumped);
        Assert.True(movement.IsJumping);
        // A refused press costs nothing: since the jump the bar has only gained its refill for
        // each step.
        Assert.Equal(1 - JUMP_COST + (airborne - 1) * REFILL_PER_STEP, movement.Bar, 1e-9);

        (_, jumped) = movement.Step(new MovementInput(0, 0, Jump: true));
        Assert.True(jumped);
    }

    // Hits within a second stack to a floor of 0.4; the slow-down ends a second after the last hit
    // and reaches the speed from the next step on.
    [Theory]
    [InlineData(1, 0.8)]
    [InlineData(2, 0.6)]
    [InlineData(3, 0.4)]
    [InlineData(5, 0.4)]
    public void Obstacle_hits_stack_to_a_floor(int hits, double factor)
    {
        var movement = Started();
        for (var i = 0; i < hits; i++)
        {
            // Each hit takes 0.2 off the factor and starts the second anew. In the row of five,
            // the last comes a full second after the first and still finds the stack in place.
            movement.OnObstacleEnter();
            Run(movement, StepsIn(0.25));
        }
        Assert.Equal(factor, movement.ObstacleFactor, 1e-12);
        Assert.Equal(factor, movement.EnergyFactor, 1e-12);

        // A quarter second has already run since the last hit, so only the rest of the second is
        // left, less one step.
        Run(movement, StepsIn(OBSTACLE_SECONDS - 0.25) - 1);
        Assert.True(movement.IsObstacleSlowed);
        Run(movement, 1);
        Assert.Equal((false, 1.0, 1.0), (movement.IsObstacleSlowed, movement.ObstacleFactor, movement.EnergyFactor));
    }

    [Fact]
    public void The_ghost_running_into_an_obstacle_is_set_back_by_two_headings()
    {
        var movement = Started();
        movement.Step(new MovementInput(0.5, 0.5));
        var (x, z) = (movement.X, movement.Z);

        movement.OnGhostCollision();

        // The heading is (0.5, 0.5), so twice that is 1 on both axes. The collision also counts as
        // an obstacle hit.
        Assert.Equal((x - 1, z - 1), (movement.X, movement.Z));
        Assert.Equal(0.8, movement.ObstacleFactor, 1e-12);
    }

    [Fact]
    public void The_trailing_bar_shows_the_level_before_the_last_spend_for_three_seconds()
    {
        var movement = Started();
        movement.Step(new MovementInput(0, 0, Whip: true));
        Run(movement, StepsIn(1));
        movement.Step(new MovementInput(0, 0, Jump: true));
        // Adding the cost back gives the level just before the jump. The whip's higher level, from
        // a second earlier, must no longer show.
        var beforeJump = movement.Bar + JUMP_COST;

        Run(movement, StepsIn(TRAILING_BAR_SECONDS) - 1);
        Assert.Equal(beforeJump, movement.TrailingFill, 1e-9);

        Run(movement, 1);
        Assert.Equal(movement.BarFill, movement.TrailingFill);
    }

    [Fact]
    public void Stopping_the_race_leaves_the_ghost_where_it_is()
    {
        var movement = Started();
        Run(movement, 60);
        var z = movement.Z;
        movement.StopRace();
        Run(movement, 60, new MovementInput(0, 1));

        Assert.Equal(z, movement.Z);
    }

    // Whatever is pressed and hit, a step is never longer than full boost on a full bar (28.6
    // units a second) nor shorter than the weakest mix of bar floor and obstacle floor.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Speed_stays_within_its_limits_whatever_the_input(int seed)
    {
        var random = new Random(seed);
        var movement = Started();
        // 2.2 × 0.82 × 0.4 × 10 = 7.216 units a second.
        var slowest = 2.2 * 0.82 * OBSTACLE_FACTOR_MIN * BASE_SPEED;
        for (var i = 0; i < StepsIn(120); i++)
        {
            if (random.NextDouble() < 0.02)
            {
                movement.OnObstacleEnter();
            }
            var (x, z) = (movement.X, movement.Z);
            movement.Step(new MovementInput(0, 1, Whip: random.NextDouble() < 0.05, Jump: random.NextDouble() < 0.05));
            // Measured from the change in position, not from the reported speed, so the limits
            // hold for what the ghost really covers.
            var perSecond = Math.Sqrt(Math.Pow(movement.X - x, 2) + Math.Pow(movement.Z - z, 2)) / FIXED_STEP;
            Assert.InRange(perSecond, slowest - 1e-9, 28.6 + 1e-9);
            Assert.InRange(movement.PublishedSpeed, 0.82 * OBSTACLE_FACTOR_MIN * BASE_SPEED / 2 - 1e-9, 6.5 + 1e-9);
            // A whip and a jump can both be paid in one step from the floor, and the bar stays
            // that low until the next step.
            Assert.InRange(movement.Bar, ENERGY_FLOOR - WHIP_COST - JUMP_COST, ENERGY_TOTAL);
        }
    }

    /// <summary>
    /// NaN compares false with every number, so a check for values below zero would not catch it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_speed_multiplier_that_is_not_a_finite_non_negative_number_is_refused(double multiplier) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SimpleMovement(speedMultiplier: multiplier));
}
