using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Net;

// The ways into a lobby, and what registration sends for each.
public sealed partial class NetworkClient
{
    public void FindRandomLobby(string serverUrl, LobbyType lobbyType, string lobbyId, int gameType)
    {
        currentLobbyType = lobbyType;
        GameData.LOBBY.GAME_TYPE = gameType;
        GameData.LOBBY.LAST_LOBBY_TYPE = lobbyType;
        joinLobbyId = lobbyId;
        Join(JoinType.JOIN_RANDOM, serverUrl);
    }

    public void ReconnectToLobby(string serverUrl, LobbyType lobbyType, bool isFromFocus)
    {
        _ = isFromFocus;
        currentLobbyType = lobbyType;
        Join(JoinType.RECONNECT, serverUrl);
    }

    public void ReconnectToCompetition(string serverUrl, string lobbyId)
    {
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.COMPETITION;
        GameData.LOBBY.LAST_LOBBY_ID = lobbyId;
        joinLobbyId = lobbyId;
        Join(JoinType.RECONNECT_COMPETITION, serverUrl);
    }

    public void JoinCompRoom(string serverUrl, string lobbyId)
    {
        joinLobbyId = lobbyId;
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.COMPETITION;
        GameData.LOBBY.LAST_LOBBY_ID = lobbyId;
        Join(JoinType.JOIN_COMPETITION, serverUrl);
    }

    /// <summary>The creator's room is known to the server by the stored last lobby id and room id; the arguments are not sent.</summary>
    public void CreatePrivateLobby(string serverUrl, string lobbyId, JoinedPlayers? joinedPlayers)
    {
        _ = lobbyId;
        _ = joinedPlayers;
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.PRIVATE;
        StoreFirstHorseOfAge();
        Join(JoinType.CREATE_PRIVATE_LOBBY, serverUrl);
    }

    public void JoinPrivateLobby(string serverUrl, string lobbyId)
    {
        joinLobbyId = lobbyId;
        GameData.LOBBY.LAST_LOBBY_TYPE = LobbyType.PRIVATE;
        GameData.LOBBY.LAST_LOBBY_ID = lobbyId;
        StoreFirstHorseOfAge();
        Join(JoinType.JOIN_PRIVATE_LOBBY, serverUrl);
    }

    /// <summary>The team id is the team layer's business; the server knows the player's team.</summary>
    public void ConnectToTeam(string serverUrl, int teamId)
    {
        _ = teamId;
        Join(JoinType.TEAM_JOIN, serverUrl);
    }

    public void ConnectByShowLobby(string serverUrl, string lobbyId, int gameType, int lobbyType)
    {
        GameData.LOBBY.LAST_LOBBY_TYPE = (LobbyType)lobbyType;
        joinLobbyId = lobbyId;
        GameData.LOBBY.GAME_TYPE = gameType;
        Join(JoinType.SHOW_LOBBY, serverUrl);
    }

    public void ConnectByInfo(string serverUrl) => Join(JoinType.INFO, serverUrl);

    /// <summary>The team layer joins a private team room on the connection already open.</summary>
    public void JoinTeamPrivateLobby() => joinType = JoinType.JOIN_TEAM_PRIVATE;

    private void Join(JoinType type, string serverUrl)
    {
        // A join while another is under way is dropped whole, so it does not relabel the one in flight.
        if (isConnecting)
        {
            return;
        }
        joinType = type;
        Connect(serverUrl);
    }

    private static void StoreFirstHorseOfAge() =>
        GameData.LOBBY.SELECTED_HORSE = FirstHorseOfAge(GameData.LOBBY.GAME_TYPE - GameCatalogue.FirstHorseRace);

    private void OnRegister()
    {
        ToastControl.InstanceOrNull?.HideReconnectPanel();
        isConnecting = false;
        IsConnected = true;
        _registered = true;
        USER_ID = GameData.AUTHENT.USER_ID;
        GameData.Common.isViewer = false;
        GameData.Common.isInfo = false;
        var gameType = GameData.LOBBY.GAME_TYPE;
        var lobbyType = (int)GameData.LOBBY.LAST_LOBBY_TYPE;
        switch (joinType)
        {
            case JoinType.CREATE_PRIVATE_LOBBY:
                EmitJoin("createLobbyFromPlayer", new JoinData { GameType = gameType, LobbyType = lobbyType, LobbyId = GameData.LOBBY.LAST_LOBBY_ID, RoomId = GameData.LOBBY.roomId });
                break;
            case JoinType.JOIN_PRIVATE_LOBBY:
            case JoinType.JOIN_COMPETITION:
                EmitJoin("joinLobbyFromPlayer", new JoinData { LobbyId = joinLobbyId });
                break;
            case JoinType.RECONNECT:
            case JoinType.RECONNECT_COMPETITION:
                EmitJoin("reconnectToLobby", new JoinData { LobbyId = GameData.LOBBY.LAST_LOBBY_ID });
                break;
            case JoinType.JOIN_RANDOM:
                EmitJoin("joinRandomLobby", new JoinData { LobbyId = joinLobbyId, GameType = gameType, LobbyType = lobbyType });
                ViewControl.InstanceOrNull?.ShowFindLobby();
                break;
            case JoinType.SHOW_LOBBY:
                GameData.Common.isViewer = true;
                EmitJoin("joinLobbyAsViewer", new JoinData { LobbyId = joinLobbyId });
                break;
            case JoinType.TEAM_JOIN:
                Hooks.TeamSocket_OnConnected?.Invoke();
                break;
            case JoinType.INFO:
                // Only looking: no race, so no race channel either.
                GameData.Common.isInfo = true;
                return;
        }
        // The relay answers a hello only once the lobby has seated the player, so the acknowledgement
        // comes with a later hello, a second on: nothing here waits for it.
        ZudaUDP.InstanceOrNull?.ConnectToServer();
    }

    private void EmitJoin(string eventName, JoinData data)
    {
        _socket?.Expect("joinedLobby", "lobbyNF", "lobbyFull");
        Emit(eventName, WireJson.Serialize(data));
    }
}
