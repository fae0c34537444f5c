using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Race;
using Velmora.Server.Udp;

namespace Velmora.Server.Tests.Udp;

/// <summary>
/// A relay on port 5100 of one loopback address, with racers to bind through it. To show that a
/// datagram did not arrive, a test lets the relay finish with everything sent so far (<see
/// cref="SettleAsync"/>: the relay works in order, so once a later datagram is through, the earlier
/// one is done with) and then sends a marker straight to the socket: the marker must come first.
/// </summary>
internal sealed class RelayFixture : IAsyncDisposable
{
    private readonly Channel<long> _bound = Channel.CreateUnbounded<long>();
    private readonly List<RacerSocket> _sockets = [];
    private readonly RacerSocket _marker;
    private int _settles;

    public RelayFixture(IPAddress address)
    {
        Address = address;
        Relay = new RaceRelay(new IPEndPoint(address, 5100), Clock, new ListLogger(Log));
        Relay.Bound += id => _bound.Writer.TryWrite(id);
        Relay.Observer = Positions;
        _marker = Socket(address);
    }

    public IPAddress Address { get; }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UnixEpoch.AddYears(56));

    public RaceRelay Relay { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public SeenPositions Positions { get; } = new();

    public IPEndPoint Endpoint => Relay.LocalEndPoint;

    public static byte[] Hello(int userId)
    {
        var hello = new byte[RaceDatagram.HelloLength];
        RaceDatagram.WriteHello(hello, userId);
        return hello;
    }

    public static byte[] Position(byte slot, float x = 1.5f, float z = -2.25f, ushort tick = 7, float speed = 12f, float heading = 90f)
    {
        var position = new byte[RaceDatagram.PositionLength];
        RaceDatagram.WritePosition(position, slot, x, z, tick, speed, heading);
        return position;
    }

    public RacerSocket Socket(IPAddress address)
    {
        var socket = new RacerSocket(address);
        _sockets.Add(socket);
        return socket;
    }

    /// <summary>Admits the user from the fixture's address, says hello from a new socket and waits for the binding.</summary>
    public async Task<RacerSocket> BindAsync(int userId, string lobbyId, byte slot)
    {
        Relay.Admit(userId, Address, lobbyId, slot);
        var socket = Socket(Address);
        socket.Send(Hello(userId), Endpoint);
        Assert.Equal(userId, await NextBoundAsync());
        return socket;
    }

    public async Task<long> NextBoundAsync() => await _bound.Reader.ReadAsync().AsTask().WaitAsync(RacerSocket.Patience);

    /// <summary>True when no binding was reported beyond those already read.</summary>
    public bool NoMoreBound() => !_bound.Reader.TryRead(out _);

    /// <summary>Returns once the relay has handled everything sent to it before: a bound racer's own position came back.</summary>
    public async Task SettleAsync(RacerSocket bound, byte slot)
    {
        var probe = Position(slot, tick: (ushort)(60000 + Interlocked.Increment(ref _settles)));
        bound.Send(probe, Endpoint);
        while (!(await bound.ReceiveAsync()).AsSpan().SequenceEqual(probe))
        {
        }
    }

    /// <summary>Passes when nothing reached <paramref name="socket"/> before a marker sent to it now.</summary>
    public async Task AssertNothingArrivedAsync(RacerSocket socket)
    {
        byte[] marker = [0xEE, 0xEE, 0xEE];
        _marker.Send(marker, socket.LocalEndPoint);
        Assert.Equal(marker, await socket.ReceiveAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await Relay.DisposeAsync().AsTask().WaitAsync(RacerSocket.Patience);
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(logLevel + " " + formatter(state, exception));
    }
}
