namespace Velmora.Protocol.Lobby;

/// <summary>Where a lobby stands: the "mainState" of a reconnect answer and of the team rooms.</summary>
public enum LobbyMainStateEnum
{
    CREATED = -1,
    FINDING = 0,
    ACCEPTING = 1,
    READY_START = 2,
    COMPETITION = 3,
    PRIVATE = 4,
    PLAYING = 5,
    DONE = 6,
    ENV_CHANGE = 7,
    READY_FIND_LOBBY = 8,
}
