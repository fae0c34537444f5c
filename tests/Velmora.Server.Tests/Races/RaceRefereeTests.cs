/*
 * Tests how RaceReferee turns positions, finish reports and disconnects into an order of finish,
 * and when it gives that order out. Most tests script a race with RefereeRun, which feeds
 * positions every 60 ms, runs the actions that are due, polls, and keeps each verdict with its
 * time; others call the referee directly where exact ticks and times matter. A verdict carries the
 * order so far and, once the race is settled, a final result with places and rewards. Reports
 * mainly decide when the order is sent, while the positions the server saw decide the order
 * itself.
 */
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;
using Velmora.Server.Races;
using static Velmora.Server.Tests.Races.RefereeRun;

namespace Velmora.Server.Tests.Races;

public sealed class RaceRefereeTests
{
    private static readonly double Finish = RaceTrack.Standard.FinishZ;

    [Fact]
    public void Once_every_human_has_reported_the_order_the_server_saw_is_sent_with_the_final_result()
    {
        // The bot wins; the humans cross 0, 1, 2, and 2 claims it won.
        var run = new RefereeRun(Field(3, bots: 1))
            .Rides(3, 69).Rides(0, 70).Rides(1, 71).Rides(2, 72)
            .Reports(0, 71, 3, 0, 1).Reports(1, 72, 3, 0, 1).Reports(2, 73, 2, 3, 0, 1)
            .RunTo(72.9);
        // The last step played is at 72.9 s exactly, so the report due at 73 s has not been taken
        // and the referee is still waiting for slot 2.
        Assert.Empty(run.Verdicts);

        // Steps fall on multiples of 60 ms, so that report is taken at 73.02 s and the poll of the
        // same step answers it.
        run.RunTo(74);

        var (at, verdict) = Assert.Single(run.Verdicts);
        Assert.InRange(at, 73, 73.06);
        Assert.Equal("OnWinCheck", verdict.Event);
        // Slot 2 put itself first in its report, yet stays fourth: its own word does not outweigh
        // the crossings seen.
        Assert.Equal([3, 0, 1, 2], Slots(verdict));
        Assert.Equal([1, 2, 3, 4], verdict.Orders.Orders.Select(o => o.Place));
        // Times on the server's clock since the start, taken between the positions either side of the line.
        Assert.Equal([69, 70, 71, 72], verdict.Orders.Orders.Select(o => Math.Round(o.TimeStamp, 2)));
        Assert.NotNull(verdict.Final);
        Assert.Same(verdict.Final, run.Referee.Final);
    }

    [Fact]
    public void Without_every_report_the_order_goes_out_after_the_timeout_and_grows_as_late_finishers_cross()
    {
        var run = new RefereeRun(Field(3, bots: 1), new RaceOptions { ReportTimeoutSeconds = 5 })
            .Rides(3, 69).Rides(0, 70).Rides(1, 71).Rides(2, 100)
            .Reports(0, 71, 3, 0).Reports(1, 72, 3, 0, 1)
            .RunTo(75.9);
        Assert.Empty(run.Verdicts);

        // The first report is taken at 71.04 s, so the five seconds are up at 76.04 s and the next
        // poll, at 76.08 s, gives the order.
        run.RunTo(99);
        var (at, first) = Assert.Single(run.Verdicts);
        // The timeout runs from when the first report was taken, in the step after 71 s.
        Assert.InRange(at, 76, 76.12);
        Assert.Equal([3, 0, 1], Slots(first));
        // Slot 2 is still connected and riding, so this order can grow and is not yet final.
        Assert.Null(first.Final);

        // Slot 2 crosses at 100 s, which shows in the step at 100.02 s. It never sends a report:
        // with everyone placed, the result is final without it.
        run.RunTo(100.5);
        Assert.Equal(2, run.Verdicts.Count);
        var (lateAt, grown) = run.Verdicts[1];
        Assert.InRange(lateAt, 100, 100.06);
        Assert.Equal("OnWinCheck", grown.Event);
        Assert.Equal([3, 0, 1, 2], Slots(grown));
        Assert.NotNull(grown.Final);
    }

