using Microsoft.Extensions.Logging;
using Velmora.Protocol.Lobby;
using Velmora.Server.Lobbies;

namespace Velmora.Server.GameServers;

/// <summary>
/// What a private room adds to a lobby: an admin who starts, orders, kicks and ends it, a stake
/// taken from every racer at each round's start, and rounds played one after another in the same
/// lobby. Everything here runs under the lobby's lock like the rest of it.
/// </summary>
internal sealed partial class Lobby
{
    private readonly RoomRow? _room;
    private long? _admin;
    private int _stake;

    public bool IsRoom => _room is not null;

    private bool IsAdmin(LobbyConnection c) => _admin is { } admin && MemberOn(c)?.UserId == admin;

    private IEnumerable<LobbyMember> Connected => _members.Where(m => !m.IsBot && m.Connection is not null && !m.Left);

    /// <summary>
    /// A player enters the room: its creator from "createLobbyFromPlayer", anyone else by its
    /// number. A banned player, or one whose settled chips no longer cover the stake, is not found;
    /// the 17th is told the room is full.
    /// </summary>
    public async Task EnterRoomAsync(LobbyConnection c)
    {
        if (!Finding || _closed || !c.Socket.Connected)
        {
            c.Socket.Emit("lobbyNF");
            return;
        }
        var member = HumanOf(c.UserId);
        if (member is null)
        {
            if (await _server.Rooms.IsBannedAsync(Id, c.UserId).ConfigureAwait(false))
            {
                _server.Log.LogInformation("Room {Lobby}: user {User} was kicked and is still banned", Id, c.UserId);
                c.Socket.Emit("lobbyNF");
                return;
            }
            if (_members.Count >= Seats)
            {
                c.Socket.Emit("lobbyFull");
                return;
            }
            if (await _server.Accounts.FindAsync(c.UserId).ConfigureAwait(false) is not { } user || user.Chips < _stake)
            {
                _server.Log.LogInformation("Room {Lobby}: user {User} cannot cover the stake {Stake}", Id, c.UserId, _stake);
                c.Socket.Emit("lobbyNF");
                return;
            }
            member = new LobbyMember(c.UserId, c.Info with { Index = _members.Count });
            _members.Add(member);
        }
        Attach(member, c);
        c.Socket.Emit("joinedLobby", new JoinedLobby { Name = Id });
        if (State == LobbyMainStateEnum.CREATED)
        {
            State = LobbyMainStateEnum.PRIVATE;
            await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
        }
        // The others have every setting already; only the one coming in needs them all.
        c.Socket.Emit("syncAllConfigs", new LobbyConfigs { Configs = [.. _settings] });
        Broadcast("playerJoined", Players(0));
    }

    public async Task ForceStartAsync(LobbyConnection c)
    {
        if (!AdminOnly(c, "forceStart") || State != LobbyMainStateEnum.PRIVATE || _closed)
        {
            return;
        }
        if (Connected.Count() < 2)
        {
            return;
        }
        await ReadyAsync().ConfigureAwait(false);
    }

    public async Task ChangeAdminAsync(LobbyConnection c, string? userId)
    {
        if (!AdminOnly(c, "changeAdmin") || Connected.FirstOrDefault(m => m.Info.Id == userId) is not { UserId: { } next } || next == _admin)
        {
            return;
        }
        _admin = next;
        await _server.Rooms.SetAdminAsync(Id, next).ConfigureAwait(false);
    }

    /// <summary>The admin sends a player out: it is told, the others see the list without it, and it may not come back for a while.</summary>
    public async Task KickAsync(LobbyConnection c, string? userId)
    {
        if (!AdminOnly(c, "kickPlayer") || !Finding || _members.FirstOrDefault(m => m.Info.Id == userId && !m.IsBot) is not { UserId: { } kicked } member
            || kicked == _admin)
        {
            return;
        }
        await _server.Rooms.BanAsync(Id, kicked).ConfigureAwait(false);
        if (member.Connection is { } gone)
        {
            gone.Socket.Emit("kicked");
            Detach(gone);
            member.Connection = null;
        }
        _members.Remove(member);
        Reseat();
        Broadcast("playerJoined", Players(0));
    }

