using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;
using Velmora.Server.Races;
using Velmora.Server.Sockets.SocketIo;
using Velmora.Server.Udp;

namespace Velmora.Server.GameServers;

/// <summary>
/// One game server: its lobby socket, the lobbies the directory gave it, and its race relay. A
/// handler only finds the lobby and hands the event to it; the lobby does the rest under its own lock.
/// </summary>
internal sealed class GameServer : IRelayObserver, IAsyncDisposable
{
    private const int MaxLobbyIdLength = 64;

    private readonly Lock _openGate = new();
    private readonly ConcurrentDictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RaceReferee> _referees = new(StringComparer.Ordinal);
    // The socket each player was last seated from, for the relay's acknowledgements.
    private readonly ConcurrentDictionary<long, LobbyConnection> _seated = new();
    private readonly PlayerAdmission _admission;

    public GameServer(
        int index, IRaceRelay relay, RealtimeOptions realtime, TimeProvider clock, LobbyDirectory directory, RaceOptions options,
        RaceResultStore results, SessionStore sessions, AccountStore accounts, RoomStore rooms, ILoggerFactory loggers)
    {
        Index = index;
        Rooms = rooms;
        Address = realtime.GameServers.Count > index ? realtime.GameServerAddress(index) : "";
        Relay = relay;
        Clock = clock;
        Directory = directory;
        Options = options;
        Results = results;
        Accounts = accounts;
        Log = loggers.CreateLogger("Velmora.GameServer." + index.ToString(CultureInfo.InvariantCulture));
        _admission = new PlayerAdmission(sessions, accounts);
        Socket = new SocketIoServer(realtime.Sockets with { JsonSerializerOptions = WireJson.Options });
        var ns = Socket.Of("/");
        ns.Use(async socket => socket.Items[nameof(LobbyConnection)] = await _admission.AdmitAsync(socket).ConfigureAwait(false));
        ns.OnConnection(Connected);
        relay.Bound += OnBound;
        relay.Observer = this;
    }

    public int Index { get; }

    public SocketIoServer Socket { get; }

    public IRaceRelay Relay { get; }

    public TimeProvider Clock { get; }

    public LobbyDirectory Directory { get; }

    public RaceOptions Options { get; }

    public RaceResultStore Results { get; }

    public AccountStore Accounts { get; }

    public RoomStore Rooms { get; }

    /// <summary>This server's address as clients are told it.</summary>
    public string Address { get; }

    public ILogger Log { get; }

    public SocketIoNamespace Namespace => Socket.Of("/");

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The live lobby <paramref name="id"/>, if this server holds it.</summary>
    public Lobby? Find(string id) => _lobbies.GetValueOrDefault(id);

    private void Connected(SocketIoSocket socket)
    {
        if (socket.Items.GetValueOrDefault(nameof(LobbyConnection)) is not LobbyConnection c)
        {
            socket.Disconnect();
            return;
        }
        On(c, "joinRandomLobby", JoinRandomAsync);
        On(c, "reconnectToLobby", ReconnectAsync);
        On(c, "createLobbyFromPlayer", e => EnterRoomAsync(c, e, create: true));
        // Competition rounds send the same join; they are not served here yet, so their lobbies are not found.
        On(c, "joinLobbyFromPlayer", e => EnterRoomAsync(c, e, create: false));
        On(c, "joinLobbyAsViewer", e =>
        {
            c.Socket.Emit("lobbyNF");
            return Task.CompletedTask;
        });
        On(c, "forceStart", e => InLobby(c, l => l.ForceStartAsync(c)));
        On(c, "changeAdmin", e => InLobby(c, l => l.ChangeAdminAsync(c, Payload.Text(e))));
        On(c, "kickPlayer", e => InLobby(c, l => l.KickAsync(c, Payload.Text(e))));
        On(c, "cancelJoinFromPlayer", e => InLobby(c, l => l.CancelRoomAsync(c)));
        On(c, "randomOrder", e => InLobby(c, l => l.RandomOrderAsync(c)));
        On(c, "ping", e => Pong(c, e));
        On(c, "chat", e => InLobby(c, l => l.ChatAsync(c, Payload.Text(e))));
        On(c, "setLobbyConfigs", e => Payload.Read<LobbyConfig>(e) is { } config ? InLobby(c, l => l.SetConfigAsync(c, config)) : Task.CompletedTask);
        On(c, "accept", e => InLobby(c, l => l.AcceptAsync(c)));
        On(c, "changeHorse", e => ChangeHorseAsync(c, e));
        On(c, "OnWin", e => Payload.Read<WinOrders>(e) is { Orders: not null } orders ? InLobby(c, l => l.ReportAsync(c, orders)) : Task.CompletedTask);
        On(c, "exitGame", e => InLobby(c, l => l.LeaveAsync(c)));
        On(c, "cancelJoinRandomLobby", e => CancelAsync(c));
        On(c, "syncFromReconnect", e => SyncAsync(c));
        On(c, "playAgain", e => PlayAgain(c, e));
        On(c, "HeartLost", e => Note(() => c.HeartLost = true));
        On(c, "CoinsNotEnought", e =>
        {
            c.CoinsNotEnough = true;
            return InLobby(c, l => l.IsRoom ? l.CoinsNotEnoughAsync(c) : Task.CompletedTask);
        });
        // A room gathers again from here; a random lobby has nothing to reopen.
        On(c, "GotoMainScene", e => c.Lobby is { IsRoom: true } ? InLobby(c, l => l.GotoMainSceneAsync(c)) : Note(() => c.WentToMainScene = true));
        socket.OnDisconnect(_ => DisconnectedAsync(c));
        socket.Emit("register");
    }

