/*
 * Tests the UDP channel that a race uses to reach its relay: opening and closing it, the hellos,
 * the outgoing position stream and the reading of relayed datagrams. Most tests build a
 * RaceChannelFixture, which joins the ZudaUDP component to a clock the test moves and a transport
 * that records what is sent. ConnectToServer comes first, OnConnected ends the hellos and
 * StartRace begins the stream. Incoming bytes enter through RelaySends, or straight through Parse,
 * and show up in the horses' interpolators and their whip and jump counts.
 */
using System.Buffers.Binary;
using System.Numerics;
using Velmora.Game.Net;
using Velmora.Protocol.Race;

namespace Velmora.Game.Tests.Net;

public sealed class ZudaUDPTests
{
    private static byte[] Hello(int userId)
    {
        var hello = new byte[RaceDatagram.HelloLength];
        RaceDatagram.WriteHello(hello, userId);
        return hello;
    }

    /// <summary>
    /// A position takes 20 bytes, with its tick as a little-endian ushort at offset 10. The stream
    /// tests read the tick back from that offset, so they must follow a change of layout.
    /// </summary>
    private static byte[] Position(byte slot, float x, float z, ushort tick, float speed = 5, float heading = 0)
    {
        var message = new byte[RaceDatagram.PositionLength];
        RaceDatagram.WritePosition(message, slot, x, z, tick, speed, heading);
        return message;
    }

    /// <summary>
    /// Hellos are told by their first byte, the message type, so positions that reached the relay
    /// do not count.
    /// </summary>
    private static int HellosAtRelay(RaceChannelFixture f) => f.AtRelay.Count(d => d.Bytes[0] == (byte)RaceMessageType.Hello);

    [Theory]
    [InlineData("127.0.0.2:4001", "127.0.0.2")]
    [InlineData("10.1.2.3:80", "10.1.2.3")]
    [InlineData("127.0.0.2", "127.0.0.2")]
    public void The_relay_is_the_stored_game_servers_address_on_port_5100_whatever_port_is_stored(string stored, string address)
    {
        using var f = new RaceChannelFixture(storedServer: stored);
        f.Udp.ConnectToServer();
        Assert.NotNull(f.Udp.udpClient);
        Assert.Equal(address + ":5100", f.Udp.serverEndPoint!.ToString());
        // No frame has been stepped yet, so the first hello has to leave within ConnectToServer
        // itself.
        var hello = Assert.Single(f.Transport.Sent);
        Assert.Equal((address, 5100), (hello.Host, hello.Port));
        Assert.Equal(Hello(1234), hello.Bytes);
    }

    [Theory]
    [InlineData("game.example:4001")]
    [InlineData("")]
    public void A_stored_address_that_is_not_an_ip_address_opens_no_channel(string stored)
    {
        using var f = new RaceChannelFixture(storedServer: stored);
        f.Udp.ConnectToServer();
        // Seven seconds goes past the six-second check, so a hello timer or a check left running
        // after the refusal would show below.
        f.Host.Advance(7);
        Assert.Null(f.Udp.udpClient);
        Assert.Equal(0, f.Transport.Opened);
        Assert.Empty(f.Transport.Sent);
        Assert.Contains(f.Log.Lines, l => l == "UDP server address is not an IP address: " + stored);
        Assert.Equal(0, f.LogCount("Cant connect to udp server"));
    }

    [Fact]
    public void Hellos_go_every_second_until_acknowledged_and_a_silent_relay_is_logged_once_after_six_seconds()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ConnectToServer();
        f.Host.Step();
        Assert.Equal(1, HellosAtRelay(f));
        // Hellos went at 0, 1, 2, 3, 4 and 5 seconds, which makes six, and the check at six
        // seconds is still ahead.
        f.Host.Advance(5.9);
        Assert.Equal(6, HellosAtRelay(f));
        Assert.Equal(0, f.LogCount("Cant connect to udp server"));
        f.Host.Advance(0.2);
        Assert.Equal(1, f.LogCount("Cant connect to udp server"));

