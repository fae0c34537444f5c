/*
 * Checks the clock that gives lives back after the last one is spent, through both the bare
 * countdown and the state that holds a count and a loss time. Times are offsets from one fixed
 * loss, so a test passes "now" in by hand and reads no real clock. Asking the state for its value
 * at a moment settles clock set-backs and due refills; spending does that settling first and then
 * takes a life. States are compared by value, so an expected count and loss time are checked
 * together.
 */
using Velmora.Rules.Lives;

namespace Velmora.Rules.Tests;

public sealed class HearthTimerTests
{
    private static readonly DateTimeOffset s_lost = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);

    private static DateTimeOffset At(double secondsAfterLoss) => s_lost.AddSeconds(secondsAfterLoss);

    // Whole seconds since the loss count down from one hour; a fraction of a second does not, and
    // the lives are due at the full hour, not a tick before.
    [Theory]
    [InlineData(0, 3600)]
    [InlineData(0.999, 3600)]
    [InlineData(1, 3599)]
    [InlineData(1799.5, 1801)]
    [InlineData(3599, 1)]
    [InlineData(3599.9999, 1)]
    [InlineData(3600, 0)]
    [InlineData(86400, 0)]
    public void The_wait_counts_whole_seconds_down_from_an_hour(double elapsed, int left)
    {
        Assert.Equal(left, HearthTimer.SecondsUntilRefill(s_lost, At(elapsed)));
        // The countdown and the state must agree on the instant: at 3599.9999 s one second is
        // still shown and no life is there, at 3600 s both change.
        Assert.Equal(left == 0, new HearthState(0, s_lost).At(At(elapsed)).HasLife);
    }

    [Theory]
    [InlineData(-0.5)]
    [InlineData(-1)]
    [InlineData(-7200)]
    public void A_clock_set_back_never_makes_the_wait_longer_than_an_hour(double elapsed) =>
        Assert.Equal(3600, HearthTimer.SecondsUntilRefill(s_lost, At(elapsed)));

    [Fact]
    public void After_a_clock_set_back_the_lives_come_back_an_hour_after_it_was_noticed()
    {
        var noticed = At(-7200);
        // Seen from two hours before the loss, the state takes the noticed time as its new loss
        // time; keeping the old one would make the wait three hours.
        var state = new HearthState(0, s_lost).At(noticed);
        Assert.Equal(new HearthState(0, noticed), state);
        Assert.Equal(noticed.AddHours(1), state.NextRefillAt(noticed));
        Assert.Equal(1, state.SecondsUntilRefill(noticed.AddSeconds(3599)));
        // The old spending time would still be an hour and a half away here.
        Assert.Equal(HearthTimer.REFILL_COUNT, state.At(noticed.AddHours(1)).Count);
    }

    [Fact]
    public void A_fresh_player_has_15_lives_and_the_15th_match_starts_the_hour()
    {
        var state = HearthState.Fresh;
        Assert.Equal(15, state.Count);
        Assert.Null(state.NextRefillAt(s_lost));
        for (var match = 1; match < 15; match++)
        {
            // Matches 1 to 14 fall 560 to 40 s before the loss, and none may set a loss time while
            // a life remains.
            state = state.Use(At(-600 + (match * 40)));
            Assert.Equal(15 - match, state.Count);
            Assert.Null(state.LostAt);
        }
        state = state.Use(s_lost);
        Assert.Equal(new HearthState(0, s_lost), state);
        Assert.Equal(3600, state.SecondsUntilRefill(s_lost));
        Assert.Equal(At(3600), state.NextRefillAt(s_lost));
    }

    // Lives come back as a grant of three, not as a regeneration: a day away still gives three,
    // and spending those three starts a new hour from the moment the last of them went.
    [Fact]
    public void Refills_do_not_stack_and_each_empties_into_a_new_hour()
    {
        var state = new HearthState(0, s_lost);
        Assert.Equal(new HearthState(HearthTimer.REFILL_COUNT, s_lost), state.At(At(86400)));

        var refilled = At(3600);
        // The refill to three happens inside the spend, which leaves two; the loss time moves only
        // when the count reaches zero, here at 5000 s.
        state = state.Use(refilled);
        Assert.Equal(2, state.Count);
        state = state.Use(At(4000)).Use(At(5000));
        Assert.Equal(new HearthState(0, At(5000)), state);
        Assert.Equal(1, state.SecondsUntilRefill(At(5000 + 3599)));
        Assert.Equal(3, state.At(At(5000 + 3600)).Count);

        state = state.At(At(9000)).Use(At(9000)).Use(At(9001)).Use(At(9002));
        Assert.Equal(new HearthState(0, At(9002)), state);
        Assert.Equal(At(9002 + 3600), state.NextRefillAt(At(9002)));
    }

    [Fact]
    public void Spending_right_when_the_lives_are_due_spends_one_of_the_three()
    {
        var state = new HearthState(0, s_lost).Use(At(3600));
        Assert.Equal(new HearthState(2, s_lost), state);
    }

    [Fact]
    public void Lives_in_hand_never_time_out()
    {
        // A loss time beside a count above zero is only a leftover of the last hour and starts no
        // countdown.
        var state = new HearthState(2, s_lost);
        Assert.Equal(state, state.At(At(7 * 86400)));
        Assert.Equal(0, state.SecondsUntilRefill(At(10)));
        Assert.Null(state.NextRefillAt(At(10)));
    }

    [Fact]
    public void A_spend_with_none_left_stays_at_none_and_restarts_the_hour()
    {
        // The count does not go below zero, but the loss time moves, so the refill falls due at
        // 4800 s instead of 3600 s.
        var state = new HearthState(0, s_lost).Use(At(1200));
        Assert.Equal(new HearthState(0, At(1200)), state);
        Assert.Equal(3600, state.SecondsUntilRefill(At(1200)));
    }

    [Fact]
    public void No_lives_and_no_spending_time_known_waits_an_hour_from_now()
    {
        var state = new HearthState(0, null);
        Assert.Equal(new HearthState(0, s_lost), state.At(s_lost));
        Assert.Equal(3600, state.SecondsUntilRefill(s_lost));
    }

    [Fact]
    public void Times_in_different_offsets_are_the_same_instants()
    {
        // 08:00 at offset zero and 16:00 at +8 are one instant, so 3599 s have passed and one is
        // left.
        var lostInUlaanbaatar = s_lost.ToOffset(TimeSpan.FromHours(8));
        Assert.Equal(1, HearthTimer.SecondsUntilRefill(lostInUlaanbaatar, At(3599)));
    }
}