    /// <summary>A handler that never lets a failure out: a bad payload or our own fault must not end the socket's other events.</summary>
    private void On(LobbyConnection c, string name, Func<SocketIoEvent, Task> handler) =>
        c.Socket.On(name, async e =>
        {
            try
            {
                await handler(e).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.LogWarning(ex, "Lobby event {Event} of user {User} failed", name, c.UserId);
            }
        });

    private static Task Note(Action note)
    {
        note();
        return Task.CompletedTask;
    }

    private static Task InLobby(LobbyConnection c, Func<Lobby, Task> work) =>
        c.Lobby is { } lobby ? lobby.RunAsync(() => work(lobby)) : Task.CompletedTask;

    private async Task JoinRandomAsync(SocketIoEvent e)
    {
        var c = (LobbyConnection)e.Socket.Items[nameof(LobbyConnection)]!;
        if (Payload.Read<JoinData>(e) is not { LobbyId: { Length: > 0 and <= MaxLobbyIdLength } id } join)
        {
            return;
        }
        if (c.Lobby is { } current && current.Id != id)
        {
            // One lobby per socket: the client opens a new connection for the next one.
            return;
        }
        var row = await Directory.FindAsync(id).ConfigureAwait(false);
        var policy = row is null ? null : PolicyOf(row);
        if (row is null || row.GameServer != Index || policy is null || !policy.Admits(LobbyJoinKind.Random, row, join))
        {
            c.Socket.Emit("lobbyNF");
            return;
        }
        var lobby = Open(row, policy);
        await lobby.RunAsync(() => lobby.JoinAsync(c)).ConfigureAwait(false);
    }

    private Task ReconnectAsync(SocketIoEvent e)
    {
        var c = (LobbyConnection)e.Socket.Items[nameof(LobbyConnection)]!;
        var id = Payload.Read<JoinData>(e)?.LobbyId;
        if (id is null || Find(id) is not { } lobby)
        {
            if (id is not null)
            {
                c.Socket.Emit("lobbyNF");
            }
            return Task.CompletedTask;
        }
        return lobby.RunAsync(() => lobby.ReconnectAsync(c));
    }

