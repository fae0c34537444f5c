using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Presence;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Http;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>
/// The main socket's handlers. A socket is its sign-in token's account and nothing a client sends
/// later changes that: every reply and every invitation names the account from the token.
/// </summary>
public sealed class PresenceHub(
    SessionStore sessions,
    AccountStore accounts,
    OnlineUsers online,
    Matchmaker matchmaker,
    OnlineCountsPusher counts,
    PresenceOptions options,
    TimeProvider clock,
    ILogger<PresenceHub> log)
{
    /// <summary>The refusal a client without a live sign-in gets.</summary>
    public const string Unauthorized = "unauthorized";

    private const string UserKey = "presence.user";

    private const string SessionKey = "presence.session";

    // A bearer token is 43 characters; anything far longer is not one and is not hashed.
    private const int MaxTokenLength = 256;

    public void Attach(SocketIoNamespace ns)
    {
        ns.Use(AuthenticateAsync);
        ns.OnConnection(OnConnectedAsync);
    }

    private async ValueTask AuthenticateAsync(SocketIoSocket socket)
    {
        var token = socket.Handshake.QueryValue("token");
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            throw new SocketIoConnectException(Unauthorized);
        }
        var (state, userId) = await sessions.LookupAsync(token).ConfigureAwait(false);
        // A replaced session is a device the account has since signed in from elsewhere: it is
        // signed out here as it is on the API.
        if (state != SessionState.Active)
        {
            throw new SocketIoConnectException(Unauthorized);
        }
        socket.Items[UserKey] = userId;
    }

    private async ValueTask OnConnectedAsync(SocketIoSocket socket)
    {
        if (socket.Items.TryGetValue(UserKey, out var value) is false || value is not long userId)
        {
            socket.Disconnect();
            return;
        }
        var session = new PresenceSession(userId, socket, new PacketRateLimiter(options.InvitesPerSecond, options.InviteBurst, clock));
        socket.Items[SessionKey] = session;
        online.Add(userId, socket);
        socket.On("searchRandomLobby", e => SearchAsync(session, e));
        socket.On("cancelSearchRandomLobby", _ => CancelAsync(session));
        socket.On("checkOnlineFriends", e => CheckOnlineFriends(session, e));
        socket.On("inviteFriend", e => InviteAsync(session, e));
        socket.OnDisconnect(_ => LeaveAsync(session));
        if (!socket.Connected)
        {
            // Gone before its disconnect handler was in place: it may never run.
            await LeaveAsync(session).ConfigureAwait(false);
            return;
        }
        socket.Emit("register");
        socket.Emit(OnlineCountsPusher.Event, await counts.CountsAsync().ConfigureAwait(false));
    }

    private ValueTask SearchAsync(PresenceSession session, SocketIoEvent e) =>
        SearchAsync(session, Matchmaker.AgesOf(PresencePayload.Read<SelectedHorseAges>(e)), LobbyType.FREE);

    /// <summary>
    /// A lobby search the API was asked for (a public lobby of one lobby type): it runs on the
    /// player's main socket as its own random search does, and the lobby reaches the player there.
    /// False when the player has no main socket to be told on.
    /// </summary>
    public async Task<bool> SearchForAsync(long userId, int ageClass, LobbyType type)
    {
        var sockets = online.SocketsOf(userId);
        // The newest socket is the device the player is using now.
        if (sockets.Count == 0 || !sockets[^1].Items.TryGetValue(SessionKey, out var value) || value is not PresenceSession session)
        {
            return false;
        }
        await SearchAsync(session, [ageClass], type).ConfigureAwait(false);
        return true;
    }

    private async ValueTask SearchAsync(PresenceSession session, IReadOnlyList<int> ages, LobbyType type)
    {
        await session.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (session.Closed)
            {
                return;
            }
            // A new search replaces the last one: its seat goes back before another is taken.
            await GiveBackSeatAsync(session).ConfigureAwait(false);
            if (ages.Count == 0)
            {
                session.Socket.Emit("OnCancelSearchLobby");
                return;
            }
            session.Socket.Emit("OnSearching");
            LobbyFound found;
            try
            {
                found = await matchmaker.TakeSeatAsync(ages, type).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // The player's panel waits for an answer: it is told the search is over rather than left searching.
                log.LogWarning(ex, "No lobby for a search of user {UserId}", session.UserId);
                session.Socket.Emit("OnCancelSearchLobby");
                return;
            }
            session.Seat = found.LobbyId;
            session.Socket.Emit("OnLobbyServerFound", new LobbyServerFound { Name = found.LobbyId });
            session.Socket.Emit("LobbyFound", found);
        }
        finally
        {
            session.Gate.Release();
        }
    }

    /// <summary>
    /// Cancels the search whether or not its lobby was already found: the player has not joined the
    /// lobby from the search panel, so the seat goes back and the game server sees no one for it.
    /// </summary>
    private async ValueTask CancelAsync(PresenceSession session)
    {
        await session.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (session.Closed)
            {
                return;
            }
            await GiveBackSeatAsync(session).ConfigureAwait(false);
            session.Socket.Emit("OnCancelSearchLobby");
        }
        finally
        {
            session.Gate.Release();
        }
    }

    private void CheckOnlineFriends(PresenceSession session, SocketIoEvent e)
    {
        var asked = PresencePayload.ReadIds(e, options.MaxFriendIds);
        var seen = new HashSet<long>();
        var answer = new List<string>();
        foreach (var text in asked)
        {
            if (ApiRequest.ParseUserId(text) is { } id && seen.Add(id) && online.IsOnline(id))
            {
                answer.Add(text);
            }
        }
        session.Socket.Emit("OnCheckedOnlineFriends", new FriendIds { Ids = answer });
    }

    private async ValueTask InviteAsync(PresenceSession session, SocketIoEvent e)
    {
        // Every attempt counts, so a client cannot probe who is online faster than it may invite.
        if (!session.Invites.TryTake() || PresencePayload.Read<RoomInviteInfo>(e) is not { } invite)
        {
            return;
        }
        if (ApiRequest.ParseUserId(invite.Id) is not { } invited || invited == session.UserId)
        {
            return;
        }
        var targets = online.SocketsOf(invited);
        if (targets.Count == 0)
        {
            return;
        }
        // The name shown is the account's own, whatever the client wrote.
        if (await accounts.FindAsync(session.UserId).ConfigureAwait(false) is not { } inviter)
        {
            return;
        }
        var sent = new RoomInviteInfo
        {
            Name = inviter.Username,
            InviterId = session.UserId.ToString(CultureInfo.InvariantCulture),
            Id = invited.ToString(CultureInfo.InvariantCulture),
            RoomToken = PresencePayload.Cap(invite.RoomToken, options.MaxInviteText),
            Bulaa = PresencePayload.Cap(invite.Bulaa, options.MaxInviteText),
        };
        foreach (var target in targets)
        {
            target.Emit("OnInviteToRoom", sent);
        }
    }

    private async ValueTask LeaveAsync(PresenceSession session)
    {
        await session.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (session.Closed)
            {
                return;
            }
            session.Closed = true;
            online.Remove(session.UserId, session.Socket);
            await GiveBackSeatAsync(session).ConfigureAwait(false);
        }
        finally
        {
            session.Gate.Release();
        }
    }

    private async Task GiveBackSeatAsync(PresenceSession session)
    {
        if (session.Seat is not { } seat)
        {
            return;
        }
        session.Seat = null;
        try
        {
            await matchmaker.ReturnSeatAsync(seat).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            // The backend is stopping; its lobbies end with it.
        }
        catch (Exception ex)
        {
            // A seat not given back only keeps one searcher fewer from that lobby; the player carries on.
            log.LogWarning(ex, "Seat in lobby {LobbyId} not given back", seat);
        }
    }
}
