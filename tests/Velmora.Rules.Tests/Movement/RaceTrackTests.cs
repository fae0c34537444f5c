using Velmora.Rules.Movement;
using Xunit.Abstractions;
using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Tests.Movement;

public sealed class RaceTrackTests(ITestOutputHelper output)
{
    /// <summary>Steps a rider from its start marker until it crosses the finish; the seconds it took.</summary>
    private static double Ride(RaceTrack track, int slot, Func<SimpleMovement, MovementInput>? rider, int seed = 1)
    {
        var (x, z) = track.StartMarker(slot);
        var movement = new SimpleMovement(x, z, speedMultiplier: track.SpeedMultiplier);
        movement.StartRace();
        var bot = new BotRacer(movement, new BotDriver(seed, track.ObstacleZs));
        for (var i = 1; i <= StepsIn(track.TimeLimitSeconds); i++)
        {
            if (rider is null)
            {
                bot.Step();
            }
            else
            {
                movement.Step(rider(movement));
            }
            if (movement.Z >= track.FinishZ)
            {
                return i * FIXED_STEP;
            }
        }
        throw new Xunit.Sdk.XunitException($"Still at z = {movement.Z} when the time was up.");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_driven_bot_finishes_the_course_of_every_age_class_in_a_minute_to_a_minute_and_a_half(int ageClass)
    {
        var track = RaceTrack.For(ageClass);
        foreach (var slot in new[] { 0, 7, 15 })
        {
            var seconds = Ride(track, slot, rider: null, seed: slot + 1);
            output.WriteLine($"age {ageClass}, slot {slot}: {seconds:F2} s");
            Assert.InRange(seconds, 60, 90);
        }
    }

    public static TheoryData<string, Func<SimpleMovement, MovementInput>> Riders => new()
    {
        { "never whips", _ => new MovementInput(0, 1) },
        { "whips at every chance", _ => new MovementInput(0, 1, Whip: true) },
    };

    // Players who never learn the whip, or spend the bar on it as fast as it goes, still finish within the time limit.
    [Theory]
    [MemberData(nameof(Riders))]
    public void A_player_who_rides_badly_still_finishes_well_inside_the_time_limit(string name, Func<SimpleMovement, MovementInput> rider)
    {
        var track = RaceTrack.Standard;
        var seconds = Ride(track, 3, rider);
        output.WriteLine($"{name}: {seconds:F2} s");
        Assert.InRange(seconds, 60, 90);
        Assert.True(seconds < track.TimeLimitSeconds * 0.75);
    }

    [Fact]
    public void Start_markers_stand_apart_on_the_start_line_within_the_bounds()
    {
        var track = RaceTrack.Standard;
        Assert.Equal(RaceTrack.START_MARKERS, track.StartMarkers.Count);
        Assert.All(track.StartMarkers, m => Assert.Equal(track.StartZ, m.Z));
        Assert.All(track.StartMarkers, m => Assert.InRange(m.X, track.MinX, track.MaxX));
        Assert.Equal(RaceTrack.START_MARKERS, track.StartMarkers.Select(m => m.X).Distinct().Count());
        Assert.All(track.Obstacles, o => Assert.InRange(o.Z, track.StartZ + 1, track.FinishZ - 1));
    }

    [Theory]
    // The fastest horse on a full boost from the gun, with the start's lead, is still plausible.
    [InlineData(10, 28.6 * 12, true)]
    [InlineData(60, RaceTrack.FINISH_Z, true)]
    [InlineData(0, 0, true)]
    [InlineData(-5, 2, true)]
    // At the line ten seconds in: a jump, not a ride.
    [InlineData(10, RaceTrack.FINISH_Z, false)]
    [InlineData(10, 28.6 * 12 + RaceTrack.PLAUSIBLE_MARGIN + 1, false)]
    [InlineData(-5, 50, false)]
    public void A_racer_further_along_than_the_fastest_horse_could_be_is_not_plausible(double seconds, double z, bool plausible)
    {
        Assert.Equal(plausible, RaceTrack.Standard.IsPlausible(z, seconds));
    }

    [Fact]
    public void No_ride_by_the_rules_is_ever_implausible()
    {
        var track = RaceTrack.Standard;
        var movement = new SimpleMovement(speedMultiplier: track.SpeedMultiplier);
        movement.StartRace();
        // Whipping at every chance from a full bar is as fast as a horse goes.
        for (var i = 1; i <= StepsIn(80); i++)
        {
            movement.Step(new MovementInput(0, 1, Whip: true));
            Assert.True(track.IsPlausible(movement.Z, i * FIXED_STEP - RaceTrack.PLAUSIBLE_LEAD_SECONDS / 2), $"step {i}");
        }
    }
}