        // Hellos go on after the error; only the relay's word stops them.
        f.Host.Advance(4);
        // A little over ten seconds have passed: hellos at 0 to 10 seconds make eleven.
        Assert.Equal(11, HellosAtRelay(f));
        f.Udp.OnConnected();
        f.Host.Advance(10);
        Assert.Equal(11, HellosAtRelay(f));
        Assert.Equal(1, f.LogCount("Cant connect to udp server"));
        Assert.Equal(1, f.LogCount("Connected to udp server "));
    }

    [Fact]
    public void An_acknowledgement_within_six_seconds_stops_the_hellos_and_the_error()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ConnectToServer();
        // Hellos went at 0, 1 and 2 seconds; the acknowledgement at 2.5 comes before a fourth, so
        // the count stays at three.
        f.Host.Advance(2.5);
        f.Udp.OnConnected();
        f.Host.Advance(10);
        Assert.Equal(3, HellosAtRelay(f));
        Assert.Equal(0, f.LogCount("Cant connect to udp server"));
    }

    [Fact]
    public void Closing_while_saying_hello_stops_the_hellos_the_check_and_the_receiving()
    {
        using var f = new RaceChannelFixture();
        var horses = f.Horses(2);
        f.Udp.ConnectToServer();
        f.Host.Advance(1.5);
        f.Udp.CloseConnection();
        Assert.Null(f.Udp.udpClient);
        Assert.Equal(1, f.Transport.Closed);
        Assert.Equal(1, f.LogCount("UDP Client was closed, stopping ReceiveData loop."));

        // Ten seconds covers both the next hellos and the six-second check. Only the hellos of 0
        // and 1 seconds may remain.
        f.Host.Advance(10);
        Assert.Equal(2, HellosAtRelay(f));
        Assert.Equal(0, f.LogCount("Cant connect to udp server"));
        // Tick 1 differs from the interpolator's starting 0, so a datagram still read after the
        // close would be seen.
        f.RelaySends(Position(1, 1, 1, 1));
        Assert.Equal(0, horses[1].Interpolator.lastTick);
    }

    [Fact]
    public void Connecting_again_replaces_the_open_channel_instead_of_doubling_its_hellos()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ConnectToServer();
        f.Host.Advance(0.5);
        f.Udp.ConnectToServer();
        Assert.Equal((2, 1), (f.Transport.Opened, f.Transport.Closed));
        // The step brings the new channel's first hello to the relay, and the clear then removes
        // it with the old ones. In the next three seconds one timer gives three hellos; a
        // surviving first timer would add its own.
        f.Host.Step();
        f.AtRelay.Clear();
        f.Host.Advance(3);
        Assert.Equal(3, HellosAtRelay(f));
    }

    /// <summary>
    /// The ghost's movement as the stream reads it: GetCurrentSpeed fills the speed of a datagram
    /// and GetY its heading.
    /// </summary>
    private sealed class FakeMovement : Behaviour, IGhostMovement
    {
        public float Speed { get; set; } = 5;

        public float Heading { get; set; } = 90;

        public float GetCurrentSpeed() => Speed;

        public float GetY() => Heading;
    }

    [Fact]
    public void The_position_stream_sends_the_ghosts_state_every_send_interval_counting_ticks_from_zero_in_one_reused_buffer()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ConnectToServer();
        f.Udp.OnConnected();
        var ghost = new Node(f.Host, "Ghost");
        ghost.Transform.Position = new Vector3(3, 0.5f, 40);
        var movement = ghost.AddComponent<FakeMovement>();
        // Drops the hello from connecting. As OnConnected has ended the hellos, what is recorded
        // from here on is the stream.
        f.Transport.Sent.Clear();

        f.Udp.StartRace(ghost.Transform, 3);
        Assert.Contains("Start race", f.Log.Lines);
        // StartRace sends tick 0 at once, without waiting for a frame or an interval. The ghost's
        // height of 0.5 is not in the datagram; x, z, speed and heading are.
        var first = Assert.Single(f.Transport.Sent);
        Assert.Equal(Position(3, 3, 40, 0, 5, 90), first.Bytes);
        Assert.Equal((RaceChannelFixture.RelayHost, 5100), (first.Host, first.Port));

        ghost.Transform.Position = new Vector3(3.5f, 0, 41);
        movement.Speed = 6.5f;
        // The extra millisecond carries the clock just past one interval, so exactly the second
        // datagram is due, with the state the ghost has by then.
        f.Host.Advance(ZudaUDP.SEND_INTERVAL + 0.001);
        Assert.Equal(2, f.Transport.Sent.Count);
        Assert.Equal(Position(3, 3.5f, 41, 1, 6.5f, 90), f.Transport.Sent[1].Bytes);

        f.Host.Advance(1);
        var sent = f.Transport.Sent;
        // Two datagrams were out already, so one second adds 15 to 17. The range leaves room for
        // how frames fall against the send interval.
        Assert.InRange(sent.Count, 17, 19);
        Assert.Equal(Enumerable.Range(0, sent.Count).Select(i => (ushort)i), sent.Select(s => BinaryPrimitives.ReadUInt16LittleEndian(s.Bytes.AsSpan(10))));
        // Buffer is the array the channel passed in, and Bytes keeps what it held at that send.
        // The ticks above could not differ if Bytes were the shared array too.
        Assert.All(sent, s => Assert.Same(first.Buffer, s.Buffer));
        // The race hears of each tick right after the datagram of that tick went.
        Assert.Equal(Enumerable.Range(1, sent.Count), f.SendTicks);

        f.Udp.CancelSendPosition();
        var stopped = sent.Count;
        f.Host.Advance(1);
        Assert.Equal(stopped, f.Transport.Sent.Count);
        Assert.False(f.Udp.IsStreaming);
    }

    [Fact]
    public void A_new_race_counts_its_ticks_from_zero_again_and_a_close_stops_the_stream()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ConnectToServer();
        f.Udp.OnConnected();
        var ghost = new Node(f.Host, "Ghost");
        f.Udp.StartRace(ghost.Transform, 0);
        f.Host.Advance(0.5);
        f.Transport.Sent.Clear();

        f.Udp.StartRace(ghost.Transform, 0);
        // A tenth of a second has room for one more send after the immediate one. If the first
        // race's stream still ran, its datagrams would stand among these two.
        f.Host.Advance(0.1);
        Assert.Equal([0, 1], f.Transport.Sent.Select(s => (int)BinaryPrimitives.ReadUInt16LittleEndian(s.Bytes.AsSpan(10))));

        f.Udp.CloseConnection();
        var ticks = f.SendTicks.Count;
        // The close alone must end the stream here, as CancelSendPosition is not called.
        f.Host.Advance(1);
        Assert.Equal(ticks, f.SendTicks.Count);
    }

    [Fact]
    public void Whip_and_jump_go_as_prebuilt_datagrams_for_the_local_slot_once_the_race_scene_built_them()
    {
        using var f = new RaceChannelFixture();
        // The slot comes from the PlayerIndex hook and ends up as the second byte of both
        // datagrams.
        f.Hooks.PlayerIndex = () => 4;
        f.Udp.ConnectToServer();
        f.Udp.OnConnected();
        f.Transport.Sent.Clear();
        f.Udp.SendTashuur();
        f.Udp.SendJump();
        // Before OnGamePlaySceneLoaded there is nothing built to send, so both calls do nothing
        // and do not throw.
        Assert.Empty(f.Transport.Sent);

        f.Udp.OnGamePlaySceneLoaded();
        f.Udp.SendTashuur();
        f.Udp.SendJump();
        f.Udp.SendTashuur();
        // Type 2 is the whip and 3 the jump, each two bytes long. The repeated whip shows that a
        // prebuilt datagram can be sent again unchanged.
        Assert.Equal([[2, 4], [3, 4], [2, 4]], f.Transport.Sent.Select(s => s.Bytes));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_position_and_a_whip_in_one_datagram_reach_the_slot_and_the_whip_plays_only_on_a_rival(bool slotIsLocal)
    {
        using var f = new RaceChannelFixture();
        var horses = f.Horses(3, localSlot: slotIsLocal ? 1 : 0);
        f.Udp.ConnectToServer();
        // Messages are packed without a separator: 20 bytes of position, then a whip of two. The
        // reader must move on by the length of each type to find the next one.
        byte[] datagram = [.. Position(1, 2, 30, 7), 2, 1];
        Assert.Equal(22, datagram.Length);

        f.RelaySends(datagram);
        var slot = horses[1];
        // The position is taken for the local slot as well; only the whip depends on whose slot it
        // is.
        Assert.Equal(7, slot.Interpolator.lastTick);
        Assert.Single(slot.Interpolator.futureTransformUpdates);
        Assert.Equal(slotIsLocal ? 0 : 1, slot.Whips);
        Assert.Equal(0, horses[0].Whips + horses[2].Whips);
        Assert.Empty(f.ReceiveErrors);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_relayed_jump_plays_only_on_a_rival(bool slotIsLocal, int jumps)
    {
        using var f = new RaceChannelFixture();
        var horses = f.Horses(2, localSlot: slotIsLocal ? 1 : 0);
        f.Udp.ConnectToServer();
        f.RelaySends([3, 1]);
        Assert.Equal(jumps, horses[1].Jumps);
        Assert.Equal(0, horses[1].Whips);
    }

    /// <summary>
    /// Each row holds a name, the bytes and the number of whips that must still play on slot 1.
    /// Messages ahead of the bad one count, so "a whip, then type 9" gives 1, while the whip after
    /// type 9 is lost. Slot 2 is outside because the race has two horses, slots 0 and 1.
    /// </summary>
    public static TheoryData<string, byte[], int> BadDatagrams => new()
    {
        { "a hello", Hello(1234), 0 },
        { "type 0", [0, 1, 0, 0, 0, 0], 0 },
        { "type 7", [7, 1, 9, 9], 0 },
        { "a slot outside the race", [.. Position(2, 1, 1, 9)], 0 },
        { "a position cut short", Position(1, 1, 1, 9)[..19], 0 },
        { "a lone type byte", [2], 0 },
        { "a whip, then type 9", [2, 1, 9, 1, 2, 1], 1 },
        { "a whip, then a position cut short", [2, 1, .. Position(1, 1, 1, 9)[..12]], 1 },
    };

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void A_bad_message_drops_itself_and_everything_after_it_with_one_log_line(string what, byte[] datagram, int whipsBefore)
    {
        using var f = new RaceChannelFixture();
        var horses = f.Horses(2);
        f.Udp.ConnectToServer();
        f.RelaySends(datagram);
        // The row's name is the failure message, since the bytes alone would not tell which case
        // broke.
        Assert.True(whipsBefore == horses[1].Whips, what);
        // The 12-byte cut still contains the tick 9 at offset 10, so a 0 here shows that no part
        // of a short position is applied.
        Assert.Equal(0, horses[1].Interpolator.lastTick);
        Assert.Single(f.ReceiveErrors);

        // The channel reads the next datagram as usual.
        f.RelaySends([.. Position(1, 1, 1, 9)]);
        Assert.Equal(9, horses[1].Interpolator.lastTick);
    }

    [Fact]
    public void Datagrams_from_anyone_but_the_relay_are_ignored()
    {
        using var f = new RaceChannelFixture(storedServer: "127.0.0.3:4001");
        var horses = f.Horses(2);
        f.Udp.ConnectToServer();
        // The same kind of datagram is taken in by the tests above, so here only the other stored
        // server can be the reason it changes nothing.
        f.RelaySends([.. Position(1, 1, 1, 9), 2, 1]);
        Assert.Equal(0, horses[1].Interpolator.lastTick);
        Assert.Equal(0, horses[1].Whips);
    }

    [Fact]
    public void Reading_relayed_states_allocates_nothing_once_the_buffers_are_warm()
    {
        using var f = new RaceChannelFixture();
        var horses = f.Horses(4);
        var datagram = new byte[4 * RaceDatagram.PositionLength];
        // Rewrites the one array with a position for each of the four slots, so the test's own
        // filling allocates nothing while it is measured.
        void Fill(ushort tick)
        {
            for (byte slot = 0; slot < 4; slot++)
            {
                RaceDatagram.WritePosition(datagram.AsSpan(slot * RaceDatagram.PositionLength), slot, tick, tick, tick, 5, 0);
            }
        }
        // Ticks 1 to 19 warm up the code and its buffers before the measuring starts. Ticks rise
        // throughout, and each round also steps the interpolators, so the parsed states are used
        // as well as stored.
        ushort next = 1;
        for (; next < 20; next++)
        {
            Fill(next);
            f.Udp.Parse(datagram);
            foreach (var h in horses)
            {
                h.Interpolator.NextTick();
            }
        }

        foreach (var h in horses)
        {
            // The fake's own record of speeds must not count against the channel.
            h.Speeds.Capacity = 1000;
        }
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (; next < 300; next++)
        {
            Fill(next);
            f.Udp.Parse(datagram);
            foreach (var h in horses)
            {
                h.Interpolator.NextTick();
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(horses, h => Assert.Equal(299, h.Interpolator.lastTick));
    }

    /// <summary>Counts what is handed over and keeps nothing.</summary>
    private sealed class CountingTransport : IRaceDatagramTransport, IDatagramSocket
    {
        public int Sent { get; private set; }

        public IDatagramSocket Open(GameHost host, Action<Datagram> received) => this;

        public void Send(string host, int port, byte[] datagram) => Sent++;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Sending_positions_allocates_nothing_per_datagram()
    {
        var transport = new CountingTransport();
        using var host = new HeadlessHost(new HostOptions { Services = new HostServices().Set<IRaceDatagramTransport>(transport) });
        // The address has to be stored before ConnectToServer, which reads the relay's host from
        // it.
        GameData.LOBBY.GAME_SERVER_URL = "127.0.0.2:4001";
        var udp = new Node(host, "ZudaUDP").AddComponent<ZudaUDP>();
        var ticks = 0;
        RaceChannelHooks.Current.SendTick = () => ticks++;
        udp.ConnectToServer();
        udp.OnConnected();
        var ghost = new Node(host, "Ghost");
        ghost.AddComponent<FakeMovement>();
        udp.StartRace(ghost.Transform, 1);
        for (var i = 0; i < 20; i++)
        {
            udp.SendUpdate();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            udp.SendUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each position is matched by one tick, and the one send left over is the hello from
        // ConnectToServer. No frame is stepped here, so no later hello can join the count.
        Assert.Equal(ticks + 1, transport.Sent);
    }

    [Fact]
    public void The_tick_accessors_keep_the_interpolation_tick_behind_the_send_tick()
    {
        using var f = new RaceChannelFixture();
        f.Udp.ServerTick = 10;
        // The gap starts at 2, so 10 gives 8. Changing the gap moves the interpolation tick at
        // once, here to 7.
        Assert.Equal(8, f.Udp.InterpolationTick);
        f.Udp.TicksBetweenPositionUpdates = 3;
        Assert.Equal(7, f.Udp.InterpolationTick);
        f.Udp.ServerTick = 1;
        // The subtraction wraps like the ushort ticks do: 1 - 3 is -2, which becomes 65534.
        Assert.Equal(ushort.MaxValue - 1, f.Udp.InterpolationTick);
    }
}
