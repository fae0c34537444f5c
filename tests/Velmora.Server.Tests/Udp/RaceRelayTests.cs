/*
 * Sends datagrams through the relay and checks the bytes each racer gets, the drop counts and the
 * bindings. InitializeAsync binds three racers before each case, and RelayFixture supplies the
 * sockets, the messages and the waiting. A dropped UDP datagram leaves its sender no sign, so a
 * case proves absence in one of two ways: a marker sent afterwards must be the next thing
 * received, or the relay is settled and the socket then found empty. Drop counts are compared
 * exactly, so one drop too many for the same reason fails the case.
 */
using System.Net;
using Velmora.Protocol.Race;
using Velmora.Server.Udp;

namespace Velmora.Server.Tests.Udp;

/// <summary>
/// The relay over real loopback UDP: who may bind, what goes to whom, and that no datagram a racer
/// can send changes anything it should not. Lobby "L" has racers in slots 0 and 1 (users 1 and 2),
/// lobby "M" one in slot 0 (user 3), unless a case says otherwise.
/// </summary>
public sealed class RaceRelayTests : IAsyncLifetime
{
    /// <summary>
    /// Two loopback addresses let one machine play both the peer that was admitted and one that was
    /// not.
    /// </summary>
    private static readonly IPAddress Admitted = IPAddress.Parse("127.0.0.50");
    private static readonly IPAddress Foreign = IPAddress.Parse("127.0.0.51");

    private readonly RelayFixture _relay = new(Admitted);
    private RacerSocket _first = null!;
    private RacerSocket _second = null!;
    private RacerSocket _elsewhere = null!;

    /// <summary>
    /// xUnit awaits this before each case, on a new instance of the class, so the three sockets are
    /// set by the time a test body runs.
    /// </summary>
    public async Task InitializeAsync()
    {
        _first = await _relay.BindAsync(1, "L", 0);
        _second = await _relay.BindAsync(2, "L", 1);
        _elsewhere = await _relay.BindAsync(3, "M", 0);
    }

    public async Task DisposeAsync() => await _relay.DisposeAsync();

    [Fact]
    public async Task A_position_goes_to_every_bound_racer_of_the_lobby_the_sender_included_and_to_no_other_lobby()
    {
        // Both 3.5 and 4.25 have exact float values, so the comparison with the recorded position
        // below needs no tolerance.
        var position = RelayFixture.Position(0, x: 3.5f, z: 4.25f, tick: 9, speed: 14f);

        _first.Send(position, _relay.Endpoint);

        Assert.Equal(position, await _first.ReceiveAsync());
        Assert.Equal(position, await _second.ReceiveAsync());
        // Looking at the other lobby's socket too early would pass even with a stray copy still on
        // its way, so the relay is settled first.
        await _relay.SettleAsync(_elsewhere, 0);
        await _relay.AssertNothingArrivedAsync(_elsewhere);
        // Besides forwarding the bytes, the relay reports the decoded position with its lobby and
        // slot.
        Assert.Contains(("L", 0, 3.5f, 4.25f, (ushort)9, 14f), _relay.Positions.Seen);
    }

    [Theory]
    [InlineData(RaceMessageType.Whip)]
    [InlineData(RaceMessageType.Jump)]
    public async Task A_whip_or_a_jump_goes_to_the_others_and_not_back_to_the_sender(RaceMessageType type)
    {
        // A whip or a jump is two bytes, the type and then the slot it speaks for.
        byte[] message = [(byte)type, 0];

        _first.Send(message, _relay.Endpoint);

        Assert.Equal(message, await _second.ReceiveAsync());
        // The sender's own position comes back, so had the whip come back it would be first.
        var position = RelayFixture.Position(0);
        _first.Send(position, _relay.Endpoint);
        Assert.Equal(position, await _first.ReceiveAsync());
    }

    [Fact]
    public async Task A_position_and_a_whip_in_one_datagram_reach_the_others_whole_and_the_sender_as_its_position()
    {
        var position = RelayFixture.Position(0);
        byte[] datagram = [.. position, (byte)RaceMessageType.Whip, 0];
        // A position takes 20 bytes and a whip 2. The sender's copy comes back as the first 20
        // alone, because its own whip is left out.
        Assert.Equal(22, datagram.Length);

        _first.Send(datagram, _relay.Endpoint);

        Assert.Equal(datagram, await _second.ReceiveAsync());
        Assert.Equal(position, await _first.ReceiveAsync());
    }

