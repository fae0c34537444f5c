using Velmora.Protocol.Lobby;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.GameServers;

/// <summary>
/// One admitted lobby socket: whose it is, as its token says, and the player record built for it.
/// Its own handlers run one at a time, so the notes kept here need no lock; the lobby it is in is
/// set under that lobby's lock and only read elsewhere.
/// </summary>
internal sealed class LobbyConnection(SocketIoSocket socket, long userId, JoinPlayerInfo info, int joinType, int gameType, int lobbyType)
{
    private Lobby? _lobby;

    public SocketIoSocket Socket { get; } = socket;

    public long UserId { get; } = userId;

    /// <summary>The player as others see it; its "index" is meaningless outside a lobby.</summary>
    public JoinPlayerInfo Info { get; set; } = info;

    /// <summary>The numbers the connect URL carried; -1 when they could not be read.</summary>
    public int JoinType { get; } = joinType;

    public int GameType { get; } = gameType;

    public int LobbyType { get; } = lobbyType;

    public Lobby? Lobby
    {
        get => Volatile.Read(ref _lobby);
        set => Volatile.Write(ref _lobby, value);
    }

    /// <summary>The player said it has no life left after the start.</summary>
    public bool HeartLost { get; set; }

    /// <summary>The player said it lacks the chips for another round.</summary>
    public bool CoinsNotEnough { get; set; }

    /// <summary>The player went back to the main menu from the results.</summary>
    public bool WentToMainScene { get; set; }
}
