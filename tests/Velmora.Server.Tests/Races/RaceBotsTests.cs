/*
 * Drives RaceBots through Step and Roster alone, with no server or network. Ride steps a set of
 * bots from half a second before the start to a chosen end, and a Recorder collects what they
 * publish: every datagram is parsed back into messages, and the positions announced beside it go
 * into a second list. The tests read those lists for tick order, finish times, jumps and
 * repeatability. Time is handed in with each call, so the same race can be replayed under
 * different calling rhythms.
 */
using System.Globalization;
using Velmora.Protocol.Race;
using Velmora.Rules.Movement;
using Velmora.Server.Races;

namespace Velmora.Server.Tests.Races;

public sealed class RaceBotsTests
{
    private const long Start = 5_000_000;

    /// <summary>Keeps what the bots publish, each datagram read back as the clients read it.</summary>
    private sealed class Recorder : IBotSink
    {
        public List<RaceMessage> Messages { get; } = [];
        public List<(int Slot, float X, float Z, ushort Tick, float Speed)> Positions { get; } = [];

        public void Datagram(ReadOnlySpan<byte> datagram)
        {
            var reader = RaceDatagram.ReadFromServer(datagram);
            foreach (var message in reader)
            {
                Messages.Add(message);
            }
            // Looked at after the loop, once the datagram has been read through. A failure here
            // surfaces inside the Step call of whichever test is running.
            Assert.False(reader.Dropped);
        }

        public void Position(int slot, float x, float z, ushort tick, float speed) => Positions.Add((slot, x, z, tick, speed));

        public IEnumerable<RaceMessage> PositionsOf(int slot) => Messages.Where(m => m.Type == RaceMessageType.Position && m.Slot == slot);
    }

    /// <summary>
    /// Steps the bots at intervals that are reused in turn: with 17, 130, 45, 61 the calls come at
    /// -500, -483, -353, -308 and -247 ms from the start, then 17 again. At least one interval is
    /// needed, as the index is taken modulo their count.
    /// </summary>
    private static Recorder Ride(RaceBots bots, long untilMs, params long[] callEveryMs)
    {
        var sink = new Recorder();
        var k = 0;
        for (var now = Start - 500; now <= Start + untilMs; now += callEveryMs[k++ % callEveryMs.Length])
        {
            bots.Step(Start, now, sink);
        }
        // The loop seldom lands on the end itself. At 1000 ms a call its last step is at 89,500 of
        // 90,000 ms, so this one plays the rest and every rhythm stops at the same moment.
        bots.Step(Start, Start + untilMs, sink);
        return sink;
    }

