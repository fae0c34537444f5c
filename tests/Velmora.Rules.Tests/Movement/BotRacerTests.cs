/*
 * Rides computer-driven racers over straight courses and checks their time, obstacle hits and
 * repeatability. A driver, built from a seed and the obstacles' z positions, chooses the input,
 * and the racer feeds it to a movement that must have been started first. Courses are ridden
 * either one fixed step at a time or by frame times that the racer turns into such steps.
 */
using Velmora.Rules.Movement;
using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Tests.Movement;

public sealed class BotRacerTests
{
    private static BotRacer Bot(int seed, IEnumerable<double> obstacles, double jumpLead = 2)
    {
        var movement = new SimpleMovement();
        movement.StartRace();
        return new BotRacer(movement, new BotDriver(seed, obstacles, jumpLead: jumpLead));
    }

    /// <summary>Steps until the bot crosses <paramref name="finishZ"/>; the seconds it took.</summary>
    private static double RunTo(BotRacer bot, double finishZ)
    {
        // Ten minutes of race time bounds the loop, so a bot that stops moving fails the test
        // instead of hanging it.
        var limit = StepsIn(600);
        for (var i = 1; i <= limit; i++)
        {
            bot.Step();
            if (bot.Movement.Z >= finishZ)
            {
                // Counts from this call, not from the race start: a second call on the same bot
                // goes on from where it stands.
                return i * FIXED_STEP;
            }
        }
        throw new Xunit.Sdk.XunitException($"The bot stalled at z = {bot.Movement.Z}.");
    }

    // Between the full-boost speed of 28.6 units a second and the bar-floor speed of 18.04.
    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 1000)]
    [InlineData(3, 2000)]
    public void A_bot_finishes_a_straight_course_in_a_plausible_time(int seed, double length)
    {
        // Every 100 units, with none on the finish: a length of 500 gives 100, 200, 300 and 400.
        var obstacles = Enumerable.Range(1, (int)(length / 100) - 1).Select(i => i * 100.0);
        var bot = Bot(seed, obstacles);

        var seconds = RunTo(bot, length);

        Assert.InRange(seconds, length / 28.6, length / 18.04);
        // Faster than riding without a whip, so it does whip.
        Assert.True(seconds < length / 22, $"{seconds} s");
        Assert.Equal(0, bot.ObstaclesHit);
        Assert.InRange(bot.Movement.X, -MAX_X / 4, MAX_X / 4);
    }

    [Fact]
    public void A_bot_that_jumps_too_late_is_slowed_by_each_obstacle_it_crosses()
    {
        var clumsy = Bot(7, [100.0, 200.0, 300.0], jumpLead: 0);

        RunTo(clumsy, 100);
        // The ride ends on the step that reaches z = 100, so the hit must already count in that
        // step.
        Assert.True(clumsy.Movement.IsObstacleSlowed);
        Assert.Equal(0.8, clumsy.Movement.ObstacleFactor, 1e-12);

        RunTo(clumsy, 400);
        Assert.Equal(3, clumsy.ObstaclesHit);
    }

    [Fact]
    public void The_same_seed_rides_the_same_race_and_another_seed_another()
    {
        var first = Bot(42, []);
        var again = Bot(42, []);
        var other = Bot(43, []);
        for (var i = 0; i < StepsIn(20); i++)
        {
            first.Step();
            again.Step();
            other.Step();
        }

        Assert.Equal(first.Movement.Snapshot, again.Movement.Snapshot);
        // With no obstacles and equal starts, only the seed can set the two apart.
        Assert.NotEqual(first.Movement.X, other.Movement.X);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    public void A_bot_rides_the_same_race_at_any_frame_rate(double frame)
    {
        var stepped = Bot(5, [50.0, 150.0]);
        var framed = Bot(5, [50.0, 150.0]);
        for (var i = 0; i < StepsIn(10); i++)
        {
            stepped.Step();
        }
        for (var i = 0; i < (int)Math.Round(10 / frame); i++)
        {
            framed.Advance(frame);
        }

        // Snapshots are compared without tolerance, which holds only if both bots ran equally many
        // steps, so the tick is checked first.
        Assert.Equal(stepped.Movement.Tick, framed.Movement.Tick);
        Assert.Equal(stepped.Movement.Snapshot, framed.Movement.Snapshot);
    }
}
