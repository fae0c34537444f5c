using System.Collections.Concurrent;
using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// The Socket.IO side of one Engine.IO session: decodes its messages, enforces the limits and
/// runs the handlers of all its namespaces one packet at a time, in arrival order.
/// Acknowledgements skip the queue, so a handler that awaits one cannot block its own answer.
/// When the session ends, whatever still waits is dropped at once, even if a handler is still busy.
/// </summary>
internal sealed class SocketIoConnection
{
    private readonly SocketIoServer _server;
    private readonly PacketRateLimiter? _rate;
    private readonly SemaphoreSlim _queueRoom;
    private readonly int _maxQueuedBytes;
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(1, 2, StringComparer.Ordinal);
    private readonly TaskCompletionSource _closeDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ITimer _connectTimer;
    // The queue of work and who runs it, under _gate. Work finds the runner idle nearly always, and
    // then runs at once on the thread that brought it (the transport's read, for a client's
    // packet): handing each packet to a loop of its own would cost a thread hop per event.
    private readonly Lock _gate = new();
    private readonly Queue<Work> _queue = new();
    private bool _running;
    private bool _completed;
    private bool _finaleStarted;
    private List<(SocketIoSocket Socket, string Reason)>? _leftAtClose;
    private volatile SocketIoDecoder? _decoder;
    /// <summary>Bytes of the packet whose attachments are still arriving.</summary>
    private long _arriving;
    private long _queuedBytes;
    private volatile bool _ended;
    private string _closeReason = "transport close";

    /// <summary>
    /// A packet from the client with what it weighs (and whether it holds a place in the queue),
    /// or a socket the server has taken out whose handlers are still to run.
    /// </summary>
    private readonly record struct Work(SocketIoPacket? Packet, long Bytes, bool HoldsRoom, SocketIoSocket? Left, string? Reason);

    public SocketIoConnection(SocketIoServer server, EngineIoConnection engine)
    {
        _server = server;
        Engine = engine;
        var options = server.Options;
        _decoder = new SocketIoDecoder(options.MaxAttachments);
        _maxQueuedBytes = options.MaxQueuedBytes;
        var clock = options.Engine.TimeProvider;
        _rate = options.MaxPacketsPerSecond > 0 ? new PacketRateLimiter(options.MaxPacketsPerSecond, options.PacketBurst, clock) : null;
        _queueRoom = new SemaphoreSlim(options.MaxQueuedPackets, options.MaxQueuedPackets);
        engine.OnMessageLent(OnMessageAsync);
        engine.OnClose(OnEngineClosed);
        _connectTimer = clock.CreateTimer(static s => ((SocketIoConnection)s!).OnConnectTimeout(), this, options.ConnectTimeout, Timeout.InfiniteTimeSpan);
    }

    public EngineIoConnection Engine { get; }

    /// <summary>Bytes of the client's packets waiting for their handlers.</summary>
    internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    private async ValueTask OnMessageAsync(EngineIoPacket message)
    {
        if (_decoder is not { } decoder)
        {
            return;
        }
        SocketIoPacket? packet;
        try
        {
            packet = decoder.Add(message);
        }
        catch (SocketIoProtocolException)
        {
            Engine.Abort("parse error");
            return;
        }
        _arriving += message.Data.Length;
        if (packet is null)
        {
            return;
        }
        var bytes = _arriving;
        _arriving = 0;
        if (_rate is not null && !_rate.TryTake())
        {
            Engine.Abort("rate limit");
            return;
        }
        if (packet.Type is SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck)
        {
            if (_sockets.TryGetValue(packet.Namespace, out var socket))
            {
                socket.ResolveAck(packet);
            }
            return;
        }
        if (TryStart(new Work(packet, bytes, false, null, null)))
        {
            return;
        }
        // The packet cap below slows a client that runs ahead by reading less, but a few large
        // packets fit under it and would hold the memory of many: bytes are what closes a client.
        var queued = Interlocked.Read(ref _queuedBytes);
        if (queued > 0 && queued + bytes > _maxQueuedBytes)
        {
            Engine.Abort("transport error");
            return;
        }
        Interlocked.Add(ref _queuedBytes, bytes);
        try
        {
            // Waiting here stops the transport reading, so a client that outruns its handlers is slowed, not buffered.
            await _queueRoom.WaitAsync(Engine.Closed).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Interlocked.Add(ref _queuedBytes, -bytes);
            throw;
        }
        if (!Submit(new Work(packet, bytes, true, null, null), here: true))
        {
            Dequeued(bytes);
        }
    }

