/*
 * Checks the payout tables, where index 0 is the winner: public races pay a falling scale, while
 * private rooms turn the racers' stakes into the winner's pot.
 */
using Velmora.Rules.Results;

namespace Velmora.Rules.Tests;

public sealed class RaceRewardsTests
{
    [Fact]
    public void A_public_race_pays_falling_chips_down_to_a_floor_and_experience_down_to_none()
    {
        var r = RaceRewards.Public(8);
        Assert.Equal([1000, 800, 600, 400, 200, 100, 100, 100], r.Chips);
        Assert.Equal([5, 4, 3, 2, 1, 0, 0, 0], r.Xp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    public void The_tables_are_as_long_as_the_racers(int racers)
    {
        Assert.Equal(racers, RaceRewards.Public(racers).Chips.Count);
        Assert.Equal(racers, RaceRewards.Private(racers, 50).Xp.Count);
    }

    [Fact]
    public void A_private_room_gives_the_winner_the_pot_and_takes_the_stake_from_everyone_else()
    {
        // The pot is 4 × 250 = 1000, the winner's own stake included.
        var r = RaceRewards.Private(4, 250);
        Assert.Equal([1000, -250, -250, -250], r.Chips);
        Assert.All(r.Xp, x => Assert.Equal(0, x));
    }

    [Fact]
    public void A_pot_too_large_for_the_balance_type_is_refused_rather_than_wrapped()
    {
        // 16 × 268435455 = 4294967280 is past int.MaxValue; unchecked int arithmetic would give
        // -16.
        Assert.Throws<OverflowException>(() => RaceRewards.Private(16, int.MaxValue / 8));
    }
}
