using Velmora.Protocol.Lobby;

namespace Velmora.Server.GameServers;

/// <summary>A seat in a lobby: a player (with an account) or a bot, and the socket it is reached on while it has one.</summary>
internal sealed class LobbyMember(long? userId, JoinPlayerInfo info)
{
    /// <summary>The account; null for a bot.</summary>
    public long? UserId { get; } = userId;

    /// <summary>The player record as the lobby lists it; its "index" is the slot.</summary>
    public JoinPlayerInfo Info { get; set; } = info;

    public int Slot => Info.Index;

    public bool IsBot => UserId is null;

    /// <summary>The socket the player is on now; null for a bot and for a player who left.</summary>
    public LobbyConnection? Connection { get; set; }

    /// <summary>The player left after the racers were fixed: the seat stays, nobody waits for it.</summary>
    public bool Left { get; set; }
}