    /// <summary>A packet leaves the queue, for its handlers or for nowhere.</summary>
    private void Dequeued(long bytes)
    {
        _queueRoom.Release();
        Interlocked.Add(ref _queuedBytes, -bytes);
    }

    /// <summary>Runs <paramref name="work"/> at once when nothing else is queued or running; false otherwise.</summary>
    private bool TryStart(Work work)
    {
        lock (_gate)
        {
            if (_completed || _running || _queue.Count > 0)
            {
                return false;
            }
            _running = true;
        }
        RunFrom(work);
        return true;
    }

    /// <summary>
    /// Queues work behind what runs, or starts it when nothing does: at once on this thread for the
    /// transport's reader, on the pool for anyone else, whose own state (a lock held, a list being
    /// walked) handlers must never run inside. False once the connection has ended.
    /// </summary>
    private bool Submit(Work work, bool here)
    {
        lock (_gate)
        {
            if (_completed)
            {
                return false;
            }
            if (_running)
            {
                _queue.Enqueue(work);
                return true;
            }
            _running = true;
        }
        if (here)
        {
            RunFrom(work);
        }
        else
        {
            _ = Task.Run(() => RunFrom(work));
        }
        return true;
    }

    /// <summary>
    /// Runs work in order until the queue is empty. A handler that does not finish at once is
    /// left to finish in the background, which then goes on with the queue, so that the caller
    /// (the transport) can read on, acknowledgements included.
    /// </summary>
    private void RunFrom(Work work)
    {
        while (true)
        {
            ValueTask running;
            try
            {
                running = Execute(work);
            }
            catch (Exception e)
            {
                _server.Engine.LogHandlerFailure(e);
                running = ValueTask.CompletedTask;
            }
            if (!running.IsCompletedSuccessfully)
            {
                _ = RunOnAsync(running);
                return;
            }
            if (!TryTakeNext(out work, out var finale))
            {
                if (finale)
                {
                    _ = FinaleAsync();
                }
                return;
            }
        }
    }

    private async Task RunOnAsync(ValueTask running)
    {
        while (true)
        {
            try
            {
                await running.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _server.Engine.LogHandlerFailure(e);
            }
            if (!TryTakeNext(out var work, out var finale))
            {
                if (finale)
                {
                    await FinaleAsync().ConfigureAwait(false);
                }
                return;
            }
            try
            {
                running = Execute(work);
            }
            catch (Exception e)
            {
                _server.Engine.LogHandlerFailure(e);
                running = ValueTask.CompletedTask;
            }
        }
    }

    private ValueTask Execute(Work work)
    {
        if (work.Packet is { } packet)
        {
            if (work.HoldsRoom)
            {
                Dequeued(work.Bytes);
            }
            return _ended ? ValueTask.CompletedTask : HandleAsync(packet);
        }
        return work.Left is { } socket ? socket.RunDisconnectHandlersAsync(work.Reason!) : ValueTask.CompletedTask;
    }

    /// <summary>The next work, or the runner stops; <paramref name="finale"/> when it is the one to close up.</summary>
    private bool TryTakeNext(out Work work, out bool finale)
    {
        finale = false;
        lock (_gate)
        {
            if (_queue.TryDequeue(out work))
            {
                return true;
            }
            _running = false;
            if (_completed && !_finaleStarted)
            {
                _finaleStarted = true;
                finale = true;
            }
            return false;
        }
    }

    /// <summary>Once the session has ended and the runner has stopped: the disconnect handlers still owed.</summary>
    private async Task FinaleAsync()
    {
        // The close must have finished sorting out its sockets.
        await _closeDone.Task.ConfigureAwait(false);
        foreach (var (socket, reason) in _leftAtClose ?? [])
        {
            try
            {
                await socket.RunDisconnectHandlersAsync(reason).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _server.Engine.LogHandlerFailure(e);
            }
        }
        // A socket admitted while the session was closing is only found here.
        foreach (var socket in _sockets.Values)
        {
            if (socket.MarkDisconnected())
            {
                await socket.RunDisconnectHandlersAsync(_closeReason).ConfigureAwait(false);
            }
        }
        _sockets.Clear();
    }

