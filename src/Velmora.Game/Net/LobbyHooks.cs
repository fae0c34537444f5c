using Velmora.Game.Core;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;

namespace Velmora.Game.Net;

/// <summary>
/// The panels and controllers that the two sockets hand on to, which plug in from elsewhere (the
/// age selection, the matchmaking and room panels, the race, the results, chat, competitions,
/// teams). Each is named after the call it stands for and is null until its feature sets it; a
/// null hook is a feature absent from the running game, and the socket carries on without it.
/// They are kept per run, so that games side by side in one process each call their own.
/// </summary>
internal sealed class LobbyHooks
{
    public static LobbyHooks Current => ProcessState.Get<LobbyHooks>();

    // The age selection panel of a random search.
    public Action? SelectAgePanel_OnSearching { get; set; }

    public Action? SelectAgePanel_OnCancelSearch { get; set; }

    /// <summary>The main socket registered again: a search under way is asked for anew.</summary>
    public Action? SelectAgePanel_OnSocketResetted { get; set; }

    /// <summary>The friends list hears the JSON text of the online friends' ids.</summary>
    public Action<string>? FriendsList_OnCheckedOnlineFriends { get; set; }

    // The find-lobby view of a random race.
    public Action<JoinedPlayers, int>? FindLobbyPanel_UpdatePlayersData { get; set; }

    public Action? FindLobbyPanel_Finding { get; set; }

    /// <summary>The cover that keeps the menu still while a lobby is being entered.</summary>
    public Action? LobbyViewBlocker_Hide { get; set; }

    // The lobby flows: the private room opened once the server confirmed it.
    public Action<int>? LobbyClient_CreateRoomOnSocketSuccess { get; set; }

    public Action? LobbyClient_JoinPassLobbySuccess { get; set; }

    public Action? LobbyClient_JoinPassLobbyFailed { get; set; }

    // The private room panel.
    public Action<JoinedPlayers>? CreateRoomPanel_UpdatePlayersData { get; set; }

    public Action<LobbyConfig>? CreateRoomPanel_OnConfigChanged { get; set; }

    public Action? CreateRoomPanel_Hide { get; set; }

    public Action? CreateRoomPanel_OnKicked { get; set; }

    /// <summary>A player of the room is heard talking (their user id).</summary>
    public Action<string>? CreateRoomPanel_ShowTalking { get; set; }

    public Action? JoinRoomPanel_SetBantime { get; set; }

    // Chat: the menu's chat panel and the in-match chat.
    public Action<string, string, int>? ChatControl_ReceiveMessage { get; set; }

    public Action<string, string>? ChatSender_OnMsgReceive { get; set; }

    public Action<string>? ChatSender_ShowTalking { get; set; }

    /// <summary>
    /// The competition schedule's say on starting another match now (with its message when asked);
    /// until it plugs in, every match may start.
    /// </summary>
    public Func<bool, bool>? CompetitionControl_CanDoAction { get; set; }

    /// <summary>The competition rounds hear the JSON text of the joined round.</summary>
    public Action<string>? CompetitionControl_JoinedCompLobby { get; set; }

    // Teams ride the lobby socket.
    public Action? TeamSocket_OnConnected { get; set; }

    public Action<LobbyConfig>? TeamPanel_OnConfigChanged { get; set; }

    // The race.
    public Action? HorseRaceControl_StartRace { get; set; }

    public Action<int>? HorseRaceControl_OnPlayerDisconnected { get; set; }

    public Action<WinOrders>? HorseRaceControl_BaynHodood { get; set; }

    public Action<WinOrders>? HorseRaceControl_OnWinCheck { get; set; }

    /// <summary>The results panel hears that the room was closed under it.</summary>
    public Action? WinPanel_AdminCanceled { get; set; }
}