    /// <summary>The admin's cancel closes the room for everyone; anyone else's only takes it out of the room.</summary>
    public async Task CancelRoomAsync(LobbyConnection c)
    {
        if (MemberOn(c) is null || !Finding)
        {
            return;
        }
        await LeaveAsync(c).ConfigureAwait(false);
    }

    public Task RandomOrderAsync(LobbyConnection c)
    {
        if (!AdminOnly(c, "randomOrder") || !Finding || _members.Count < 2)
        {
            return Task.CompletedTask;
        }
        var shuffled = _members.OrderBy(_ => Random.Shared.Next()).ToList();
        _members.Clear();
        _members.AddRange(shuffled);
        Reseat();
        Broadcast("playerJoined", Players(0));
        return Task.CompletedTask;
    }

    /// <summary>
    /// After a round: the admin plays another in the same lobby, or ends the room ("isPlay" false).
    /// The next round is refused for everyone when a racer staying in cannot cover the stake
    /// (status 2) or has no life left (status 3), as the clients' alerts tell.
    /// </summary>
    public async Task PlayAgainAsync(LobbyConnection c, PlayAgainJson wish)
    {
        if (!AdminOnly(c, "playAgain"))
        {
            return;
        }
        // The exit and the next round are offered by the results; a race under way is not ended from here.
        if (State != LobbyMainStateEnum.DONE || !_settled || _closed)
        {
            return;
        }
        if (!wish.IsPlay)
        {
            await EndRoomAsync(c, new PlayAgainJson { IsPlay = false }).ConfigureAwait(false);
            return;
        }
        var next = Connected.ToList();
        var refusal = next.Count < 2 ? new PlayAgainJson { IsPlay = false } : null;
        foreach (var m in next)
        {
            var user = await _server.Accounts.FindAsync(m.UserId!.Value).ConfigureAwait(false);
            if (user is null || user.Chips < _stake)
            {
                refusal = new PlayAgainJson { IsPlay = false, Status = 2 };
                break;
            }
            if (m.Connection!.HeartLost && !user.IsVipAt(_server.NowMs / 1000))
            {
                refusal ??= new PlayAgainJson { IsPlay = false, Status = 3 };
            }
        }
        if (refusal is not null)
        {
            // Told to the admin as well: its results panel closes the room as the others' do.
            await EndRoomAsync(null, refusal).ConfigureAwait(false);
            return;
        }
        await BackToRoomAsync(next).ConfigureAwait(false);
        Broadcast("playAgain", new PlayAgainJson { IsPlay = true, ServerUrl = _server.Address, LobbyId = Id });
        Broadcast("playerJoined", Players(0));
        await ReadyAsync().ConfigureAwait(false);
    }

    /// <summary>The admin sends everyone back to the room in the main menu, where it gathers again.</summary>
    public async Task GotoMainSceneAsync(LobbyConnection c)
    {
        c.WentToMainScene = true;
        if (!AdminOnly(c, "GotoMainScene") || State != LobbyMainStateEnum.DONE || !_settled || _closed)
        {
            return;
        }
        await BackToRoomAsync(Connected.ToList()).ConfigureAwait(false);
        Broadcast("GotoMainScene");
        Broadcast("playerJoined", Players(0));
    }

    /// <summary>A racer who cannot cover another round's stake leaves; the others are told who.</summary>
    public Task CoinsNotEnoughAsync(LobbyConnection c)
    {
        if (MemberOn(c) is { } member)
        {
            Broadcast("OnCoinNotEnought", new LobbyPlayerId { Id = member.Info.Id });
        }
        return Task.CompletedTask;
    }

    /// <summary>Voice is everyone's; the room's settings are its admin's, and the stake changes only while the room gathers.</summary>
    private async Task<bool> MaySetInRoomAsync(LobbyConnection c, LobbyConfig config)
    {
        if (config.Type == (int)LOBBY_CONFIGS.SET_VOICE)
        {
            return true;
        }
        if (!AdminOnly(c, "setLobbyConfigs"))
        {
            return false;
        }
        if (config.Type == (int)LOBBY_CONFIGS.SET_CHIPS)
        {
            if (!Finding)
            {
                return false;
            }
            if (config.Value != _stake)
            {
                _stake = config.Value;
                // The join route tells those coming in the stake they must cover.
                await _server.Rooms.SetStakeAsync(Id, config.Value).ConfigureAwait(false);
            }
        }
        return true;
    }

