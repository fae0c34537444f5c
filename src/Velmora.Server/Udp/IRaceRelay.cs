using System.Net;

namespace Velmora.Server.Udp;

/// <summary>
/// One game server's UDP relay for race datagrams. The game server vouches for who may bind: a
/// hello names a user id and nothing else, so the relay binds it only for a user the game server
/// has admitted (an open lobby socket on this server) and only from that socket's IP address.
/// Everything the relay calls back runs on its own receive thread and must return quickly.
/// </summary>
public interface IRaceRelay : IAsyncDisposable
{
    /// <summary>The address the relay listens on.</summary>
    IPEndPoint LocalEndPoint { get; }

    /// <summary>A hello from an admitted user was bound to its sender's endpoint; the game server acknowledges it on the lobby socket.</summary>
    event Action<long>? Bound;

    /// <summary>Sees every position the relay forwards, for the game server's own view of the race; null for none.</summary>
    IRelayObserver? Observer { get; set; }

    /// <summary>
    /// <paramref name="userId"/> holds an open lobby socket from <paramref name="from"/>, racing in
    /// <paramref name="lobbyId"/> at <paramref name="slot"/>. Admitting again (a new slot, a new
    /// socket) replaces what was known; the endpoint already bound stays bound while the IP agrees.
    /// </summary>
    void Admit(long userId, IPAddress from, string lobbyId, int slot);

    /// <summary>The user's lobby socket closed: its binding goes, and nothing more is relayed to or from it.</summary>
    void Remove(long userId);

    /// <summary>The lobby ended: every racer of it is removed.</summary>
    void CloseLobby(string lobbyId);

    /// <summary>
    /// Sends a datagram made on the server (a bot's) to <paramref name="lobbyId"/>'s bound racers:
    /// positions to all of them, whips and jumps likewise, since no bound racer is the bot itself.
    /// </summary>
    void Publish(string lobbyId, ReadOnlySpan<byte> datagram);
}

/// <summary>What the relay tells the game server about each forwarded position.</summary>
public interface IRelayObserver
{
    /// <summary>Called on the relay's receive thread for each position it forwarded; must not block or allocate.</summary>
    void OnPosition(string lobbyId, int slot, float x, float z, ushort tick, float speed);
}
