/*
 * Shows that movement depends on time and input, not on how time is cut into frames. A scripted
 * race is run at several frame rates, and its snapshots, taken every sixth of a second, are
 * compared with those at 60 frames a second. The remaining tests look at the mechanism: frame time
 * is gathered until a fixed step is full, a press is held until a step can take it, and a long
 * stall is cut short.
 */
using Velmora.Rules.Movement;
using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Tests.Movement;

public sealed class FrameRateTests
{
    // Inputs change only on sixths of a second, which every tested frame rate lands on, as a real
    // press lands on some frame's boundary.
    private const int SIXTHS = 6;

    /// <summary>
    /// The two whips are 20 sixths (3.33 s) apart, so the first boost is over before the second
    /// press. From sixth 27 the stick stays fully right, which carries the ghost to the edge.
    /// </summary>
    private static MovementInput InputFor(int sixth) => sixth switch
    {
        0 => new MovementInput(0, 1, Whip: true),
        6 => new MovementInput(0.4, 0.8, Jump: true),
        13 => new MovementInput(-0.7, 0.3),
        20 => new MovementInput(0, 0, Whip: true),
        27 => new MovementInput(1, 0, Jump: true),
        _ => new MovementInput(sixth < 13 ? 0.4 : sixth < 27 ? -0.7 : 1, 0),
    };

    private static List<MovementSnapshot> Race(double frame, int seconds)
    {
        var movement = new SimpleMovement(bar: 0.6);
        movement.StartRace();
        var snapshots = new List<MovementSnapshot>();
        // Gives 5 frames at 1/30, 20 at 1/120 and 24 at 1/144; rounding keeps a quotient just
        // under a whole number from losing a frame.
        var framesPerSixth = (int)Math.Round(1.0 / SIXTHS / frame);
        for (var sixth = 0; sixth < seconds * SIXTHS; sixth++)
        {
            if (sixth is 9 or 10 or 11)
            {
                // Three hits a sixth apart stack. They come between frames, at the same race time
                // for every frame rate.
                movement.OnObstacleEnter();
            }
            var input = InputFor(sixth);
            for (var f = 0; f < framesPerSixth; f++)
            {
                // A press arrives once, on the first frame after it happened.
                movement.Advance(frame, f == 0 ? input : input with { Whip = false, Jump = false });
            }
            snapshots.Add(movement.Snapshot);
        }
        return snapshots;
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 120)]
    public void The_same_inputs_give_the_same_states_at_any_frame_rate(double frame)
    {
        var reference = Race(1.0 / 60, 8);
        var other = Race(frame, 8);

        Assert.Equal(reference.Count, other.Count);
        for (var i = 0; i < reference.Count; i++)
        {
            Assert.Equal(reference[i].X, other[i].X, 1e-9);
            Assert.Equal(reference[i].Z, other[i].Z, 1e-9);
            Assert.Equal(reference[i].Speed, other[i].Speed, 1e-9);
            Assert.Equal(reference[i].HeadingDegrees, other[i].HeadingDegrees, 1e-9);
        }
        // The script did reach the rules it is meant to cover.
        Assert.Contains(reference, s => s.Speed > 5.01);
        Assert.Contains(reference, s => Math.Abs(s.X - MAX_X) < 1e-9);
    }

    [Fact]
    public void A_press_in_a_frame_too_short_for_a_step_waits_for_the_next_step()
    {
        var movement = new SimpleMovement();
        var first = movement.Advance(FIXED_STEP / 3, new MovementInput(0, 0, Whip: true));
        // A third of a step is left from the first frame, so 4/3 are on hand: one step runs, and
        // it reports the whip although this frame's own input is empty.
        var second = movement.Advance(FIXED_STEP, MovementInput.None);

        Assert.Equal(new MovementFrame(0, false, false), first);
        Assert.Equal(new MovementFrame(1, true, false), second);
    }

    [Fact]
    public void Several_steps_in_one_frame_take_a_press_once()
    {
        var movement = new SimpleMovement();
        movement.Advance(4 * FIXED_STEP, new MovementInput(0, 0, Jump: true));

        // Only three of the four steps add to the bar: in the first it is already full when the
        // jump is paid.
        Assert.Equal(1 - JUMP_COST + 3 * ENERGY_REFILL_PER_SECOND * FIXED_STEP, movement.Bar, 1e-12);
    }

    // A stall runs a bounded burst of steps and drops the rest; a frame time that is not a
    // forward time runs nothing.
    [Theory]
    [InlineData(1.0, MAX_STEPS_PER_ADVANCE)]
    [InlineData(3600.0, MAX_STEPS_PER_ADVANCE)]
    [InlineData(0.1, 6)]
    [InlineData(0.0, 0)]
    [InlineData(-0.5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    public void A_frame_runs_a_bounded_number_of_steps(double frame, int steps)
    {
        var stepper = new FixedStepper();
        Assert.Equal(steps, stepper.Accumulate(frame));
        // One more step's time must give exactly one step, so neither a backlog from a stall nor a
        // NaN may stay in the stepper.
        Assert.Equal(1, stepper.Accumulate(FIXED_STEP));
    }
}
