namespace Velmora.Protocol.Lobby;

/// <summary>How a lobby connection joins; the number travels in the lobby socket's connect URL.</summary>
public enum JoinType
{
    CREATE_PRIVATE_LOBBY = 0,
    JOIN_PRIVATE_LOBBY = 1,
    RECONNECT_PASS = 2,
    RECONNECT = 3,
    JOIN_RANDOM = 4,
    JOIN_COMPETITION = 5,
    RECONNECT_COMPETITION = 6,
    TEAM_JOIN = 7,
    TEAM_RECONNECT = 8,
    JOIN_RANDOM_TEAM = 9,
    JOIN_TEAM_PRIVATE = 10,
    INFO = 11,
    SHOW_LOBBY = 12,
}
