using System.Threading.Channels;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// One Engine.IO session: its heartbeat, its outbound queue and whichever transport carries it
/// at the moment. Sending is safe from any thread; a group of frames sent together stays together.
/// </summary>
public sealed class EngineIoConnection
{
    private enum State
    {
        Open,
        Closing,
        Closed,
    }

    private readonly EngineIoServer _server;
    private readonly EngineIoOptions _options;
    private readonly TimeProvider _clock;
    private readonly Channel<EngineIoFrame> _outbound =
        Channel.CreateUnbounded<EngineIoFrame>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _closed = new();
    private readonly ITimer _heartbeat;
    private volatile State _state;
    private int _buffered;
    private long _bufferedBytes;
    private bool _awaitingPong;
    private long _pongDeadline;
    private long _nextPingAt;
    private PollingTransport? _polling;
    private WebSocketTransport? _webSocket;
    private WebSocketTransport? _upgrading;
    private Func<EngineIoPacket, ValueTask>? _onMessage;
    private Action<string>? _onClose;

    internal EngineIoConnection(EngineIoServer server, string id, EngineIoRequest request)
    {
        _server = server;
        _options = server.Options;
        _clock = _options.TimeProvider;
        Id = id;
        Request = request;
        _heartbeat = _clock.CreateTimer(static s => ((EngineIoConnection)s!).OnHeartbeat(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public string Id { get; }

    public EngineIoRequest Request { get; }

    /// <summary>"polling" or "websocket".</summary>
    public string Transport
    {
        get
        {
            lock (_gate)
            {
                return _webSocket is null ? "polling" : "websocket";
            }
        }
    }

    public bool IsOpen => _state == State.Open;

    /// <summary>Why the session ended, once it has.</summary>
    public string? CloseReason { get; private set; }

    internal CancellationToken Closed => _closed.Token;

    internal ChannelReader<EngineIoFrame> Outbound => _outbound.Reader;

    /// <summary>Outbound bytes waiting or in flight.</summary>
    internal long BufferedBytes
    {
        get
        {
            lock (_gate)
            {
                return _bufferedBytes;
            }
        }
    }

    internal bool IsUpgraded
    {
        get
        {
            lock (_gate)
            {
                return _webSocket is not null;
            }
        }
    }

    internal PollingTransport? Polling
    {
        get
        {
            lock (_gate)
            {
                return _polling;
            }
        }
    }

    /// <summary>
    /// Called, one message at a time and in order, for each message the client sends. Awaiting
    /// in it holds the transport back, which is how a slow consumer slows its sender.
    /// </summary>
    public void OnMessage(Func<EngineIoPacket, ValueTask> handler) => _onMessage = handler;

    /// <summary>
    /// As <see cref="OnMessage"/>, for a handler that copies whatever it keeps of a message's
    /// bytes before its task completes: the transport may then lend it its own read buffer.
    /// </summary>
    internal void OnMessageLent(Func<EngineIoPacket, ValueTask> handler)
    {
        _onMessage = handler;
        CopiesWhatItKeeps = true;
    }

    /// <summary>The message handler takes the bytes it is given as lent, not owned.</summary>
    internal bool CopiesWhatItKeeps { get; private set; }

    /// <summary>Called once when the session ends, with the reason.</summary>
    public void OnClose(Action<string> handler) => _onClose = handler;

    public bool Send(string text) => Send(EngineIoFrame.Message(text));

    public bool Send(ReadOnlyMemory<byte> binary) => Send(EngineIoFrame.Binary(binary));

    public bool Send(EngineIoFrame frame) => Send([frame]);

    /// <summary>Queues frames to go out in this order, with nothing from other threads between them.</summary>
    public bool Send(ReadOnlySpan<EngineIoFrame> frames)
    {
        long bytes = 0;
        foreach (var frame in frames)
        {
            bytes += frame.Bytes.Length;
        }
        lock (_gate)
        {
            if (_state != State.Open)
            {
                return false;
            }
            var tooMany = _buffered + frames.Length > _options.MaxBufferedFrames
                || (_bufferedBytes > 0 && _bufferedBytes + bytes > _options.MaxBufferedBytes);
            if (!tooMany)
            {
                foreach (var frame in frames)
                {
                    EnqueueLocked(frame);
                }
                return true;
            }
            if (!AbortLocked("transport error", EngineIoFrame.ClosePacket))
            {
                return false;
            }
        }
        // Outside the lock: the close handlers reach into the layers above.
        Finish("transport error");
        return false;
    }

    private void EnqueueLocked(EngineIoFrame frame)
    {
        _outbound.Writer.TryWrite(frame);
        _buffered++;
        _bufferedBytes += frame.Bytes.Length;
    }

    /// <summary>Ends the session after everything already queued has gone out.</summary>
    public void Close()
    {
        PollingTransport? polling;
        lock (_gate)
        {
            if (_state != State.Open)
            {
                return;
            }
            _state = State.Closing;
            EnqueueLocked(EngineIoFrame.CloseMarker);
            _outbound.Writer.TryComplete();
            polling = _webSocket is null ? _polling : null;
        }
        if (polling is not null)
        {
            // A client that never polls again must not keep the session forever.
            _ = Task.Delay(_options.CloseTimeout, _clock).ContinueWith(
                static (_, s) => ((EngineIoConnection)s!).Abort("forced close"), this, TaskScheduler.Default);
        }
    }

    /// <summary>Ends the session at once; a waiting poll is answered with <paramref name="pollReply"/>.</summary>
    internal void Abort(string reason, EngineIoFrame? pollReply = null)
    {
        bool finished;
        lock (_gate)
        {
            finished = AbortLocked(reason, pollReply ?? EngineIoFrame.ClosePacket);
        }
        if (finished)
        {
            Finish(reason);
        }
    }

    private bool AbortLocked(string reason, EngineIoFrame pollReply)
    {
        if (_state == State.Closed)
        {
            return false;
        }
        _state = State.Closed;
        CloseReason = reason;
        _outbound.Writer.TryComplete();
        // Nothing queued can reach the client any more; dropping it now frees the memory even
        // while a transport or a handler still holds on to this session.
        while (_outbound.Reader.TryRead(out _))
        {
        }
        _buffered = 0;
        _bufferedBytes = 0;
        _polling?.Interrupt(pollReply, sticky: false);
        _upgrading?.Kill();
        _heartbeat.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _closed.Cancel();
        return true;
    }

    /// <summary>The orderly close has been delivered by the transport.</summary>
    internal void OnCloseDelivered() => Abort("forced close");

    private void Finish(string reason)
    {
        _heartbeat.Dispose();
        _server.Remove(this);
        try
        {
            _onClose?.Invoke(reason);
        }
        catch (Exception e)
        {
            _server.LogHandlerFailure(e);
        }
    }

    internal void StartPolling(PollingTransport polling)
    {
        lock (_gate)
        {
            _polling = polling;
        }
        StartHeartbeat();
    }

    internal void StartWebSocket(WebSocketTransport webSocket, EngineIoFrame open)
    {
        lock (_gate)
        {
            _webSocket = webSocket;
            EnqueueLocked(open);
        }
        webSocket.Activate();
        StartHeartbeat();
    }

    private void StartHeartbeat()
    {
        lock (_gate)
        {
            SchedulePingLocked(_clock.GetTimestamp());
        }
    }

    private void SchedulePingLocked(long from)
    {
        _awaitingPong = false;
        _nextPingAt = from + ToTicks(_options.PingInterval);
        _heartbeat.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);
    }

    private void OnHeartbeat()
    {
        var timedOut = false;
        lock (_gate)
        {
            if (_state == State.Closed)
            {
                return;
            }
            if (_awaitingPong)
            {
                timedOut = true;
            }
            else
            {
                _awaitingPong = true;
                // The deadline counts from when the ping was due, not from when the timer ran,
                // so a busy machine never grants a silent client extra time.
                _pongDeadline = _nextPingAt + ToTicks(_options.PingTimeout);
                var wait = _clock.GetElapsedTime(_clock.GetTimestamp(), _pongDeadline);
                _heartbeat.Change(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
                if (_state == State.Open)
                {
                    EnqueueLocked(EngineIoFrame.Ping);
                }
            }
        }
        if (timedOut)
        {
            Abort("ping timeout");
        }
    }

    /// <summary>
    /// Closes the session when its pong is overdue even if the timer has not run yet, so that a
    /// request arriving after the deadline is refused as the client expects.
    /// </summary>
    internal void CheckHeartbeat()
    {
        bool overdue;
        lock (_gate)
        {
            overdue = _awaitingPong && _clock.GetTimestamp() >= _pongDeadline;
        }
        if (overdue)
        {
            Abort("ping timeout");
        }
    }

    private long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * _clock.TimestampFrequency);

    /// <summary>A transport has written frames it took off the queue (or given up on them).</summary>
    internal void OnDrained(int count, long bytes)
    {
        lock (_gate)
        {
            // A closed session has already let go of everything it counted.
            if (_state != State.Closed)
            {
                _buffered -= count;
                _bufferedBytes -= bytes;
            }
        }
    }

    internal async ValueTask OnPacketAsync(EngineIoPacket packet)
    {
        switch (packet.Type)
        {
            case EngineIoPacketType.Pong:
                lock (_gate)
                {
                    if (_awaitingPong && _state != State.Closed)
                    {
                        SchedulePingLocked(_clock.GetTimestamp());
                    }
                }
                break;
            case EngineIoPacketType.Message:
                if (_state != State.Closed && _onMessage is { } handler)
                {
                    try
                    {
                        await handler(packet).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (_closed.IsCancellationRequested)
                    {
                    }
                }
                break;
            case EngineIoPacketType.Close:
                // The client left on purpose; a waiting poll ends quietly.
                var pollInFlight = Polling is { HasWaitingPoll: false };
                Abort("transport close", EngineIoFrame.Noop);
                if (pollInFlight)
                {
                    _server.RememberClosedByClient(Id);
                }
                break;
            case EngineIoPacketType.Ping:
                // Since protocol 4 only the server pings.
                Abort("transport error");
                break;
            default:
                break;
        }
    }

    /// <summary>A second WebSocket asks to take over this session; only one may try at a time.</summary>
    internal bool TryBeginUpgrade(WebSocketTransport candidate)
    {
        lock (_gate)
        {
            if (_state != State.Open || _webSocket is not null || _upgrading is not null)
            {
                return false;
            }
            _upgrading = candidate;
        }
        _ = Task.Delay(_options.UpgradeTimeout, _clock).ContinueWith(
            static (_, s) =>
            {
                var (session, transport) = ((EngineIoConnection, WebSocketTransport))s!;
                session.CancelUpgrade(transport);
            },
            (this, candidate), TaskScheduler.Default);
        return true;
    }

    /// <summary>The new transport answered the probe: the waiting poll is released so the client can switch.</summary>
    internal void OnProbed(WebSocketTransport candidate)
    {
        lock (_gate)
        {
            if (_upgrading == candidate)
            {
                _polling?.Interrupt(EngineIoFrame.Noop, sticky: true);
            }
        }
    }

    internal bool CompleteUpgrade(WebSocketTransport candidate)
    {
        lock (_gate)
        {
            if (_upgrading != candidate || _state == State.Closed)
            {
                return false;
            }
            _upgrading = null;
            _webSocket = candidate;
            _polling = null;
        }
        candidate.Activate();
        return true;
    }

    internal void CancelUpgrade(WebSocketTransport candidate)
    {
        lock (_gate)
        {
            if (_upgrading != candidate)
            {
                return;
            }
            _upgrading = null;
            _polling?.Interrupt(EngineIoFrame.Noop, sticky: false);
            _polling?.ClearSticky();
        }
        candidate.Kill();
    }

    /// <summary>The active transport went away underneath the session.</summary>
    internal void OnTransportLost(WebSocketTransport transport, string reason)
    {
        lock (_gate)
        {
            if (_webSocket != transport)
            {
                return;
            }
        }
        Abort(reason);
    }
}
