using Velmora.Engine;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Lobby;

/// <summary>
/// The main menu's way into a lobby over the HTTP API: finding a public lobby, creating and
/// joining private rooms, coming back to the last lobby; the lobby socket takes over from there.
/// </summary>
public sealed class LobbyClient : Singleton<LobbyClient>
{
    public const string FIND_LOBBY_END_POINT = "/lobby/findLobby";
    public const string LOBBY_LIVE_END_POINT = "/lobby/isLive";
    public const string LOBBY_CREATE_ROOM = "/lobby/createLobbyWithPassword";
    public const string LOBBY_JOIN_ROOM = "/lobby/joinLobbyWithPassword";
    public const string LOBBY_PLAY_AGAIN_IN_PASS = "/lobby/playAgainInPass";
    public const string PLAYED_COUNT_KEY = "PLAYED_COUNT_KEY";

    public void OnClickFindLobby(LobbyType lobbyType)
    {
    }

    public void SearchFreeLobby()
    {
    }

    public void OnClickCreatePassRoom(int chips, int gameMode)
    {
    }

    public void OnJoinRoom(int roomIdInt)
    {
    }

    public void ReconnectToLobby()
    {
    }

    public void CreateRoomOnSocketSuccess(int roomId, string lobbyId)
    {
    }

    public void JoinPassLobbySuccess()
    {
    }

    public void JoinPassLobbyFailed()
    {
    }

    public void DisableViewHider()
    {
    }
}
