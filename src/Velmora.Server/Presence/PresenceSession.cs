using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>
/// One signed-in socket: whose it is, and the seat its last search took. The socket module runs a
/// socket's handlers in turn already; the gate keeps that true for its disconnect, which can run
/// beside a handler still waiting on the database once the connection has dropped.
/// </summary>
internal sealed class PresenceSession(long userId, SocketIoSocket socket, PacketRateLimiter invites)
{
    public long UserId { get; } = userId;

    public SocketIoSocket Socket { get; } = socket;

    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>
    /// The lobby the last search gave a seat in, until it is given back. Giving back a seat of a
    /// lobby that has gone on to its race changes nothing, so it is kept without asking.
    /// </summary>
    public string? Seat { get; set; }

    /// <summary>Set, under the gate, once the socket has left: a search or cancel still queued behind the leave does nothing.</summary>
    public bool Closed { get; set; }

    /// <summary>Only the socket's own handlers take from it, one at a time.</summary>
    public PacketRateLimiter Invites { get; } = invites;
}
