/*
 * Checks what the relay logs about dropped datagrams and how it shuts down. InitializeAsync binds
 * one racer to slot 0, and the tests send bad datagrams, step the fake clock and settle through
 * that racer, so the relay has handled everything sent before the log is read. DisposeAsync gives
 * back the fixed port, which the next test's fixture binds again.
 */
using System.Net;
using Velmora.Server.Udp;

namespace Velmora.Server.Tests.Udp;

/// <summary>What the relay says about what it drops, on a clock the test steps, and how it stops.</summary>
public sealed class RelayDropLogTests : IAsyncLifetime
{
    private static readonly IPAddress Address = IPAddress.Parse("127.0.0.52");

    private readonly RelayFixture _relay = new(Address);
    private RacerSocket _racer = null!;

    public async Task InitializeAsync() => _racer = await _relay.BindAsync(1, "L", 0);

    public async Task DisposeAsync() => await _relay.DisposeAsync();

    private string[] DropLines => [.. _relay.Log.Where(line => line.Contains("dropped", StringComparison.Ordinal))];

    [Fact]
    public async Task A_flood_of_drops_makes_at_most_one_line_a_second_and_the_next_line_sums_up_the_rest()
    {
        var stranger = _relay.Socket(Address);

        stranger.Send([7], _relay.Endpoint);
        await _relay.SettleAsync(_racer, 0);
        Assert.Equal(["Warning Race datagrams dropped: malformed 1"], DropLines);

        stranger.Send([7], _relay.Endpoint);
        stranger.Send([7], _relay.Endpoint);
        // Well formed, but its sender never said hello, so it counts as unbound, not malformed.
        stranger.Send(RelayFixture.Position(0), _relay.Endpoint);
        _relay.Clock.Advance(TimeSpan.FromSeconds(1) - TimeSpan.FromTicks(1));
        // The racer holds slot 0, so claiming slot 3 counts as another racer's slot.
        _racer.Send(RelayFixture.Position(3), _relay.Endpoint);
        await _relay.SettleAsync(_racer, 0);
        Assert.Single(DropLines);

        // This last tick completes the second since the first line, and the four held-back drops
        // come out as 2 + 1 + 1.
        _relay.Clock.Advance(TimeSpan.FromTicks(1));
        await _relay.SettleAsync(_racer, 0);
        Assert.Equal(
            ["Warning Race datagrams dropped: malformed 1", "Warning Race datagrams dropped: malformed 2, unbound 1, another racer's slot 1"],
            DropLines);
    }

    [Fact]
    public async Task A_quiet_relay_writes_no_drop_lines()
    {
        _relay.Clock.Advance(TimeSpan.FromSeconds(5));
        await _relay.SettleAsync(_racer, 0);

        Assert.Empty(DropLines);
    }

    [Fact]
    public async Task Disposing_ends_the_relay_at_once_and_frees_its_port()
    {
        // The fixture disposes the relay again afterwards, so disposing twice has to work.
        await _relay.Relay.DisposeAsync().AsTask().WaitAsync(RacerSocket.Patience);

        await using var again = new RaceRelay(_relay.Endpoint, _relay.Clock);
        Assert.Equal(_relay.Endpoint, again.LocalEndPoint);
    }
}
