/*
 * Steps a fake clock to one tick before a time-out, checks that it has not struck, then steps the
 * last tick and checks what ended. Each test starts a server with the shared Options, connects a
 * raw client and takes the server's end of the socket from _joined, which the connection handler
 * fills. The handlers report back through _gone, with the disconnect reason, and _closing. Waits
 * on these signals are bounded by real time through RawSocketClient.Patience, while the time-outs
 * under test move only with _clock.
 */
using System.Net;
using System.Threading.Channels;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

/// <summary>
/// Heartbeats and time-outs on a clock the test steps: each holds up to its last tick and ends the
/// session on it, however fast or slow the machine runs the test.
/// </summary>
public sealed class TimeOutTests
{
    /// <summary>
    /// The smallest step a TimeSpan can take, 100 nanoseconds, so a limit less one Tick is the last
    /// moment before it.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);

    /// <summary>
    /// Moves only on Advance, which fires the timers that fall due. xUnit builds a new instance of
    /// the class for each case, so the clock and the signals below start afresh.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UnixEpoch.AddYears(55));
    /// <summary>
    /// Unbounded, so TryWrite in the connection handler succeeds at once and a socket that joins
    /// before the test asks for it is kept.
    /// </summary>
    private readonly Channel<SocketIoSocket> _joined = Channel.CreateUnbounded<SocketIoSocket>();
    /// <summary>
    /// Continuations run asynchronously, so completing this from a server callback does not run the
    /// rest of the test on that callback's stack.
    /// </summary>
    private readonly TaskCompletionSource<string> _gone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closing = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TimeOutTests()
    {
        // Every other time-out ends well before the first ping is due, so each case meets only its own.
        Options = new SocketIoOptions
        {
            Engine = new EngineIoOptions { PingInterval = TimeSpan.FromSeconds(25), PingTimeout = TimeSpan.FromSeconds(20), TimeProvider = _clock },
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AckTimeout = TimeSpan.FromSeconds(5),
        };
    }

    /// <summary>
    /// UpgradeTimeout and CloseTimeout keep their defaults; the tests read them from here instead
    /// of repeating a number.
    /// </summary>
    private SocketIoOptions Options { get; }

