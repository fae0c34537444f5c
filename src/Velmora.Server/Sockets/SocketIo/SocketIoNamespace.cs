/*
 * Admits sockets to one namespace and keeps them findable by id and by room. A join goes through
 * ConnectAsync: the middlewares run first, and only a socket that passes them is stored,
 * registered with its connection, joined to its own room and told it is connected, before the
 * connection handlers run. Room membership is guarded by one lock and handed out as copies. The id
 * map and the handler lists can be read without that lock, so joins, lookups and new registrations
 * may overlap.
 */
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Text.Json;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>A namespace: who may join it, what happens when they do, its sockets and rooms.</summary>
public sealed class SocketIoNamespace
{
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the room map and the member sets in it, which are plain collections; a set must not
    /// leave the lock uncopied.
    /// </summary>
    private readonly Lock _roomsGate = new();
    private readonly Dictionary<string, HashSet<SocketIoSocket>> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole on each addition, so a join already walking the list finishes with the
    /// one it started with.
    /// </summary>
    private ImmutableArray<Func<SocketIoSocket, ValueTask>> _middlewares = [];
    private ImmutableArray<Func<SocketIoSocket, ValueTask>> _connectionHandlers = [];

    internal SocketIoNamespace(SocketIoServer server, string name)
    {
        Server = server;
        Name = name;
    }

    public SocketIoServer Server { get; }

    public string Name { get; }

    /// <summary>
    /// A copy made on each read; later joins and leaves do not show in it.
    /// </summary>
    public ICollection<SocketIoSocket> Sockets => _sockets.Values;

    /// <summary>
    /// Runs before a socket is admitted, in the order added; throwing
    /// <see cref="SocketIoConnectException"/> refuses it with that message.
    /// </summary>
    public void Use(Func<SocketIoSocket, ValueTask> middleware) => ImmutableInterlocked.Update(ref _middlewares, m => m.Add(middleware));

    /// <summary>Runs for each admitted socket, after the client has been told it is connected.</summary>
    public void OnConnection(Func<SocketIoSocket, ValueTask> handler) => ImmutableInterlocked.Update(ref _connectionHandlers, h => h.Add(handler));

    public void OnConnection(Action<SocketIoSocket> handler) => OnConnection(socket =>
    {
        handler(socket);
        return ValueTask.CompletedTask;
    });

    public SocketIoSocket? Find(string socketId) => _sockets.TryGetValue(socketId, out var socket) ? socket : null;

    /// <summary>Emits to every socket of the namespace.</summary>
    public int Emit(string eventName, params object?[] args) => new SocketIoBroadcast(this, [], []).Emit(eventName, args);

    public SocketIoBroadcast To(string room) => new(this, [room], []);

    /// <summary>The sockets in <paramref name="room"/> now.</summary>
    public IReadOnlyCollection<SocketIoSocket> InRoom(string room) => Targets([room]);

    internal IReadOnlyCollection<SocketIoSocket> Targets(ImmutableArray<string> rooms)
    {
        // No rooms means the whole namespace, not nobody.
        if (rooms.IsEmpty)
        {
            return [.. _sockets.Values];
        }
        lock (_roomsGate)
        {
            if (rooms.Length == 1)
            {
                return _rooms.TryGetValue(rooms[0], out var members) ? [.. members] : [];
            }
            // A set, so a socket in several of the rooms is returned once: rooms of {A, B} and {B,
            // C} give three sockets, not four.
            var all = new HashSet<SocketIoSocket>();
            foreach (var room in rooms)
            {
                if (_rooms.TryGetValue(room, out var members))
                {
                    all.UnionWith(members);
                }
            }
            return all;
        }
    }

    internal void AddToRoom(string room, SocketIoSocket socket)
    {
        lock (_roomsGate)
        {
            if (!_rooms.TryGetValue(room, out var members))
            {
                _rooms[room] = members = [];
            }
            members.Add(socket);
        }
    }

    internal void RemoveFromRoom(string room, SocketIoSocket socket)
    {
        lock (_roomsGate)
        {
            // The last member takes the room with it, otherwise emptied rooms would pile up in the
            // map.
            if (_rooms.TryGetValue(room, out var members) && members.Remove(socket) && members.Count == 0)
            {
                _rooms.Remove(room);
            }
        }
    }

    /// <summary>
    /// Matches id and socket together, so an entry holding another socket under that id stays.
    /// </summary>
    internal void Remove(SocketIoSocket socket) => _sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Id, socket));

    /// <summary>Admits or refuses a socket asking to join; runs on its connection's handler loop.</summary>
    internal async ValueTask ConnectAsync(SocketIoConnection connection, JsonElement? auth)
    {
        var socket = new SocketIoSocket(this, connection, new SocketIoHandshake(connection.Engine.Request, auth, Server.Options.Engine.TimeProvider.GetUtcNow()));
        foreach (var middleware in _middlewares)
        {
            try
            {
                await middleware(socket).ConfigureAwait(false);
            }
            catch (SocketIoConnectException refused)
            {
                connection.SendConnectError(Name, refused.Message, refused.ErrorData);
                return;
            }
            catch (Exception e)
            {
                // The details go to the log only; the client gets a general message.
                Server.Engine.LogHandlerFailure(e);
                connection.SendConnectError(Name, "Server error", null);
                return;
            }
        }
        // Middlewares may have awaited for long, and the session may have ended meanwhile. If it
        // ends after this check, the connection's FinaleAsync still finds the registered socket.
        if (!connection.Engine.IsOpen)
        {
            return;
        }
        _sockets[socket.Id] = socket;
        connection.Register(socket);
        socket.Join(socket.Id);
        var connect = SocketIoCodec.Encode(SocketIoPacketType.Connect, Name, null, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("sid", socket.Id);
            writer.WriteEndObject();
        }, []);
        socket.Send(connect);
        // The connection's later packets wait until these handlers finish. One that throws is
        // logged, and the next still runs with the socket connected.
        foreach (var handler in _connectionHandlers)
        {
            try
            {
                await handler(socket).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Server.Engine.LogHandlerFailure(e);
            }
        }
    }
}
