/*
 * Times the player's absences from a match and restores, or gives up, a lobby connection. Focus
 * and pause callbacks meet in Paused, which stamps the time, and Focused, which compares that
 * stamp with the limit and either keeps the connection or drops it for the menu. Reconnect asks
 * the server for the lobby's state under a repeating timer; OnReconData turns the reply into the
 * matching view, and OnReconnected ends the wait. When the lobby is not found, OnLobbyNotFound
 * picks the message by join type, or in a match asks over a web request whether the lobby is still
 * live.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Net;

// Coming back: after the game was away, after the connection fell, after the server lost the lobby.
public sealed partial class NetworkClient
{
    /// <summary>Longer away from a match than this ends it for the player.</summary>
    public const long AwayLimitMs = 20000;

    public const double ReconnectWait = 3;
    public const int ReconnectRetries = 2;
    public const string LOBBY_LIVE_END_POINT = "/lobby/isLive";

    public const string RaceStartedText = "Уралдаан эхэлсэн байна.\nУралдаан эхэлсэний дараа гарсан бол буцаж орох боломжгүй.";
    public const string RoomNotFoundText = "Өрөө олдсонгүй. Өрөөний дугаараа шалгаад дахин оролдоно уу";
    public const string TeamRoomNotFoundText = "Таны оруулсан дугаартай өрөө олдсонгүй. Өрөөний дугаараа шалгаад дахин оролдоно уу.";

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            Focused();
        }
        else
        {
            Paused();
        }
    }

    /// <summary>
    /// Shares its two handlers with the focus callback, so one absence may report twice. A second
    /// Focused finds pausedTime already -1 and changes nothing; a second Paused moves the stamp to
    /// the later moment.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Paused();
        }
        else
        {
            Focused();
        }
    }

    public void Paused()
    {
        // Time away from the menu is not measured, so it cannot count against the limit.
        if (InMainScene)
        {
            return;
        }
        pausedTime = NowMs;
    }

    /// <summary>
    /// Also handed to the race channel as a hook in OnFirstAwake, so it can run without the
    /// application having lost focus; pausedTime is then -1 and the connection stays.
    /// </summary>
    public void Focused()
    {
        Log.Write("Focused");
        if (InMainScene)
        {
            return;
        }
        // The limit itself is still allowed: 20000 ms away keeps the match, 20001 ms ends it.
        if (pausedTime != -1 && NowMs - pausedTime > AwayLimitMs)
        {
            // Forgotten once acted on, so that a later return to a match is not judged by an old absence.
            pausedTime = -1;
            ClearConnection();
            SceneLoader.Load(SceneNames.Main);
            return;
        }
        pausedTime = -1;
    }

    /// <summary>Asks the server to bring the lobby up to date; three unanswered asks, 3 s apart, give up to the menu.</summary>
    public void Reconnect()
    {
        // With no connection there is nobody to ask, so this only takes down the waiting panels
        // and the timer.
        if (!IsConnected)
        {
            OnReconnected();
            return;
        }
        ToastControl.InstanceOrNull?.ShowReconnectPanel();
        isReconnectFromFocus = true;
        _socket?.Expect("ReconData", "t_ReconData");
        Emit("syncFromReconnect");
        // Scheduled under the method's name, the same key OnReconnected and OnLobbyNotFound cancel
        // it by.
        Schedule(nameof(ReconnectTimeOut), ReconnectWait, ReconnectTimeOut);
    }

    public void ReconnectTimeOut()
    {
        // Counts unanswered asks: timeouts 1 and 2 ask again, the third makes 3 > 2 and loads the
        // menu, about 9 s after the first ask.
        reconnectTry++;
        if (reconnectTry <= ReconnectRetries)
        {
            Reconnect();
            return;
        }
        IsConnected = false;
        SceneLoader.Load(SceneNames.Main);
    }

    /// <summary>
    /// Ends the wait whatever the outcome: it also runs when there is no connection, when the race
    /// has already started and when the lobby is not found.
    /// </summary>
    public void OnReconnected()
    {
        reconnectTry = 0;
        isReconnectFromFocus = false;
        Cancel(nameof(ReconnectTimeOut));
        var toast = ToastControl.InstanceOrNull;
        toast?.HideReconnectPanel();
        toast?.HideLoading();
        Hooks.LobbyViewBlocker_Hide?.Invoke();
    }

    private void OnReconData(string json)
    {
        if (isReconnectFromFocus)
        {
            OnReconnected();
            Cancel(nameof(ReconnectTimeOut));
        }
        GameData.LOBBY.isReconnectToLobby = true;
        // Only the state is read first, since the shape of the rest depends on it. A reply that
        // yields no head counts as CREATED, which lands in the default branch and just lifts the
        // blocker.
        var state = (LobbyMainStateEnum)(WireJson.TryDeserialize<ReconnectDataHead>(json)?.MainState ?? (int)LobbyMainStateEnum.CREATED);
        switch (state)
        {
            case LobbyMainStateEnum.FINDING:
            case LobbyMainStateEnum.ACCEPTING:
                ViewControl.InstanceOrNull?.ShowFindLobby();
                var data = WireJson.TryDeserialize<ReconnectDataSimple>(json) ?? new ReconnectDataSimple();
                Hooks.LobbyViewBlocker_Hide?.Invoke();
                playerJoinedTemp = new JoinedPlayers { Players = data.Players };
                Hooks.FindLobbyPanel_UpdatePlayersData?.Invoke(playerJoinedTemp, (int)data.TimeLeft);
                // Moves PLAYER_INDEX to the user's place in the new list; if the user is not in
                // it, the old slot stays.
                FindPlayerIndex(playerJoinedTemp.Players);
                Hooks.FindLobbyPanel_Finding?.Invoke();
                break;
            case LobbyMainStateEnum.READY_START:
            case LobbyMainStateEnum.PLAYING:
                Alert(RaceStartedText);
                GameData.LOBBY.GAME_DONE = true;
                // Too late to rejoin, so the retry timer is stopped before the lobby socket and
                // the race channel are closed.
                OnReconnected();
                ClearConnection();
                break;
            case LobbyMainStateEnum.COMPETITION:
                Hooks.LobbyViewBlocker_Hide?.Invoke();
                OnSyncCompInfo(GameData.COMPETITION.JOINED_COMP);
                break;
            case LobbyMainStateEnum.PRIVATE:
                Log.Write("Reconnect to private");
                ToastControl.InstanceOrNull?.HideReconnectPanel();
                break;
            case LobbyMainStateEnum.DONE:
                _ = WireJson.TryDeserialize<ReconnectDataDone>(json);
                // With this flag down, a later ExitGame returns before it sends exitGame or
                // schedules a teardown.
                IsConnected = false;
                break;
            default:
                Log.Write("Default: " + state);
                Hooks.LobbyViewBlocker_Hide?.Invoke();
                break;
        }
    }

    private void OnLobbyNotFound()
    {
        Cancel(nameof(ReconnectTimeOut));
        isReconnectFromFocus = false;
        Log.Write("Lobby Not found: " + joinLobbyId);
        if (InMainScene)
        {
            Hooks.LobbyViewBlocker_Hide?.Invoke();
            // A case that breaks goes on to the teardown below; one that returns keeps the open
            // connection.
            switch (joinType)
            {
                case JoinType.JOIN_PRIVATE_LOBBY:
                    if (Hooks.LobbyClient_JoinPassLobbyFailed is { } failed)
                    {
                        failed();
                    }
                    else
                    {
                        ViewControl.InstanceOrNull?.ShowMain();
                    }
                    Alert(RoomNotFoundText);
                    break;
                // With a team id of 7 this case returns; with -1 the guard fails and the default
                // case shows the main view before the teardown.
                case JoinType.RECONNECT when GameData.Team.LAST_TEAM_ID != -1:
                    // The team's own connection carries on.
                    return;
                case JoinType.JOIN_COMPETITION:
                case JoinType.RECONNECT_COMPETITION:
                    break;
                case JoinType.JOIN_TEAM_PRIVATE:
                    Alert(TeamRoomNotFoundText);
                    return;
                default:
                    ViewControl.InstanceOrNull?.ShowMain();
                    break;
            }
        }
        else
        {
            AskIsLobbyLive();
        }
        // Join ignores calls while isConnecting is set, so this teardown has to free it before a
        // live answer can lead back into the lobby.
        GameData.LOBBY.GAME_DONE = true;
        isConnecting = false;
        IsConnected = false;
        OnReconnected();
        ClearConnection();
    }

    /// <summary>In a match the lobby may live on under another connection: ask, and go back into it when it does.</summary>
    private void AskIsLobbyLive()
    {
        var toast = ToastControl.InstanceOrNull;
        // Shared by three outcomes: no request service, an answer other than live, and a failed
        // request.
        void NotLive()
        {
            ToastControl.InstanceOrNull?.HideLoading();
            GameData.LOBBY.GAME_DONE = true;
        }
        if (NetworkRequest.InstanceOrNull is not { } network)
        {
            NotLive();
            return;
        }
        toast?.ShowLoading();
        network.Request(LOBBY_LIVE_END_POINT, [new RequestFeilds("lobbyid", GameData.LOBBY.LAST_LOBBY_ID)], data =>
        {
            if (IsLive(data))
            {
                // Goes through Join as RECONNECT; once registered, OnRegister sends LAST_LOBBY_ID,
                // the same id asked about here.
                ReconnectToLobby(GameData.LOBBY.GAME_SERVER_URL, GameData.LOBBY.LAST_LOBBY_TYPE, false);
            }
            else
            {
                NotLive();
            }
        }, _ => NotLive(), true, NetworkRequest.DefaultTimeOut);
    }

    private static bool IsLive(string data)
    {
        var status = Scalar(data, "status");
        // The match is exact, so "0", "True" or a null status counts as not live.
        return status is "true" or "1";
    }
}