    /// <summary>
    /// The slot rule works on single messages, not whole datagrams: a position for slot 0 followed
    /// by a whip for slot 1 loses only the whip. Each row holds exactly one message for a foreign
    /// slot, which the drop count of 1 in the test relies on.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?, byte[]?> OtherSlots => new()
    {
        // What the sender (slot 0) sends, and what the other racer and the sender then get ahead of
        // the sender's next position (null: nothing).
        { "a position for slot 1", RelayFixture.Position(1), null, null },
        { "a whip for slot 1", [2, 1], null, null },
        { "a jump for slot 1", [3, 1], null, null },
        { "its own position and a whip for slot 1", [.. RelayFixture.Position(0, tick: 4), 2, 1], RelayFixture.Position(0, tick: 4), RelayFixture.Position(0, tick: 4) },
        { "a position for slot 1 and its own whip", [.. RelayFixture.Position(1), 2, 0], [2, 0], null },
    };

    [Theory]
    [MemberData(nameof(OtherSlots))]
    public async Task A_message_for_another_racers_slot_is_dropped_and_the_senders_own_messages_still_go(string what, byte[] sent, byte[]? toOther, byte[]? toSender)
    {
        _first.Send(sent, _relay.Endpoint);
        // Tick 99 occurs in no row, so this marker cannot be mistaken for a message under test.
        var next = RelayFixture.Position(0, tick: 99);
        _first.Send(next, _relay.Endpoint);

        // Where null is expected, the marker has to be the first thing that socket receives;
        // otherwise it comes right after the expected bytes.
        foreach (var (socket, expected) in new[] { (_second, toOther), (_first, toSender) })
        {
            if (expected is not null)
            {
                var got = await socket.ReceiveAsync();
                // Compared through Assert.True so that a failure names the row.
                Assert.True(expected.SequenceEqual(got), what);
            }
            Assert.Equal(next, await socket.ReceiveAsync());
        }
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.ForeignSlot));
    }

    /// <summary>
    /// Unlike a foreign slot, a malformed part costs the whole datagram: a good position followed
    /// by the bytes 9 and 0 relays nothing. Size is a reason of its own, as four positions make 80
    /// bytes and count as Oversized although each is well formed.
    /// </summary>
    public static TheoryData<string, byte[], RelayDropReason> Garbage => new()
    {
        { "empty", [], RelayDropReason.Malformed },
        { "a position cut short", RelayFixture.Position(0)[..19], RelayDropReason.Malformed },
        { "a whip without its slot", [2], RelayDropReason.Malformed },
        { "a hello cut short", RelayFixture.Hello(1)[..4], RelayDropReason.Malformed },
        { "an unknown type", [7, 0], RelayDropReason.Malformed },
        { "a position followed by an unknown type", [.. RelayFixture.Position(0), 9, 0], RelayDropReason.Malformed },
        { "a position followed by a cut-short one", [.. RelayFixture.Position(0), .. RelayFixture.Position(0)[..5]], RelayDropReason.Malformed },
        { "four positions", [.. RelayFixture.Position(0), .. RelayFixture.Position(0), .. RelayFixture.Position(0), .. RelayFixture.Position(0)], RelayDropReason.Oversized },
        { "more than the receive buffer", Enumerable.Repeat((byte)1, 3000).ToArray(), RelayDropReason.Oversized },
        { "noise", [0xFF, 0x00, 0x13, 0x37, 0x80, 0x7F], RelayDropReason.Malformed },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_malformed_or_oversized_datagram_from_a_bound_racer_is_dropped_whole_and_the_relay_goes_on(string what, byte[] datagram, RelayDropReason reason)
    {
        _first.Send(datagram, _relay.Endpoint);
        // Arriving first at both racers, the marker shows that no part of the bad datagram went
        // out and that the sender kept its binding.
        var marker = RelayFixture.Position(0, tick: 99);
        _first.Send(marker, _relay.Endpoint);

        var got = await _second.ReceiveAsync();
        Assert.True(marker.SequenceEqual(got), what);
        Assert.Equal(marker, await _first.ReceiveAsync());
        Assert.Equal(1, _relay.Relay.Dropped(reason));
    }

    [Fact]
    public async Task Race_messages_from_a_socket_that_never_said_hello_go_nowhere()
    {
        // Shares the bound racers' address, so the missing hello alone keeps it out; a binding
        // belongs to one port, not to the whole address.
        var stranger = _relay.Socket(Admitted);

        stranger.Send(RelayFixture.Position(0), _relay.Endpoint);
        stranger.Send([2, 1], _relay.Endpoint);

        await _relay.SettleAsync(_elsewhere, 0);
        await _relay.AssertNothingArrivedAsync(_first);
        await _relay.AssertNothingArrivedAsync(_second);
        await _relay.AssertNothingArrivedAsync(stranger);
        // Counted once for each datagram, whatever slot it names.
        Assert.Equal(2, _relay.Relay.Dropped(RelayDropReason.Unbound));
    }

    public static TheoryData<string, string, int, RelayDropReason> Hijacks => new()
    {
        // Who says hello, from which address, naming which user.
        { "a user never admitted", "127.0.0.50", 9, RelayDropReason.NotAdmitted },
        { "an admitted user, from another address", "127.0.0.51", 1, RelayDropReason.ForeignAddress },
    };

    [Theory]
    [MemberData(nameof(Hijacks))]
    public async Task A_hello_binds_nothing_unless_the_user_was_admitted_from_that_address(string who, string from, int userId, RelayDropReason reason)
    {
        var hijacker = _relay.Socket(IPAddress.Parse(from));

        hijacker.Send(RelayFixture.Hello(userId), _relay.Endpoint);
        // The refused hello leaves this socket unbound, so the position adds one Unbound drop to
        // the one for the hello, although slot 0 is a real slot.
        hijacker.Send(RelayFixture.Position(0), _relay.Endpoint);

        // The racer the hello named is still bound where it was, and nothing reached the hijacker.
        var position = RelayFixture.Position(0, tick: 42);
        _first.Send(position, _relay.Endpoint);
        Assert.Equal(position, await _second.ReceiveAsync());
        Assert.Equal(position, await _first.ReceiveAsync());
        await _relay.AssertNothingArrivedAsync(hijacker);
        Assert.True(_relay.NoMoreBound(), who);
        Assert.Equal(1, _relay.Relay.Dropped(reason));
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.Unbound));
    }

    [Fact]
    public async Task Every_hello_from_the_bound_socket_is_acknowledged_again_and_a_new_port_of_the_same_address_takes_the_binding_over()
    {
        // UDP may lose an acknowledgement, so a racer must be able to repeat its hello and be
        // answered again without losing its place.
        _first.Send(RelayFixture.Hello(1), _relay.Endpoint);
        Assert.Equal(1, await _relay.NextBoundAsync());

        // The new port passes the address check and replaces the old one, so a user has one bound
        // endpoint at a time.
        var reopened = _relay.Socket(Admitted);
        reopened.Send(RelayFixture.Hello(1), _relay.Endpoint);
        Assert.Equal(1, await _relay.NextBoundAsync());

        var position = RelayFixture.Position(0, tick: 5);
        reopened.Send(position, _relay.Endpoint);
        Assert.Equal(position, await reopened.ReceiveAsync());
        Assert.Equal(position, await _second.ReceiveAsync());
        // The old port now counts as a stranger: its position is dropped as Unbound, and it gets
        // no copy of the lobby's traffic either.
        _first.Send(RelayFixture.Position(0, tick: 6), _relay.Endpoint);
        await _relay.SettleAsync(_second, 1);
        await _relay.AssertNothingArrivedAsync(_first);
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.Unbound));
    }

    [Fact]
    public async Task Admitting_again_from_the_same_address_keeps_the_binding_and_moves_the_slot()
    {
        // User 1 is bound already, so admitting it again from the same address changes only its
        // slot, from 0 to 5, and needs no new hello. The position for slot 0 is then foreign and
        // the one for slot 5 goes through.
        _relay.Relay.Admit(1, Admitted, "L", 5);

        var moved = RelayFixture.Position(5);
        _first.Send(RelayFixture.Position(0), _relay.Endpoint);
        _first.Send(moved, _relay.Endpoint);

        Assert.Equal(moved, await _second.ReceiveAsync());
        Assert.Equal(moved, await _first.ReceiveAsync());
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.ForeignSlot));
    }

    [Fact]
    public async Task A_lobby_socket_address_seen_as_IPv4_mapped_IPv6_admits_hellos_from_the_IPv4_address()
    {
        // A dual-mode socket reports an IPv4 peer in its IPv6-mapped form. The relay has to treat
        // both forms as one address, or this hello would be refused.
        _relay.Relay.Admit(4, Admitted.MapToIPv6(), "L", 2);
        var racer = _relay.Socket(Admitted);

        racer.Send(RelayFixture.Hello(4), _relay.Endpoint);

        Assert.Equal(4, await _relay.NextBoundAsync());
    }

    [Fact]
    public async Task Admitting_again_from_another_address_ends_the_binding()
    {
        // Lobby and slot stay the same and only the address differs, which is enough to undo the
        // binding. The old socket's position therefore counts as Unbound, not as ForeignSlot.
        _relay.Relay.Admit(1, Foreign, "L", 0);

        _first.Send(RelayFixture.Position(0), _relay.Endpoint);

        await _relay.SettleAsync(_second, 1);
        await _relay.AssertNothingArrivedAsync(_first);
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.Unbound));
    }

    [Fact]
    public async Task A_removed_racer_neither_sends_nor_receives_and_the_others_go_on()
    {
        // Removal takes away the admission as well as the binding: the position sent next is
        // dropped as Unbound, and the later hello as NotAdmitted, so the racer cannot bind itself
        // again.
        _relay.Relay.Remove(2);

        _second.Send(RelayFixture.Position(1), _relay.Endpoint);
        var position = RelayFixture.Position(0);
        _first.Send(position, _relay.Endpoint);

        Assert.Equal(position, await _first.ReceiveAsync());
        await _relay.AssertNothingArrivedAsync(_second);
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.Unbound));
        _second.Send(RelayFixture.Hello(2), _relay.Endpoint);
        await _relay.SettleAsync(_first, 0);
        Assert.Equal(1, _relay.Relay.Dropped(RelayDropReason.NotAdmitted));
    }

    [Fact]
    public async Task A_closed_lobby_relays_nothing_and_other_lobbies_go_on()
    {
        // Closing the lobby ends the bindings of both its racers, so one datagram from each gives
        // the two Unbound drops counted below.
        _relay.Relay.CloseLobby("L");

        _first.Send(RelayFixture.Position(0), _relay.Endpoint);
        _second.Send([2, 1], _relay.Endpoint);
        // Publishing to a closed lobby must neither throw nor reach its former racers.
        _relay.Relay.Publish("L", RelayFixture.Position(7));

        await _relay.SettleAsync(_elsewhere, 0);
        await _relay.AssertNothingArrivedAsync(_first);
        await _relay.AssertNothingArrivedAsync(_second);
        Assert.Equal(2, _relay.Relay.Dropped(RelayDropReason.Unbound));
    }

    [Fact]
    public async Task A_published_datagram_reaches_every_bound_racer_of_its_lobby_only()
    {
        // No racer holds slot 9. The slot rule covers what racers send, not what the server
        // publishes, so this goes out as it is.
        var bot = RelayFixture.Position(9, tick: 3);
        // Admitted but not yet bound: nowhere to send to.
        _relay.Relay.Admit(4, Admitted, "L", 2);

        _relay.Relay.Publish("L", bot);
        _relay.Relay.Publish("L", [2, 9]);
        // A lobby the relay does not know is passed over without an error.
        _relay.Relay.Publish("nobody's", bot);

        // Each racer is expected to get the two datagrams in the order they were published.
        Assert.Equal(bot, await _first.ReceiveAsync());
        Assert.Equal(bot, await _second.ReceiveAsync());
        Assert.Equal([2, 9], await _first.ReceiveAsync());
        Assert.Equal([2, 9], await _second.ReceiveAsync());
        await _relay.AssertNothingArrivedAsync(_elsewhere);
    }

    [Fact]
    public async Task A_racer_that_closed_its_socket_costs_the_others_nothing()
    {
        // On some platforms a send to a closed UDP port makes a later receive on the sending
        // socket fail with a connection reset. The relay must live through that, and since the
        // error shows only after an earlier send, one round would not be enough.
        _second.Dispose();

        for (var tick = 0; tick < 3; tick++)
        {
            // The ticks 0, 1 and 2 make the rounds differ, so a late copy from one cannot pass for
            // the next.
            var position = RelayFixture.Position(0, tick: (ushort)tick);
            _first.Send(position, _relay.Endpoint);
            Assert.Equal(position, await _first.ReceiveAsync());
        }
    }

    [Fact]
    public async Task A_handler_that_throws_on_a_binding_does_not_stop_the_relay()
    {
        // Added after InitializeAsync has bound the racers, so it throws for the first time on the
        // repeated hello below.
        _relay.Relay.Bound += _ => throw new InvalidOperationException("handler fault");

        _first.Send(RelayFixture.Hello(1), _relay.Endpoint);
        // The binding is still reported although a handler threw, and the position sent next shows
        // that the relay goes on receiving and forwarding.
        Assert.Equal(1, await _relay.NextBoundAsync());

        var position = RelayFixture.Position(0);
        _first.Send(position, _relay.Endpoint);
        Assert.Equal(position, await _second.ReceiveAsync());
    }
}
