using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// The Socket.IO side of one Engine.IO session: decodes its messages, enforces the limits and
/// runs the handlers of all its namespaces one packet at a time, in arrival order.
/// Acknowledgements skip the queue, so a handler that awaits one cannot block its own answer.
/// </summary>
internal sealed class SocketIoConnection
{
    private readonly SocketIoServer _server;
    private readonly SocketIoDecoder _decoder;
    private readonly PacketRateLimiter? _rate;
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _queueRoom;
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private readonly Timer _connectTimer;
    private string _closeReason = "transport close";

    /// <summary>A packet from the client, or a socket the server has taken out whose handlers are still to run.</summary>
    private readonly record struct Work(SocketIoPacket? Packet, SocketIoSocket? Left, string? Reason);

    public SocketIoConnection(SocketIoServer server, EngineIoConnection engine)
    {
        _server = server;
        Engine = engine;
        var options = server.Options;
        _decoder = new SocketIoDecoder(options.MaxAttachments);
        _rate = options.MaxPacketsPerSecond > 0 ? new PacketRateLimiter(options.MaxPacketsPerSecond, options.PacketBurst) : null;
        _queueRoom = new SemaphoreSlim(options.MaxQueuedPackets, options.MaxQueuedPackets);
        engine.OnMessage(OnMessageAsync);
        engine.OnClose(OnEngineClosed);
        _connectTimer = new Timer(static s => ((SocketIoConnection)s!).OnConnectTimeout(), this, options.ConnectTimeout, Timeout.InfiniteTimeSpan);
        _ = RunAsync();
    }

    public EngineIoConnection Engine { get; }

    private async ValueTask OnMessageAsync(EngineIoPacket message)
    {
        SocketIoPacket? packet;
        try
        {
            packet = _decoder.Add(message);
        }
        catch (SocketIoProtocolException)
        {
            Engine.Abort("parse error");
            return;
        }
        if (packet is null)
        {
            return;
        }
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
        // Waiting here stops the transport reading, so a client that outruns its handlers is slowed, not buffered.
        await _queueRoom.WaitAsync(Engine.Closed).ConfigureAwait(false);
        if (!_work.Writer.TryWrite(new Work(packet, null, null)))
        {
            _queueRoom.Release();
        }
    }

    private async Task RunAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (work.Packet is { } packet)
                {
                    _queueRoom.Release();
                    await HandleAsync(packet).ConfigureAwait(false);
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
        if (socket.MarkDisconnected() && !_work.Writer.TryWrite(new Work(null, socket, reason)))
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
        _work.Writer.TryComplete();
    }
}
