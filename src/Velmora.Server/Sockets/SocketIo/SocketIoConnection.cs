using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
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
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = false });
    private readonly SemaphoreSlim _queueRoom;
    private readonly int _maxQueuedBytes;
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(SocketIoSocket Socket, string Reason)> _leftAtClose = new();
    private readonly TaskCompletionSource _closeDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ITimer _connectTimer;
    private volatile SocketIoDecoder? _decoder;
    /// <summary>Bytes of the packet whose attachments are still arriving.</summary>
    private long _arriving;
    private long _queuedBytes;
    private volatile bool _ended;
    private string _closeReason = "transport close";

    /// <summary>
    /// A packet from the client with what it weighs, or a socket the server has taken out whose
    /// handlers are still to run.
    /// </summary>
    private readonly record struct Work(SocketIoPacket? Packet, long Bytes, SocketIoSocket? Left, string? Reason);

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
        engine.OnMessage(OnMessageAsync);
        engine.OnClose(OnEngineClosed);
        _connectTimer = clock.CreateTimer(static s => ((SocketIoConnection)s!).OnConnectTimeout(), this, options.ConnectTimeout, Timeout.InfiniteTimeSpan);
        _ = RunAsync();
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
        if (!_work.Writer.TryWrite(new Work(packet, bytes, null, null)))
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

    private async Task RunAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (work.Packet is { } packet)
                {
                    Dequeued(work.Bytes);
                    if (!_ended)
                    {
                        await HandleAsync(packet).ConfigureAwait(false);
                    }
                }
                else if (work.Left is { } socket)
                {
                    await socket.RunDisconnectHandlersAsync(work.Reason!).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                _server.Engine.LogHandlerFailure(e);
            }
        }
        // The queue ends when the session does; the close must have finished sorting out its sockets.
        await _closeDone.Task.ConfigureAwait(false);
        while (_leftAtClose.TryDequeue(out var left))
        {
            await left.Socket.RunDisconnectHandlersAsync(left.Reason).ConfigureAwait(false);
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
        if (socket.MarkDisconnected() && !_work.Writer.TryWrite(new Work(null, 0, socket, reason)))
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
        _work.Writer.TryComplete();
        // The handler loop may be stuck in a handler for a long time yet; what waits behind it is
        // dropped now, and the sockets leave their namespaces (failing the acks they wait for), so
        // that nothing of this connection stays reachable but what that handler itself holds.
        // Their disconnect handlers still run in turn, once the loop gets to them.
        while (_work.Reader.TryRead(out var work))
        {
            if (work.Packet is not null)
            {
                Dequeued(work.Bytes);
            }
            else if (work.Left is { } socket)
            {
                _leftAtClose.Enqueue((socket, work.Reason!));
            }
        }
        foreach (var socket in _sockets.Values)
        {
            if (socket.MarkDisconnected())
            {
                _leftAtClose.Enqueue((socket, reason));
            }
        }
        _closeDone.TrySetResult();
    }
}