    [Fact]
    public void At_the_time_limit_the_race_is_ended_with_the_rest_by_how_far_they_came_and_those_who_left_last()
    {
        var run = new RefereeRun(Field(5, bots: 1), new RaceOptions { MaxSeconds = 150 })
            .Rides(5, 69).Rides(0, 70)
            .Trails(1, 8).Trails(2, 10)
            // 3 left far ahead of both; 4 never sent a position.
            .Trails(3, 20, until: 60).Leaves(3, 60)
            .Reports(0, 71, 5, 0)
            .RunTo(149.9);
        // Slots 1, 2 and 4 never report, so this order comes from the report timeout, left here at
        // its default, and holds the two finishers only.
        Assert.Equal([5, 0], Slots(Assert.Single(run.Verdicts).Verdict));

        run.RunTo(200);

        Assert.Equal(2, run.Verdicts.Count);
        var (at, end) = run.Verdicts[1];
        // The limit of 150 s is exactly step 2500, hence the tight tolerance.
        Assert.Equal(150, at, 0.001);
        Assert.Equal("forceEnd", end.Event);
        // Slot 2 has come 10 × 150 = 1500 units and slot 1 has come 8 × 150 = 1200. Slot 4 sent
        // nothing but is still connected, so it goes before slot 3, whose 1200 units count for
        // less than its having left.
        Assert.Equal([5, 0, 2, 1, 4, 3], Slots(end));
        var final = Assert.IsType<RaceResult>(end.Final);
        Assert.Equal([5, 0, 2, 1, 4, 3], final.Places.Select(p => p.Slot));
        // Integer division drops the last digit, so a time such as 69,004 ms compares as 69,000.
        Assert.Equal([69_000, 70_000], final.Places.Take(2).Select(p => (p.FinishMs / 10) * 10));
        Assert.All(final.Places.Skip(2), p => Assert.Null(p.FinishMs));
        Assert.Equal(Ms(150), final.SettledAtMs);
    }

    [Fact]
    public void The_final_result_comes_once_and_nothing_is_said_after_it()
    {
        // The only human has crossed and reported by 71 s, and a bot is not waited for, so the
        // first verdict is already final.
        var run = new RefereeRun(Field(1, bots: 1)).Rides(0, 70).Rides(1, 75).Reports(0, 71, 0).RunTo(71);
        var final = Assert.Single(run.Verdicts).Verdict.Final;
        Assert.NotNull(final);
        // The bot is still running: it is placed after the humans, by how far it came.
        Assert.Equal([0, 1], final.Places.Select(p => p.Slot));
        Assert.Null(final.Places[1].FinishMs);

        // The bot crosses at 75 s and play goes on to 200 s, but neither may bring a second
        // verdict or replace the result.
        run.RunTo(200);

        Assert.Single(run.Verdicts);
        Assert.Same(final, run.Referee.Final);
    }

    [Fact]
    public void A_racer_who_left_unplaced_does_not_hold_up_the_result_once_everyone_left_has_reported()
    {
        var run = new RefereeRun(Field(3))
            .Rides(0, 70).Rides(1, 71).Trails(2, 15, until: 30).Leaves(2, 30)
            .Reports(0, 71, 0).Reports(1, 72, 0, 1)
            .RunTo(72);

        var (at, verdict) = Assert.Single(run.Verdicts);
        Assert.InRange(at, 72, 72.06);
        // The order sent out lists finishers only, while the final result also gives the racer who
        // left a place, behind them.
        Assert.Equal([0, 1], Slots(verdict));
        Assert.Equal([0, 1, 2], verdict.Final!.Places.Select(p => p.Slot));
    }