    private Task<SocketTestServer> StartAsync() => SocketTestServer.StartAsync(Options, io =>
        io.Of("/").OnConnection(socket =>
        {
            socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments));
            socket.On("bye", _ =>
            {
                socket.Disconnect(closeConnection: true);
                // Set after Disconnect returns, so a test that awaits it knows the close has been
                // asked for before it moves the clock.
                _closing.TrySetResult();
            });
            socket.OnDisconnect(reason => _gone.TrySetResult(reason));
            _joined.Writer.TryWrite(socket);
        }));

    private async Task<SocketIoSocket> JoinedAsync() => await _joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);

    [Fact]
    public async Task A_client_that_stops_answering_is_closed_when_the_clock_passes_the_ping_interval_and_the_ping_timeout()
    {
        await using var server = await StartAsync();
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        var engine = (await JoinedAsync()).Connection.Engine;
        client.AnswerPings = false;

        // The ping falls due at 25 s. Receiving it before the next step shows that its timer has
        // fired, so the session must hold until 45 s less one tick and end at 45 s.
        _clock.Advance(Options.Engine.PingInterval);
        await client.ReceivePingAsync();
        _clock.Advance(Options.Engine.PingTimeout - Tick);
        Assert.True(engine.IsOpen);

        _clock.Advance(Tick);

        // Read straight after Advance with no wait, so the close has to happen within the timer
        // callback itself.
        Assert.False(engine.IsOpen);
        Assert.Equal("ping timeout", await _gone.Task.WaitAsync(RawSocketClient.Patience));
        await client.Closed.WaitAsync(RawSocketClient.Patience);
    }

    [Fact]
    public async Task A_client_that_answers_every_ping_stays_however_long_the_clock_runs()
    {
        await using var server = await StartAsync();
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        var engine = (await JoinedAsync()).Connection.Engine;

        // Four rounds of 25 s take the clock to 100 s, well past the 45 s at which a silent client
        // is closed.
        for (var round = 0; round < 4; round++)
        {
            _clock.Advance(Options.Engine.PingInterval);
            await client.ReceivePingAsync();
            // The transport hands packets on in order: once the echo is back, so is the pong.
            await EchoAsync(client);
        }
        _clock.Advance(Options.Engine.PingInterval - Tick);

        Assert.True(engine.IsOpen);
        await EchoAsync(client);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_connection_is_closed_when_it_has_joined_no_namespace_by_the_connect_timeout(bool joinsOnTheLastTick)
    {
        await using var server = await StartAsync();
        // With no connect packet the connection opens but joins no namespace, which is the state
        // the time-out watches for.
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri, connectPacket: null);

        _clock.Advance(Options.ConnectTimeout - Tick);
        if (joinsOnTheLastTick)
        {
            // In "40" the 4 marks an Engine.IO message and the 0 a Socket.IO connect. Waiting for
            // the reply makes sure the join is handled at 10 s less one tick, not after the limit.
            await client.SendAsync("40");
            Assert.StartsWith("40{\"sid\":", await client.ReceiveTextAsync(), StringComparison.Ordinal);
            await JoinedAsync();
        }
        _clock.Advance(Tick);

        if (joinsOnTheLastTick)
        {
            await EchoAsync(client);
            Assert.False(client.Closed.IsCompleted);
        }
        else
        {
            await client.Closed.WaitAsync(RawSocketClient.Patience);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public async Task An_emit_whose_acknowledgement_does_not_come_in_time_fails_on_the_last_tick(int? seconds)
    {
        await using var server = await StartAsync();
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        var socket = await JoinedAsync();
        var timeout = seconds is { } s ? TimeSpan.FromSeconds(s) : Options.AckTimeout;

        // Null leaves the 5 s AckTimeout of the options in force; the other case passes 2 s, which
        // must win over it.
        var ack = socket.EmitWithAckAsync("question", [], seconds is null ? null : timeout);
        // Here 4 is a message, 2 an event and the last 0 the acknowledgement id. The client reads
        // the question but sends no answer.
        Assert.Equal("420[\"question\"]", await client.ReceiveTextAsync());
        _clock.Advance(timeout - Tick);
        Assert.False(ack.IsCompleted);

        _clock.Advance(Tick);

        await Assert.ThrowsAsync<TimeoutException>(() => ack);
        Assert.True(socket.Connected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_websocket_that_has_not_taken_over_its_session_by_the_upgrade_timeout_is_dropped(bool upgradesOnTheLastTick)
    {
        await using var server = await StartAsync();
        using var polling = await RawPollingClient.OpenAsync(server.PollingUri);
        Assert.Equal(HttpStatusCode.OK, await polling.PostAsync("40"));
        await JoinedAsync();
        await using var upgrade = await RawSocketClient.UpgradeAsync(server.WebSocketUri, polling.Sid);
        // An answered probe shows the upgrade under way, its time-out running.
        await upgrade.SendAsync("2probe");
        Assert.Equal("3probe", await upgrade.ReceiveTextAsync());

        _clock.Advance(Options.Engine.UpgradeTimeout - Tick);
        if (upgradesOnTheLastTick)
        {
            // Packet 5 completes the upgrade. The text awaited next proves the take-over was
            // handled before the last tick.
            await upgrade.SendAsync("5");
            // What the session had queued for its polls now comes this way.
            Assert.StartsWith("40{\"sid\":", await upgrade.ReceiveTextAsync(), StringComparison.Ordinal);
        }
        _clock.Advance(Tick);

        if (upgradesOnTheLastTick)
        {
            await EchoAsync(upgrade);
        }
        else
        {
            await upgrade.Closed.WaitAsync(RawSocketClient.Patience);
            // The session itself goes on over long-polling.
            Assert.Equal(HttpStatusCode.OK, await polling.PostAsync("42[\"echo\",\"морь\"]"));
        }
    }

    [Fact]
    public async Task A_polling_session_the_server_closes_is_let_go_at_the_close_timeout_when_its_client_never_polls_again()
    {
        await using var server = await StartAsync();
        using var polling = await RawPollingClient.OpenAsync(server.PollingUri);
        Assert.Equal(HttpStatusCode.OK, await polling.PostAsync("40"));
        var engine = (await JoinedAsync()).Connection.Engine;
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Turns the session's close notice into a task that can be awaited with a limit.
        using var _ = engine.Closed.Register(closed.SetResult);

        Assert.Equal(HttpStatusCode.OK, await polling.PostAsync("42[\"bye\"]"));
        // Moving the clock before the server has begun to close could use up the time before the
        // time-out was running.
        await _closing.Task.WaitAsync(RawSocketClient.Patience);
        _clock.Advance(Options.Engine.CloseTimeout - Tick);
        Assert.Null(engine.CloseReason);

        _clock.Advance(Tick);

        await closed.Task.WaitAsync(RawSocketClient.Patience);
        Assert.Equal("forced close", engine.CloseReason);
    }

    private static async Task EchoAsync(RawSocketClient client)
    {
        // Serves as a sign of life and as a barrier: the reply must be the next text the client
        // receives, so an unexpected message ahead of it fails the test. The Cyrillic word also
        // shows that non-ASCII text comes back unescaped.
        await client.SendAsync("42[\"echo\",\"морь\"]");
        Assert.Equal("42[\"echo\",\"морь\"]", await client.ReceiveTextAsync());
    }
}