    [Fact]
    public void Bots_cross_the_finish_within_the_track_s_time_sending_a_position_every_60_ms_with_ticks_from_0()
    {
        var slots = new[] { 2, 3, 4, 5 };
        var bots = new RaceBots(slots, ageClass: 1, seed: 9);

        var sink = Ride(bots, 120_000, 60);

        var track = RaceTrack.Standard;
        Assert.True(bots.Done);
        var finishes = new List<double>();
        foreach (var slot in slots)
        {
            var positions = sink.PositionsOf(slot).ToList();
            Assert.Equal(Enumerable.Range(0, positions.Count).Select(t => (ushort)t), positions.Select(p => p.Tick));
            Assert.Equal(track.StartMarker(slot).X, positions[0].X, 0.001);
            // Tick k belongs to k × 60 ms after the start, so index 1200 would be a finish at 72
            // s. A bot that never crosses gives -1, which the range check on the finishes then
            // rejects.
            var crossed = positions.FindIndex(p => p.Z >= track.FinishZ);
            finishes.Add(crossed * 0.06);
            // A few more after the line, standing where it crossed, then no more.
            Assert.Equal(RaceBots.POSITIONS_AFTER_FINISH, positions.Count - crossed - 1);
            Assert.All(positions.Skip(crossed), p => Assert.Equal(positions[crossed].Z, p.Z));
        }
        Assert.All(finishes, f => Assert.InRange(f, 60, 90));
        // Tempers of their own: they do not ride as one.
        Assert.True(finishes.Distinct().Count() > 1, string.Join(", ", finishes.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
        // What the sink is told is what the datagrams carry.
        Assert.Equal(
            sink.Messages.Where(m => m.Type == RaceMessageType.Position).Select(m => (m.Slot, m.X, m.Z, m.Tick, m.Speed)),
            sink.Positions.Select(p => ((byte)p.Slot, p.X, p.Z, p.Tick, p.Speed)));
    }

    [Fact]
    public void Bots_whip_and_jump_over_the_obstacles_and_send_it()
    {
        var sink = Ride(new RaceBots([0], ageClass: 0, seed: 1), 30_000, 60);

        Assert.Contains(sink.Messages, m => m.Type == RaceMessageType.Whip && m.Slot == 0);
        var jumps = sink.Messages.Count(m => m.Type == RaceMessageType.Jump && m.Slot == 0);
        // The upper bound leaves room for one jump already made at an obstacle the last position
        // has not yet passed: six passed allows six or seven jumps.
        var obstaclesPassed = RaceTrack.Standard.Obstacles.Count(o => o.Z < sink.PositionsOf(0).Last().Z);
        Assert.InRange(jumps, Math.Max(1, obstaclesPassed), obstaclesPassed + 1);
    }

    [Fact]
    public void The_race_is_the_same_whether_the_bots_are_stepped_often_late_or_unevenly()
    {
        var steady = Ride(new RaceBots([0, 1, 2], 3, 77), 90_000, 60);
        // At one call a second, each call has 16 or 17 position ticks to catch up on, and they
        // must come out as if sent on time.
        var late = Ride(new RaceBots([0, 1, 2], 3, 77), 90_000, 1000);
        var uneven = Ride(new RaceBots([0, 1, 2], 3, 77), 90_000, 17, 130, 45, 61);

        for (byte slot = 0; slot < 3; slot++)
        {
            // Compared slot by slot, so how the messages of different bots interleave is not part
            // of the promise.
            var expected = steady.Messages.Where(m => m.Slot == slot).ToList();
            Assert.Equal(expected, late.Messages.Where(m => m.Slot == slot));
            Assert.Equal(expected, uneven.Messages.Where(m => m.Slot == slot));
        }
    }

    [Fact]
    public void Nothing_moves_or_is_sent_before_the_start()
    {
        var bots = new RaceBots([0, 1], 0, 1);
        var sink = new Recorder();
        bots.Step(Start, Start - 1, sink);
        Assert.Empty(sink.Messages);

        // The start itself already counts: both bots send tick 0, still standing on the start
        // line.
        bots.Step(Start, Start, sink);
        Assert.Equal([0, 0], sink.Positions.Select(p => (int)p.Tick));
        Assert.All(sink.Positions, p => Assert.Equal(RaceTrack.Standard.StartZ, p.Z));
    }

    [Fact]
    public void A_roster_looks_like_players_of_the_race_s_age_class_and_never_like_an_account()
    {
        var roster = RaceBots.Roster(16, ageClass: 4, seed: 5);

        Assert.Equal(16, roster.Count);
        Assert.Equal(16, roster.Select(p => p.Name).Distinct().Count());
        Assert.Equal(16, roster.Select(p => p.Id).Distinct().Count());
        Assert.All(roster, p =>
        {
            // Account ids are whole numbers, so an Id that does not parse as a long cannot be
            // taken for one.
            Assert.False(long.TryParse(p.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _), p.Id);
            Assert.False(string.IsNullOrWhiteSpace(p.Name));
            Assert.Equal(4, p.Horse.Age);
            Assert.False(string.IsNullOrWhiteSpace(p.Horse.Name));
            Assert.InRange(p.Horse.Zus, 0, 9);
            Assert.InRange(p.UHat, 0, 5);
            Assert.InRange(p.UCloth, 0, 9);
            Assert.InRange(p.Xp, 0, 2500);
            // Empty, or a built-in avatar's number (the client fetches longer numbers from the picture service).
            Assert.True(p.PictureUrl.Length == 0 || int.TryParse(p.PictureUrl, CultureInfo.InvariantCulture, out var a) && a is >= 0 and < 12, p.PictureUrl);
        });
        Assert.True(roster.Select(p => p.Xp).Distinct().Count() > 8);
        // The seed decides the roster: the same arguments must give equal entries in the same
        // order, and another seed other names.
        Assert.Equal(roster, RaceBots.Roster(16, 4, 5));
        Assert.NotEqual(roster.Select(p => p.Name), RaceBots.Roster(16, 4, 6).Select(p => p.Name));
    }
}