    private Task Pong(LobbyConnection c, SocketIoEvent e)
    {
        // Echoed as given, but only a time: the answer must not carry back whatever a client puts there.
        if (Payload.Scalar(e, "client_time") is { Length: > 0 and <= 20 } sent && long.TryParse(sent, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            c.Socket.Emit("OnPong", new PongResponce { ServerTime = NowMs.ToString(CultureInfo.InvariantCulture), ClientTime = sent });
        }
        return Task.CompletedTask;
    }

    private async Task ChangeHorseAsync(LobbyConnection c, SocketIoEvent e)
    {
        if (Payload.Read<Horse>(e) is not { } wanted || c.Lobby is not { } lobby)
        {
            return;
        }
        var owned = await Accounts.HorsesAsync(c.UserId).ConfigureAwait(false);
        if (owned?.FirstOrDefault(h => h.Id == wanted.Id) is { } horse)
        {
            await lobby.RunAsync(() => lobby.ChangeHorseAsync(c, horse)).ConfigureAwait(false);
        }
    }

    private Task CancelAsync(LobbyConnection c)
    {
        if (c.Lobby is { } lobby)
        {
            return lobby.RunAsync(() => lobby.CancelAsync(c));
        }
        // Nothing left to cancel: the search is over for this socket.
        c.Socket.Emit("OnCancelJoinLobby", new LobbyStatus { Status = 1 });
        return Task.CompletedTask;
    }

    private Task SyncAsync(LobbyConnection c)
    {
        if (c.Lobby is { } lobby)
        {
            return lobby.RunAsync(() => lobby.SyncAsync(c));
        }
        c.Socket.Emit("ReconData", Lobby.ReconData(LobbyMainStateEnum.DONE));
        return Task.CompletedTask;
    }

    private Task PlayAgain(LobbyConnection c, SocketIoEvent e)
    {
        if (Payload.Read<PlayAgainJson>(e) is not { } wish)
        {
            return Task.CompletedTask;
        }
        if (c.Lobby is { IsRoom: true })
        {
            return InLobby(c, l => l.PlayAgainAsync(c, wish));
        }
        var policy = c.Lobby?.Policy ?? new RandomLobbyPolicy(Options.Bots);
        c.Socket.Emit("playAgain", policy.AnswerPlayAgain(wish));
        return Task.CompletedTask;
    }

    private async ValueTask DisconnectedAsync(LobbyConnection c)
    {
        try
        {
            if (c.Lobby is { } lobby)
            {
                await lobby.RunAsync(() => lobby.LeaveAsync(c)).ConfigureAwait(false);
            }
        }
        finally
        {
            if (_seated.TryRemove(KeyValuePair.Create(c.UserId, c)))
            {
                Relay.Remove(c.UserId);
            }
        }
    }

    /// <summary>How lobbies of this row's kind behave; null for the kinds this server does not serve yet.</summary>
    private ILobbyPolicy? PolicyOf(LobbyRow row) =>
        RandomLobbyPolicy.IsRandom(row.LobbyType) ? new RandomLobbyPolicy(Options.Bots) : null;

    /// <summary>
    /// "createLobbyFromPlayer" (only from the player who created the room over the API, with the
    /// number it was given) or "joinLobbyFromPlayer": the room of that lobby, on this server, while it lives.
    /// </summary>
    private async Task EnterRoomAsync(LobbyConnection c, SocketIoEvent e, bool create)
    {
        if (Payload.Read<JoinData>(e) is not { LobbyId: { Length: > 0 and <= MaxLobbyIdLength } id } join)
        {
            return;
        }
        if (c.Lobby is { } current && current.Id != id)
        {
            return;
        }
        var room = await Rooms.FindByLobbyAsync(id).ConfigureAwait(false);
        var row = room is null ? null : await Directory.FindAsync(id).ConfigureAwait(false);
        if (room is null || row is null || room.ClosedAtMs is not null || room.GameServer != Index
            || (create && (room.CreatorId != c.UserId || room.RoomNo != join.RoomId)))
        {
            if (room is not null && create)
            {
                Log.LogInformation("Room {Lobby}: user {User} may not open it", id, c.UserId);
            }
            c.Socket.Emit("lobbyNF");
            return;
        }
        var policy = new PrivateRoomPolicy();
        if (!policy.Admits(create ? LobbyJoinKind.CreatePrivate : LobbyJoinKind.JoinPrivate, row, join))
        {
            c.Socket.Emit("lobbyNF");
            return;
        }
        var lobby = Open(row, policy, room);
        await lobby.RunAsync(() => lobby.EnterRoomAsync(c)).ConfigureAwait(false);
    }

    private Lobby Open(LobbyRow row, ILobbyPolicy policy, RoomRow? room = null)
    {
        lock (_openGate)
        {
            if (!_lobbies.TryGetValue(row.Id, out var lobby))
            {
                lobby = new Lobby(this, row, policy, room);
                _lobbies[row.Id] = lobby;
            }
            return lobby;
        }
    }

    /// <summary>The player is seated in a lobby from this socket: the relay may bind it, from that socket's address only.</summary>
    internal void Seat(LobbyConnection c, string lobbyId, int slot)
    {
        _seated[c.UserId] = c;
        if (c.Socket.Handshake.Address is { } from)
        {
            Relay.Admit(c.UserId, from, lobbyId, slot);
        }
    }

    /// <summary>The player left its seat; the relay stops serving it unless another socket of it took the seat since.</summary>
    internal void Unseat(LobbyConnection c)
    {
        if (_seated.TryRemove(KeyValuePair.Create(c.UserId, c)))
        {
            Relay.Remove(c.UserId);
        }
    }

    internal void Watch(string lobbyId, RaceReferee referee) => _referees[lobbyId] = referee;

    /// <summary>The lobby is over: it takes no more events from the relay and no more joins.</summary>
    internal void Forget(Lobby lobby)
    {
        _referees.TryRemove(lobby.Id, out _);
        _lobbies.TryRemove(KeyValuePair.Create(lobby.Id, lobby));
        Relay.CloseLobby(lobby.Id);
    }

    private void OnBound(long userId)
    {
        if (_seated.TryGetValue(userId, out var c))
        {
            c.Socket.Emit("OnUdpConnected");
        }
    }

    public void OnPosition(string lobbyId, int slot, float x, float z, ushort tick, float speed)
    {
        if (_referees.TryGetValue(lobbyId, out var referee))
        {
            referee.OnPosition(slot, x, z, tick, speed, NowMs);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Relay.Bound -= OnBound;
        Relay.Observer = null;
        foreach (var lobby in _lobbies.Values)
        {
            lobby.StopTimers();
        }
        _lobbies.Clear();
        await Relay.DisposeAsync().ConfigureAwait(false);
    }
}