    [Fact]
    public void A_racer_the_server_never_saw_cross_is_placed_on_the_others_word_but_not_on_its_own()
    {
        // 2 and 3 stopped sending just short of the line; the others saw 2 over it, only 3 says it finished.
        var run = new RefereeRun(Field(4))
            .Rides(0, 70).Rides(1, 71)
            .Sends(2, t => t < 60 ? (0, Finish * t / 61) : null)
            .Sends(3, t => t < 60 ? (0, Finish * t / 61.5) : null)
            .Reports(0, 71, 0, 2).Reports(1, 72, 0, 1, 2).Reports(3, 72, 3, 0, 1)
            .RunTo(77);

        // Their last positions, at 59.94 s, are about 98% of the way for slot 2 and 97% for slot
        // 3. Slot 2 is named in the reports of 0 and 1, slot 3 in nobody's but its own. Slot 2
        // never reports, so the verdict waits for the timeout.
        var verdict = Assert.Single(run.Verdicts).Verdict;
        Assert.Equal([0, 1, 2], Slots(verdict));
        // 3 is still connected and not placed, so the result waits: it might still ride in.
        Assert.Null(verdict.Final);
    }

    [Fact]
    public void A_racer_that_jumps_ahead_of_what_a_horse_can_ride_is_credited_with_no_finish()
    {
        // 1 is at the line ten seconds in; everyone saw it there and says so.
        var run = new RefereeRun(Field(3))
            .Sends(1, t => t < 10 ? (0, 23 * t) : (0, Finish + 1))
            .Rides(0, 70).Rides(2, 71)
            .Reports(0, 71, 1, 0).Reports(2, 72, 1, 0, 2).Reports(1, 73, 1, 0, 2)
            .RunTo(151);

        // All three reports put slot 1 first, but its positions leap from about 230 units to past
        // the line in one step, so neither they nor the reports earn it a finish.
        Assert.Equal([0, 2], Slots(run.Verdicts[0].Verdict));
        var end = run.Verdicts[^1].Verdict;
        Assert.Equal("forceEnd", end.Event);
        // At the time limit it still gets a place, behind those credited with a finish.
        Assert.Equal([0, 2, 1], Slots(end));
    }

    [Fact]
    public void The_crossing_is_taken_between_the_positions_either_side_of_the_line()
    {
        var referee = new RaceReferee("l", 14, LobbyType.FREE, Field(1), StartMs, new RaceOptions());
        referee.OnPosition(0, 2, (float)(Finish - 10), 1000, 5, Ms(69.94));
        referee.OnPosition(0, 6, (float)(Finish + 10), 1001, 5, Ms(70.00));
        // An empty order still counts as this racer's report, and with one human in the field the
        // next poll can settle the race.
        referee.OnReport(0, new WinOrders(), Ms(71));

        var crossing = Assert.Single(referee.Poll(Ms(71))!.Orders.Orders);

        // The line lies halfway between Z -10 at 69.94 s and +10 at 70.00 s, so both time and X
        // are halved: 69.97 s, and 4 between 2 and 6.
        Assert.Equal(69.97, crossing.TimeStamp, 0.0001);
        Assert.Equal(4, crossing.X, 0.0001);
    }

    [Fact]
    public void A_datagram_overtaken_on_the_way_is_not_taken_for_the_latest_position()
    {
        var referee = new RaceReferee("l", 14, LobbyType.FREE, Field(1), StartMs, new RaceOptions());
        referee.OnPosition(0, 0, (float)(Finish - 10), 1000, 5, Ms(69.94));
        // An older datagram, far behind, arrives late: were it taken, the crossing would be placed later.
        referee.OnPosition(0, 0, (float)(Finish - 500), 980, 5, Ms(69.97));
        referee.OnPosition(0, 0, (float)(Finish + 10), 1001, 5, Ms(70.00));
        referee.OnReport(0, new WinOrders(), Ms(71));

        // Tick 980 is behind 1000, so it must be dropped. Had it been kept, the crossing would lie
        // 500/510 of the way from 69.97 to 70.00 s, at about 69.999.
        Assert.Equal(69.97, Assert.Single(referee.Poll(Ms(71))!.Orders.Orders).TimeStamp, 0.0001);
    }