    private bool AdminOnly(LobbyConnection c, string what)
    {
        if (IsRoom && IsAdmin(c))
        {
            return true;
        }
        _server.Log.LogInformation("Lobby {Lobby}: {Event} from user {User}, who is not its admin, changes nothing", Id, what, c.UserId);
        return false;
    }

    /// <summary>Leaving a room: the admin leaving while it gathers or between rounds ends it for everyone; the last one out ends it too.</summary>
    private async Task LeaveRoomAsync(LobbyMember member)
    {
        if (_closed)
        {
            return;
        }
        var racing = State is LobbyMainStateEnum.READY_START or LobbyMainStateEnum.PLAYING && !_settled;
        if (!racing && member.UserId == _admin)
        {
            // On the results the others' panels close the room as at the admin's exit.
            await EndRoomAsync(null, Finding ? null : new PlayAgainJson { IsPlay = false }).ConfigureAwait(false);
            return;
        }
        if (Finding)
        {
            _members.Remove(member);
            Reseat();
            if (!Connected.Any())
            {
                await EndAsync().ConfigureAwait(false);
                return;
            }
            Broadcast("playerJoined", Players(0));
            return;
        }
        if (racing && !member.Left)
        {
            // The stake was taken at the start and stays taken: the race goes on without the racer.
            member.Left = true;
            Broadcast("playerDisconnected", member.Info);
            _referee?.OnDisconnected(member.Slot, Now);
            if (State == LobbyMainStateEnum.READY_START && !Connected.Any())
            {
                await EndAsync().ConfigureAwait(false);
            }
            return;
        }
        if (!Connected.Any())
        {
            await EndAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends the room: while it gathers the others are told "unloadGame"; after a round the admin's
    /// exit reaches them as "playAgain" with <paramref name="answer"/>. <paramref name="from"/>, the
    /// admin who asked, is not told again.
    /// </summary>
    private async Task EndRoomAsync(LobbyConnection? from, PlayAgainJson? answer)
    {
        var gathering = Finding;
        foreach (var m in _members.Where(m => m.Connection is not null && m.Connection != from).ToList())
        {
            var socket = m.Connection!.Socket;
            if (gathering || answer is null)
            {
                socket.Emit("unloadGame");
            }
            else
            {
                socket.Emit("playAgain", answer);
            }
            Detach(m.Connection);
            m.Connection = null;
        }
        if (from is not null)
        {
            Detach(from);
        }
        await EndAsync().ConfigureAwait(false);
    }

    /// <summary>The room gathers again with the players still in it, in their order, for the next round.</summary>
    private async Task BackToRoomAsync(List<LobbyMember> staying)
    {
        foreach (var gone in _members.Except(staying).ToList())
        {
            if (gone.Connection is { } c)
            {
                Detach(c);
            }
            _members.Remove(gone);
        }
        foreach (var m in _members)
        {
            m.Left = false;
        }
        Reseat();
        _stepTimer?.Dispose();
        _giveUpTimer?.Dispose();
        _startTimer?.Dispose();
        _stepTimer = _giveUpTimer = _startTimer = null;
        _referee = null;
        _bots = null;
        _sink = null;
        _settled = false;
        State = LobbyMainStateEnum.PRIVATE;
        await _server.Directory.SetStateAsync(Id, State).ConfigureAwait(false);
    }

    /// <summary>Every racer's stake for the round about to start, taken before anyone is told it starts.</summary>
    private async Task TakeStakesAsync()
    {
        if (_stake <= 0)
        {
            return;
        }
        var racers = _members.Where(m => m.UserId is not null).Select(m => m.UserId!.Value).ToList();
        var pot = await _server.Rooms.TakeStakesAsync(Id, _startAtMs, racers, _stake).ConfigureAwait(false);
        if (pot < _stake * racers.Count)
        {
            _server.Log.LogWarning("Room {Lobby}: the pot is {Pot}, short of {Stake} from each of {Count} racers", Id, pot, _stake, racers.Count);
        }
    }

    /// <summary>A round that ends without a result gives the stakes back.</summary>
    private async Task RefundAsync()
    {
        if (IsRoom && _stake > 0 && _startAtMs > 0)
        {
            await _server.Rooms.RefundStakesAsync(Id, _startAtMs).ConfigureAwait(false);
        }
    }
}
