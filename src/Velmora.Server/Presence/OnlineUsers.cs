using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Presence;

/// <summary>
/// Who is online, by user id, with each of their sockets: one account may be signed in on two
/// devices, and counts as one player online until the last of its sockets leaves.
/// </summary>
public sealed class OnlineUsers
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, List<SocketIoSocket>> _sockets = [];

    /// <summary>Distinct users with at least one socket.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _sockets.Count;
            }
        }
    }

    public void Add(long userId, SocketIoSocket socket)
    {
        lock (_gate)
        {
            if (!_sockets.TryGetValue(userId, out var list))
            {
                _sockets[userId] = list = [];
            }
            if (!list.Contains(socket))
            {
                list.Add(socket);
            }
        }
    }

    public void Remove(long userId, SocketIoSocket socket)
    {
        lock (_gate)
        {
            if (_sockets.TryGetValue(userId, out var list) && list.Remove(socket) && list.Count == 0)
            {
                _sockets.Remove(userId);
            }
        }
    }

    public bool IsOnline(long userId)
    {
        lock (_gate)
        {
            return _sockets.ContainsKey(userId);
        }
    }

    /// <summary>A copy, so that emitting to them runs outside the lock.</summary>
    public IReadOnlyList<SocketIoSocket> SocketsOf(long userId)
    {
        lock (_gate)
        {
            return _sockets.TryGetValue(userId, out var list) ? [.. list] : [];
        }
    }
}