    [Theory]
    [InlineData(LobbyType.FREE, 0, new[] { 1000, 800, 600, 400 }, new[] { 5, 4, 3, 2 })]
    [InlineData(LobbyType.CHIP_500, 0, new[] { 1000, 800, 600, 400 }, new[] { 5, 4, 3, 2 })]
    [InlineData(LobbyType.PRIVATE, 100, new[] { 400, -100, -100, -100 }, new[] { 0, 0, 0, 0 })]
    public void Every_place_is_rewarded_by_the_lobby_s_table(LobbyType type, int stake, int[] chips, int[] xp)
    {
        // The reports name no order, so the places come from the crossings: 2, 0, 3, 1. In the
        // private case the winner's 400 is four stakes of 100, its own included, and the others
        // each show -100.
        var run = new RefereeRun(Field(4), lobbyType: type, stake: stake)
            .Rides(2, 69).Rides(0, 70).Rides(3, 71).Rides(1, 72)
            .Reports(0, 73).Reports(1, 73).Reports(2, 73).Reports(3, 73)
            .RunTo(73);

        var final = Assert.Single(run.Verdicts).Verdict.Final!;
        Assert.Equal([2, 0, 3, 1], final.Places.Select(p => p.Slot));
        Assert.Equal(chips, final.Places.Select(p => p.Chips));
        Assert.Equal(xp, final.Places.Select(p => p.Xp));
        // Field gives humans the user id 100 + slot, so the ids follow the same order as the
        // slots.
        Assert.Equal([102, 100, 103, 101], final.Places.Select(p => p.UserId!.Value));
        Assert.Equal(type, final.LobbyType);
        Assert.Equal(StartMs, final.StartAtMs);
    }

    [Fact]
    public void Positions_cost_no_allocation_and_foreign_or_broken_ones_are_ignored()
    {
        var referee = new RaceReferee("l", 14, LobbyType.FREE, Field(2), StartMs, new RaceOptions());
        // One call before measuring, so that first-use work such as static initialisation is not
        // counted.
        referee.OnPosition(0, 0, 1, 0, 5, Ms(0));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 1; k < 1000; k++)
        {
            // Valid positions alternate between slots 1 and 0. The three calls after them use
            // slots outside the field and an X that is not a number, and must return without
            // throwing or allocating.
            referee.OnPosition(k % 2, 0, k * 0.5f, (ushort)k, 5, Ms(k * 0.06));
            referee.OnPosition(7, 0, k, (ushort)k, 5, Ms(k * 0.06));
            referee.OnPosition(-1, 0, k, (ushort)k, 5, Ms(k * 0.06));
            referee.OnPosition(1, float.NaN, k, (ushort)k, 5, Ms(k * 0.06));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public async Task Positions_from_the_relay_s_thread_and_polls_from_the_lobby_s_settle_the_same_order()
    {
        var referee = new RaceReferee("l", 14, LobbyType.FREE, Field(4), StartMs, new RaceOptions());
        // Each rider on a thread of its own, as datagrams arrive, while the lobby polls.
        var riders = Enumerable.Range(0, 4).Select(slot => Task.Run(() =>
        {
            // Slot n crosses at 70 + n seconds of race time, so the expected order does not depend
            // on how the threads are scheduled.
            var crossAt = 70 + slot;
            for (var k = 0; k * 0.06 <= crossAt + 0.5; k++)
            {
                var t = k * 0.06;
                referee.OnPosition(slot, slot, (float)(Finish * t / crossAt), (ushort)k, 5, Ms(t));
            }
        })).ToArray();
        for (var k = 0; k < 2000 && !riders.All(r => r.IsCompleted); k++)
        {
            // Ten seconds in, with no report, there is nothing to announce, however far the
            // riders' threads have already got.
            Assert.Null(referee.Poll(Ms(10)));
            await Task.Yield();
        }
        // Waits until every position is in, and brings up any exception from a rider's thread,
        // before the reports let the referee settle.
        await Task.WhenAll(riders);
        for (var slot = 0; slot < 4; slot++)
        {
            referee.OnReport(slot, new WinOrders(), Ms(75));
        }

        Assert.Equal([0, 1, 2, 3], Slots(referee.Poll(Ms(75))!));
    }
}
