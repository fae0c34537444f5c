using System.Collections.Concurrent;
using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>
/// One client in one namespace. Its handlers run one at a time, in the order the client's
/// packets arrived; everything else here is safe to call from any thread.
/// </summary>
public sealed class SocketIoSocket
{
    private readonly SocketIoConnection _connection;
    private readonly Lock _gate = new();
    // The handler lists are replaced, never changed, so an event takes them without copying.
    private readonly Dictionary<string, Func<SocketIoEvent, ValueTask>[]> _handlers = new(StringComparer.Ordinal);
    private Func<SocketIoEvent, ValueTask>[] _anyHandlers = [];
    private Func<string, ValueTask>[] _disconnectHandlers = [];
    // Made when first needed: most sockets never wait for an ack, join a room or keep an item,
    // and each of these costs a connection far more empty than its own state does.
    private ConcurrentDictionary<long, TaskCompletionSource<SocketIoAckResponse>>? _pendingAcks;
    private HashSet<string>? _rooms;
    private ConcurrentDictionary<string, object?>? _items;
    private long _nextAckId;
    private int _disconnected;

    internal SocketIoSocket(SocketIoNamespace ns, SocketIoConnection connection, SocketIoHandshake handshake)
    {
        Namespace = ns;
        _connection = connection;
        Handshake = handshake;
        Id = EngineIoServer.NewId();
    }

    public string Id { get; }

    public SocketIoNamespace Namespace { get; }

    public SocketIoHandshake Handshake { get; }

    /// <summary>The Engine.IO session this socket rides on (shared by its other namespaces).</summary>
    public string ConnectionId => _connection.Engine.Id;

    internal SocketIoConnection Connection => _connection;

    /// <summary>Per-socket state for the services that own this namespace.</summary>
    public ConcurrentDictionary<string, object?> Items =>
        _items ?? Interlocked.CompareExchange(ref _items, new(1, 4, StringComparer.Ordinal), null) ?? _items;

    public bool Connected => Volatile.Read(ref _disconnected) == 0 && _connection.Engine.IsOpen;

    public IReadOnlyCollection<string> Rooms
    {
        get
        {
            lock (_gate)
            {
                return _rooms is null ? [] : [.. _rooms];
            }
        }
    }

    public void On(string eventName, Func<SocketIoEvent, ValueTask> handler)
    {
        lock (_gate)
        {
            _handlers[eventName] = _handlers.TryGetValue(eventName, out var list) ? [.. list, handler] : [handler];
        }
    }

    public void On(string eventName, Action<SocketIoEvent> handler) => On(eventName, e =>
    {
        handler(e);
        return ValueTask.CompletedTask;
    });

    /// <summary>Called for every event, before the handlers of its name.</summary>
    public void OnAny(Func<SocketIoEvent, ValueTask> handler)
    {
        lock (_gate)
        {
            _anyHandlers = [.. _anyHandlers, handler];
        }
    }

    /// <summary>Called once when the socket leaves its namespace, with the reason.</summary>
    public void OnDisconnect(Func<string, ValueTask> handler)
    {
        lock (_gate)
        {
            _disconnectHandlers = [.. _disconnectHandlers, handler];
        }
    }

    public void OnDisconnect(Action<string> handler) => OnDisconnect(reason =>
    {
        handler(reason);
        return ValueTask.CompletedTask;
    });

    /// <summary>Queues an event for this client; false when it is no longer connected.</summary>
    public bool Emit(string eventName, params object?[] args) =>
        Send(SocketIoArguments.Event(Namespace.Name, null, eventName, args, Namespace.Server.Options.JsonSerializerOptions));

    /// <summary>Emits arguments whose placeholders refer to <paramref name="attachments"/>, e.g. a received event's own.</summary>
    public bool EmitRaw(string eventName, IReadOnlyList<JsonElement> args, IReadOnlyList<ReadOnlyMemory<byte>> attachments) =>
        Send(SocketIoArguments.Raw(SocketIoPacketType.Event, Namespace.Name, null, eventName, args, attachments));

    /// <summary>Emits and waits for the client's acknowledgement.</summary>
    /// <exception cref="TimeoutException">No answer within <paramref name="timeout"/> (default: the option).</exception>
    /// <exception cref="IOException">The socket disconnected first.</exception>
    public async Task<SocketIoAckResponse> EmitWithAckAsync(string eventName, object?[] args, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        var id = Interlocked.Increment(ref _nextAckId) - 1;
        var answer = new TaskCompletionSource<SocketIoAckResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = _pendingAcks ?? Interlocked.CompareExchange(ref _pendingAcks, new(1, 4), null) ?? _pendingAcks;
        pending[id] = answer;
        try
        {
            if (!Send(SocketIoArguments.Event(Namespace.Name, id, eventName, args, Namespace.Server.Options.JsonSerializerOptions)))
            {
                throw new IOException("The socket is disconnected.");
            }
            return await answer.Task.WaitAsync(timeout ?? Namespace.Server.Options.AckTimeout, Namespace.Server.Options.Engine.TimeProvider, cancel).ConfigureAwait(false);
        }
        finally
        {
            pending.TryRemove(id, out _);
        }
    }

    /// <summary>Emits to the sockets of <paramref name="room"/>, this one excepted.</summary>
    public SocketIoBroadcast To(string room) => new(Namespace, [room], [this]);

