using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Protocol.Records;
using Velmora.Server.Lobbies;
using Velmora.Server.Races;

namespace Velmora.Server.GameServers;

/// <summary>
/// One lobby from its first join to its close: it finds players, fills with bots, announces and
/// starts the race, steps the bots and asks the referee, and stores the result. Everything that
/// touches it, the socket handlers and its own timers alike, runs through <see cref="RunAsync"/>
/// one at a time, so its state needs no further locking.
/// </summary>
internal sealed partial class Lobby
{
    /// <summary>How often the bots ride and the referee is asked: the clients' own send period.</summary>
    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(60);

    /// <summary>How long a settled lobby stays open for the results panel before its relay closes.</summary>
    public static readonly TimeSpan CloseDelay = TimeSpan.FromSeconds(10);

    /// <summary>Past the referee's own limits: a race it never settles is ended anyway, not kept for ever.</summary>
    public static readonly TimeSpan GiveUpGrace = TimeSpan.FromSeconds(30);

    public const int MaxChatLength = 200;

    private readonly GameServer _server;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly List<LobbyMember> _members = [];

    /// <summary>Players whose client closed while the lobby gathered: only they may come back into a seat.</summary>
    private readonly HashSet<long> _goneWhileFinding = [];
    private readonly List<LobbyConfig> _settings = [];
    private readonly int _ageClass;
    private ITimer? _findTimer;
    private ITimer? _startTimer;
    private ITimer? _stepTimer;
    private ITimer? _giveUpTimer;
    private ITimer? _closeTimer;
    private int _stepQueued;
    private RaceReferee? _referee;
    private RaceBots? _bots;
    private RaceBotSink? _sink;
    private long _startAtMs;
    private bool _settled;
    private bool _closed;

    public Lobby(GameServer server, LobbyRow row, ILobbyPolicy policy, RoomRow? room = null)
    {
        _room = room;
        _admin = room?.AdminId;
        _stake = room?.Stake ?? 0;
        _server = server;
        Id = row.Id;
        GameType = row.GameType;
        LobbyType = row.LobbyType;
        Seats = row.Seats;
        State = row.State;
        Policy = policy;
        FindEndsAtMs = row.CreatedAtMs + (long)(server.Options.FindSeconds * 1000);
        _ageClass = GameCatalogue.AgeClassOf(row.GameType) ?? 0;
    }

    public string Id { get; }

    public int GameType { get; }

    public LobbyType LobbyType { get; }

    public int Seats { get; }

    public ILobbyPolicy Policy { get; }

    /// <summary>When the finding ends and the empty seats go to bots, on the server clock.</summary>
    public long FindEndsAtMs { get; }

    public LobbyMainStateEnum State { get; private set; }

    private string Room => "lobby:" + Id;

    private long Now => _server.NowMs;

    // A room gathers its players in the PRIVATE state, as a random lobby finds them in FINDING.
    private bool Finding => State is LobbyMainStateEnum.CREATED or LobbyMainStateEnum.FINDING or LobbyMainStateEnum.PRIVATE;

    private IEnumerable<LobbyMember> Humans => _members.Where(m => !m.IsBot);

    // The finding clock starts with the first player in, so that a first join that comes late still
    // finds its lobby and starts it at once, rather than a lobby that ended empty just before.
    private void Begin() => _findTimer ??= Timer(FinishFindingAsync, TimeSpan.FromMilliseconds(Math.Max(0, FindEndsAtMs - Now)));