    private async ValueTask HandleAsync(SocketIoPacket packet)
    {
        _sockets.TryGetValue(packet.Namespace, out var socket);
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when socket is null:
                if (_server.TryGetNamespace(packet.Namespace, out var ns))
                {
                    await ns.ConnectAsync(this, packet.Data).ConfigureAwait(false);
                }
                else
                {
                    SendConnectError(packet.Namespace, "Invalid namespace", null);
                }
                break;
            case SocketIoPacketType.Connect:
            case SocketIoPacketType.ConnectError:
                // A second CONNECT to the same namespace, or a packet only servers send.
                Engine.Abort("parse error");
                break;
            case SocketIoPacketType.Disconnect when socket is not null:
                if (_sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(packet.Namespace, socket)) && socket.MarkDisconnected())
                {
                    await socket.RunDisconnectHandlersAsync("client namespace disconnect").ConfigureAwait(false);
                }
                break;
            case SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent when socket is not null:
                await socket.DispatchAsync(packet).ConfigureAwait(false);
                break;
            default:
                // Events for a namespace this client is not in: it may just have been removed from it.
                break;
        }
    }

    internal void Register(SocketIoSocket socket) => _sockets[socket.Namespace.Name] = socket;

    /// <summary>The server took a socket out of its namespace; its handlers run in turn with the client's packets.</summary>
    internal void Leave(SocketIoSocket socket, string reason)
    {
        _sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Namespace.Name, socket));
        if (socket.MarkDisconnected() && !Submit(new Work(null, 0, false, socket, reason), here: false))
        {
            // The connection has already ended; nothing else will run the handlers.
            _ = socket.RunDisconnectHandlersAsync(reason).AsTask();
        }
    }

    /// <summary>Every namespace is told, then the connection closes after what is queued has gone out.</summary>
    internal void DisconnectAll()
    {
        foreach (var socket in _sockets.Values)
        {
            socket.Disconnect();
        }
        Engine.Close();
    }

    internal void SendConnectError(string ns, string message, object? data)
    {
        Engine.Send(SocketIoCodec.Encode(SocketIoPacketType.ConnectError, ns, null, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            if (data is not null)
            {
                writer.WritePropertyName("data");
                JsonSerializer.Serialize(writer, data, data.GetType(), _server.Options.JsonSerializerOptions);
            }
            writer.WriteEndObject();
        }, []));
    }

    private void OnConnectTimeout()
    {
        if (_sockets.IsEmpty)
        {
            Engine.Close();
        }
    }

    private void OnEngineClosed(string reason)
    {
        _connectTimer.Dispose();
        _closeReason = reason;
        _ended = true;
        _decoder = null;
        // The runner may be stuck in a handler for a long time yet; what waits behind it is
        // dropped now, and the sockets leave their namespaces (failing the acks they wait for), so
        // that nothing of this connection stays reachable but what that handler itself holds.
        // Their disconnect handlers still run in turn, once the runner gets to them.
        var left = new List<(SocketIoSocket Socket, string Reason)>();
        bool idle;
        lock (_gate)
        {
            _completed = true;
            while (_queue.TryDequeue(out var work))
            {
                if (work.Packet is not null)
                {
                    if (work.HoldsRoom)
                    {
                        Dequeued(work.Bytes);
                    }
                }
                else if (work.Left is { } socket)
                {
                    left.Add((socket, work.Reason!));
                }
            }
            _queue.TrimExcess();
            idle = !_running && !_finaleStarted;
            _finaleStarted |= idle;
        }
        foreach (var socket in _sockets.Values)
        {
            if (socket.MarkDisconnected())
            {
                left.Add((socket, reason));
            }
        }
        _leftAtClose = left;
        _closeDone.TrySetResult();
        if (idle)
        {
            // Whoever ended the session (a broadcast that found it over its cap, say) is not where
            // the disconnect handlers should run.
            _ = Task.Run(FinaleAsync);
        }
    }
}