    public void Join(string room)
    {
        lock (_gate)
        {
            if (_disconnected != 0 || !(_rooms ??= new(StringComparer.Ordinal)).Add(room))
            {
                return;
            }
        }
        Namespace.AddToRoom(room, this);
    }

    public void Leave(string room)
    {
        lock (_gate)
        {
            if (_rooms is null || !_rooms.Remove(room))
            {
                return;
            }
        }
        Namespace.RemoveFromRoom(room, this);
    }

    /// <summary>
    /// Takes the socket out of its namespace, telling the client; with <paramref name="closeConnection"/>
    /// the whole connection closes, its other namespaces with it.
    /// </summary>
    public void Disconnect(bool closeConnection = false)
    {
        if (closeConnection)
        {
            _connection.DisconnectAll();
            return;
        }
        if (Connected)
        {
            Send(SocketIoCodec.Encode(new SocketIoPacket(SocketIoPacketType.Disconnect, Namespace.Name)));
        }
        _connection.Leave(this, "server namespace disconnect");
    }

    internal bool Send(EngineIoFrame[] frames) => Volatile.Read(ref _disconnected) == 0 && _connection.Engine.Send(frames);

    internal ValueTask DispatchAsync(SocketIoPacket packet)
    {
        var data = packet.Data!.Value;
        var head = data[0];
        Func<SocketIoEvent, ValueTask>[] any;
        Func<SocketIoEvent, ValueTask>[]? named;
        string? name;
        lock (_gate)
        {
            any = _anyHandlers;
            FindHandlers(head, out name, out named);
        }
        if (any.Length == 0 && named is null)
        {
            return ValueTask.CompletedTask;
        }
        name ??= head.ValueKind == JsonValueKind.String ? head.GetString()! : head.GetRawText();
        var e = new SocketIoEvent(this, name, SocketIoArguments.Items(data, skip: 1), packet.Attachments, packet.Id);
        // Handlers that finish at once, as most do, cost no state machine.
        for (var i = 0; i < any.Length + (named?.Length ?? 0); i++)
        {
            var handler = i < any.Length ? any[i] : named![i - any.Length];
            ValueTask running;
            try
            {
                running = handler(e);
            }
            catch (Exception ex)
            {
                Namespace.Server.Engine.LogHandlerFailure(ex);
                continue;
            }
            if (!running.IsCompletedSuccessfully)
            {
                return FinishDispatchAsync(running, e, any, named, i);
            }
        }
        return ValueTask.CompletedTask;
    }

    private async ValueTask FinishDispatchAsync(
        ValueTask running, SocketIoEvent e, Func<SocketIoEvent, ValueTask>[] any, Func<SocketIoEvent, ValueTask>[]? named, int from)
    {
        for (var i = from; i < any.Length + (named?.Length ?? 0); i++)
        {
            try
            {
                await (i == from ? running : (i < any.Length ? any[i] : named![i - any.Length])(e)).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // A failing handler is our bug, not the client's: it is logged and the socket goes on.
                Namespace.Server.Engine.LogHandlerFailure(ex);
            }
        }
    }

    /// <summary>
    /// The handlers of an event name, found without reading the name out as a string when it has
    /// no escapes: the key found stands for it, so a handled event costs no string of its own.
    /// </summary>
    private void FindHandlers(JsonElement head, out string? name, out Func<SocketIoEvent, ValueTask>[]? handlers)
    {
        name = null;
        handlers = null;
        if (head.ValueKind != JsonValueKind.String || _handlers.Count == 0)
        {
            if (head.ValueKind != JsonValueKind.String && _handlers.TryGetValue(head.GetRawText(), out handlers))
            {
                name = head.GetRawText();
            }
            return;
        }
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(head);
        var quoted = raw[1..^1];
        if (quoted.Length > 128 || quoted.Contains((byte)'\\'))
        {
            name = head.GetString()!;
            _handlers.TryGetValue(name, out handlers);
            return;
        }
        Span<char> chars = stackalloc char[128];
        var count = System.Text.Encoding.UTF8.GetChars(quoted, chars);
        if (_handlers.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..count], out var key, out var found))
        {
            name = key;
            handlers = found;
        }
    }

    internal void ResolveAck(SocketIoPacket packet)
    {
        if (packet.Id is not { } id || _pendingAcks is not { } pending || !pending.TryRemove(id, out var answer))
        {
            return;
        }
        answer.TrySetResult(new SocketIoAckResponse(SocketIoArguments.Items(packet.Data!.Value), packet.Attachments));
    }

    /// <summary>Marks the socket gone; true for the one caller that should run the disconnect handlers.</summary>
    internal bool MarkDisconnected()
    {
        if (Interlocked.Exchange(ref _disconnected, 1) != 0)
        {
            return false;
        }
        string[] rooms;
        lock (_gate)
        {
            rooms = _rooms is null ? [] : [.. _rooms];
            _rooms = null;
        }
        foreach (var room in rooms)
        {
            Namespace.RemoveFromRoom(room, this);
        }
        Namespace.Remove(this);
        foreach (var pending in _pendingAcks?.Values ?? [])
        {
            pending.TrySetException(new IOException("The socket disconnected before it answered."));
        }
        return true;
    }

    internal async ValueTask RunDisconnectHandlersAsync(string reason)
    {
        Func<string, ValueTask>[] handlers;
        lock (_gate)
        {
            handlers = _disconnectHandlers;
        }
        foreach (var handler in handlers)
        {
            try
            {
                await handler(reason).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Namespace.Server.Engine.LogHandlerFailure(ex);
            }
        }
    }
}