    /// <summary>Runs <paramref name="work"/> alone in this lobby; a failure is logged, never thrown to the caller.</summary>
    public async Task RunAsync(Func<Task> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _server.Log.LogError(ex, "Lobby {Lobby} failed in state {State}", Id, State);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task JoinAsync(LobbyConnection c)
    {
        if (!Finding || _closed)
        {
            c.Socket.Emit("lobbyNF");
            return;
        }
        if (!c.Socket.Connected)
        {
            if (_members.Count == 0)
            {
                // Opened for this join alone; nobody else knows of it yet.
                Close();
            }
            return;
        }
        var member = HumanOf(c.UserId);
        if (member is null)
        {
            if (_members.Count >= Seats)
            {
                c.Socket.Emit("lobbyFull");
                return;
            }
            member = new LobbyMember(c.UserId, c.Info with { Index = _members.Count });
            _members.Add(member);
        }
        // The same player again (a second socket of it) takes over its own seat rather than a new one.
        Attach(member, c);
        c.Socket.Emit("joinedLobby", new JoinedLobby { Name = Id });
        if (State == LobbyMainStateEnum.CREATED)
        {
            State = LobbyMainStateEnum.FINDING;
            await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
        }
        Broadcast("syncAllConfigs", new LobbyConfigs { Configs = [.. _settings] });
        Broadcast("playerJoined", Players(FindDelay()));
        Begin();
    }

    public async Task ReconnectAsync(LobbyConnection c)
    {
        if (_closed || State == LobbyMainStateEnum.DONE || !c.Socket.Connected)
        {
            c.Socket.Emit("lobbyNF");
            return;
        }
        var member = HumanOf(c.UserId);
        var seated = false;
        if (member is null)
        {
            // A player whose client closed while the lobby gathered gave its seat back; coming back
            // before the start, it takes a free one again.
            if (IsRoom || !Finding || _members.Count >= Seats || !_goneWhileFinding.Contains(c.UserId)
                || !await _server.Directory.RetakeSeatAsync(Id).ConfigureAwait(false))
            {
                c.Socket.Emit("lobbyNF");
                return;
            }
            _goneWhileFinding.Remove(c.UserId);
            member = new LobbyMember(c.UserId, c.Info with { Index = _members.Count });
            _members.Add(member);
            seated = true;
        }
        Attach(member, c);
        c.Socket.Emit("joinedLobby", new JoinedLobby { Name = Id });
        if (seated)
        {
            Broadcast("playerJoined", Players(FindDelay()));
        }
        // Where the lobby stands: still gathering (who is in, the time left), or racing without it.
        await SyncAsync(c).ConfigureAwait(false);
    }

    /// <summary>The player leaves: before the racers are fixed its seat goes back; after, it is only marked gone.</summary>
    public async Task LeaveAsync(LobbyConnection c)
    {
        var member = MemberOn(c);
        Detach(c);
        if (member is null)
        {
            return;
        }
        member.Connection = null;
        if (IsRoom)
        {
            await LeaveRoomAsync(member).ConfigureAwait(false);
            return;
        }
        if (Finding && !_closed)
        {
            _members.Remove(member);
            if (member.UserId is { } gone)
            {
                _goneWhileFinding.Add(gone);
            }
            Reseat();
            await _server.Directory.ReturnSeatAsync(Id).ConfigureAwait(false);
            if (!Humans.Any())
            {
                await EndAsync().ConfigureAwait(false);
                return;
            }
            Broadcast("playerJoined", Players(FindDelay()));
            return;
        }
        if (State is LobbyMainStateEnum.READY_START or LobbyMainStateEnum.PLAYING && !_settled && !member.Left)
        {
            member.Left = true;
            Broadcast("playerDisconnected", member.Info);
            _referee?.OnDisconnected(member.Slot, Now);
            if (State == LobbyMainStateEnum.READY_START && !Humans.Any(m => !m.Left))
            {
                await EndAsync().ConfigureAwait(false);
            }
        }
    }

    public async Task CancelAsync(LobbyConnection c)
    {
        if (Finding && MemberOn(c) is not null)
        {
            await LeaveAsync(c).ConfigureAwait(false);
            // A search given up is over: there is no coming back to it.
            _goneWhileFinding.Remove(c.UserId);
            c.Socket.Emit("OnCancelJoinLobby", new LobbyStatus { Status = 1 });
            return;
        }
        c.Socket.Emit("OnCancelJoinLobby", new LobbyStatus { Status = MemberOn(c) is null ? 1 : 0 });
    }

    public Task SyncAsync(LobbyConnection c)
    {
        var state = _closed ? LobbyMainStateEnum.DONE : State == LobbyMainStateEnum.CREATED ? LobbyMainStateEnum.FINDING : State;
        c.Socket.Emit("ReconData", state is LobbyMainStateEnum.FINDING or LobbyMainStateEnum.ACCEPTING
            ? ReconData(state, FindDelay() / 1000f, [.. _members.Select(m => m.Info)])
            : ReconData(state));
        return Task.CompletedTask;
    }

    /// <summary>The answer to a resynchronisation: the state, and while finding, the time left and who is in.</summary>
    public static JsonObject ReconData(LobbyMainStateEnum state, float? timeLeft = null, List<JoinPlayerInfo>? players = null)
    {
        var data = new JsonObject { ["mainState"] = (int)state };
        if (timeLeft is { } left)
        {
            data["timeLeft"] = left;
            data["players"] = System.Text.Json.JsonSerializer.SerializeToNode(players ?? [], WireJson.Options);
        }
        return data;
    }

    public Task ChatAsync(LobbyConnection c, string? text)
    {
        if (text is null || MemberOn(c) is not { } member)
        {
            return Task.CompletedTask;
        }
        Broadcast("chat", new LobbyChat { Id = member.Info.Id, Msg = Capped(text) });
        return Task.CompletedTask;
    }

    public async Task SetConfigAsync(LobbyConnection c, LobbyConfig config)
    {
        if (MemberOn(c) is null || !Policy.AllowsSetting(config))
        {
            return;
        }
        if (IsRoom && !await MaySetInRoomAsync(c, config).ConfigureAwait(false))
        {
            return;
        }
        _settings.RemoveAll(s => s.Type == config.Type);
        _settings.Add(config);
        Broadcast("syncConfig", config);
    }

    public Task AcceptAsync(LobbyConnection c)
    {
        if (MemberOn(c) is not null)
        {
            Broadcast("playerAccept", new PlayerAccepted());
        }
        return Task.CompletedTask;
    }

    /// <summary>Another of the player's own horses, while the racers are not fixed yet.</summary>
    public Task ChangeHorseAsync(LobbyConnection c, Horse horse)
    {
        if (!Finding || MemberOn(c) is not { } member)
        {
            return Task.CompletedTask;
        }
        member.Info = member.Info with { Horse = horse };
        c.Info = c.Info with { Horse = horse };
        Broadcast("OnChangeHorse", new ChangeHorseResponce { Id = member.Info.Id, Horse = horse });
        return Task.CompletedTask;
    }

    /// <summary>A racer's finish order, for the referee to weigh; nothing before the start or once the order is final.</summary>
    public async Task ReportAsync(LobbyConnection c, WinOrders orders)
    {
        if (State != LobbyMainStateEnum.PLAYING || _settled || _referee is null || MemberOn(c) is not { Left: false } member)
        {
            return;
        }
        if (orders.Orders.Count > _members.Count || orders.Orders.Any(o => o is null || o.Index < 0 || o.Index >= _members.Count))
        {
            return;
        }
        var now = Now;
        _referee.OnReport(member.Slot, orders, now);
        await PollAsync(now).ConfigureAwait(false);
    }

    public void StopTimers()
    {
        foreach (var timer in (ITimer?[])[_findTimer, _startTimer, _stepTimer, _giveUpTimer, _closeTimer])
        {
            timer?.Dispose();
        }
        _findTimer = _startTimer = _stepTimer = _giveUpTimer = _closeTimer = null;
    }

    private async Task FinishFindingAsync()
    {
        if (!Finding || _closed)
        {
            return;
        }
        if (!Humans.Any())
        {
            await EndAsync().ConfigureAwait(false);
            return;
        }
        if (Policy.FillsWithBots && _members.Count < Seats)
        {
            var roster = RaceBots.Roster(Seats - _members.Count, _ageClass, Random.Shared.Next());
            foreach (var bot in roster.Take(Seats - _members.Count))
            {
                _members.Add(new LobbyMember(null, bot with { Index = _members.Count }));
            }
            Broadcast("playerJoined", Players(0));
        }
        await ReadyAsync().ConfigureAwait(false);
    }

    private async Task ReadyAsync()
    {
        var now = Now;
        var options = _server.Options;
        _startAtMs = now + (long)(options.ReadySeconds * 1000);
        var racers = _members.Select(m => new Racer(m.Slot, m.UserId, m.Info.Name)).ToList();
        _referee = new RaceReferee(Id, GameType, LobbyType, racers, _startAtMs, options, _stake);
        var seed = Random.Shared.Next();
        _bots = new RaceBots([.. _members.Where(m => m.IsBot).Select(m => m.Slot)], _ageClass, seed);
        _sink = new RaceBotSink(_server, Id, _referee);
        foreach (var gone in _members.Where(m => m.Left))
        {
            _referee.OnDisconnected(gone.Slot, now);
        }
        _server.Watch(Id, _referee);
        if (IsRoom)
        {
            await TakeStakesAsync().ConfigureAwait(false);
        }
        State = LobbyMainStateEnum.READY_START;
        await _server.Directory.SetStateAsync(Id, State, _startAtMs).ConfigureAwait(false);
        Broadcast("readyStart", new StartRaceResponce
        {
            StartTime = _startAtMs.ToString(CultureInfo.InvariantCulture),
            EnvInfo = new EnvData { EnvIndex = Random.Shared.Next(0, 3), MountainIndex = Random.Shared.Next(0, 3) },
        });
        _startTimer = Timer(StartAsync, TimeSpan.FromMilliseconds(_startAtMs - Now));
    }

    private async Task StartAsync()
    {
        if (State != LobbyMainStateEnum.READY_START || _closed)
        {
            return;
        }
        State = LobbyMainStateEnum.PLAYING;
        await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
        Broadcast("startRace");
        _stepTimer = _server.Clock.CreateTimer(_ => QueueStep(), null, Step, Step);
        var options = _server.Options;
        _giveUpTimer = Timer(GiveUpAsync, TimeSpan.FromSeconds(options.MaxSeconds + options.ReportTimeoutSeconds) + GiveUpGrace);
    }

    // A clock that jumps ahead fires many steps at once; one queued step covers them all, since it rides up to now.
    private void QueueStep()
    {
        if (Interlocked.Exchange(ref _stepQueued, 1) == 0)
        {
            _ = RunAsync(StepAsync);
        }
    }

    private async Task StepAsync()
    {
        Volatile.Write(ref _stepQueued, 0);
        if (State != LobbyMainStateEnum.PLAYING || _settled || _bots is null || _sink is null)
        {
            return;
        }
        var now = Now;
        _bots.Step(_startAtMs, now, _sink);
        await PollAsync(now).ConfigureAwait(false);
    }

    private async Task PollAsync(long now)
    {
        if (_referee?.Poll(now) is not { } verdict)
        {
            return;
        }
        Broadcast(verdict.Event, verdict.Orders);
        if (verdict.Final is { } final)
        {
            await SettleAsync(final).ConfigureAwait(false);
        }
    }

    private async Task SettleAsync(RaceResult result)
    {
        _settled = true;
        _stepTimer?.Dispose();
        _giveUpTimer?.Dispose();
        try
        {
            await _server.Results.SaveAsync(result).ConfigureAwait(false);
        }
        finally
        {
            await FinishAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The race is over: the lobby is done, and stays a little for the results before the relay lets go.</summary>
    private async Task FinishAsync()
    {
        _settled = true;
        _stepTimer?.Dispose();
        _giveUpTimer?.Dispose();
        State = LobbyMainStateEnum.DONE;
        // A room stays for its admin to play again or send everyone back; it ends when the admin ends it.
        if (!IsRoom)
        {
            _closeTimer = Timer(() =>
            {
                Close();
                return Task.CompletedTask;
            }, CloseDelay);
        }
        await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
    }

    private async Task GiveUpAsync()
    {
        if (_settled || _closed)
        {
            return;
        }
        _server.Log.LogWarning("Lobby {Lobby}: the race was not settled in time; it ends without a result", Id);
        // The clients would otherwise ride on for ever: the race is over for everyone still in it.
        Broadcast("forceEnd", new WinOrders());
        await RefundAsync().ConfigureAwait(false);
        await FinishAsync().ConfigureAwait(false);
    }

    /// <summary>Ends the lobby at once, with no result: nobody is left to race, or the race could not be judged.</summary>
    private async Task EndAsync()
    {
        var unsettledRound = State is LobbyMainStateEnum.READY_START or LobbyMainStateEnum.PLAYING && !_settled;
        _settled = true;
        State = LobbyMainStateEnum.DONE;
        if (IsRoom)
        {
            // The number stops finding the room before the lobby lets go of it, so no join opens it again.
            await _server.Rooms.CloseAsync(Id).ConfigureAwait(false);
        }
        Close();
        await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
        if (unsettledRound)
        {
            await RefundAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The relay lets go of the lobby; the sockets stay until their clients leave.</summary>
    private void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        StopTimers();
        _server.Forget(this);
    }

    private void Attach(LobbyMember member, LobbyConnection c)
    {
        if (member.Connection is { } old && old != c)
        {
            // The relay keeps the player: the new socket is seated below, and the old one closing later must not unseat it.
            Detach(old, unseat: false);
        }
        member.Connection = c;
        c.Lobby = this;
        c.Info = c.Info with { Index = member.Slot };
        c.Socket.Join(Room);
        if (!member.Left && !_closed)
        {
            _server.Seat(c, Id, member.Slot);
        }
    }

    private void Detach(LobbyConnection c, bool unseat = true)
    {
        if (c.Lobby == this)
        {
            c.Lobby = null;
        }
        c.Socket.Leave(Room);
        if (unseat)
        {
            _server.Unseat(c);
        }
    }

    /// <summary>Slots are positions in the list the clients hold: after a seat is freed the ones behind move up.</summary>
    private void Reseat()
    {
        for (var i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            if (member.Slot == i)
            {
                continue;
            }
            member.Info = member.Info with { Index = i };
            if (member.Connection is { } c)
            {
                c.Info = c.Info with { Index = i };
                _server.Seat(c, Id, i);
            }
        }
    }

    private LobbyMember? HumanOf(long userId) => _members.FirstOrDefault(m => m.UserId == userId);

    private LobbyMember? MemberOn(LobbyConnection c) => _members.FirstOrDefault(m => m.Connection == c);

    private int FindDelay() => (int)Math.Clamp(FindEndsAtMs - Now, 0, int.MaxValue);

    private JoinedPlayers Players(int startDelay) => new() { Players = [.. _members.Select(m => m.Info)], StartDelay = startDelay };

    private void Broadcast(string eventName, params object?[] args) => _server.Namespace.To(Room).Emit(eventName, args);

    private ITimer Timer(Func<Task> work, TimeSpan due) =>
        _server.Clock.CreateTimer(_ => _ = RunAsync(work), null, due, Timeout.InfiniteTimeSpan);

    private static string Capped(string text)
    {
        if (text.Length <= MaxChatLength)
        {
            return text;
        }
        var cut = char.IsHighSurrogate(text[MaxChatLength - 1]) ? MaxChatLength - 1 : MaxChatLength;
        return text[..cut];
    }
}
