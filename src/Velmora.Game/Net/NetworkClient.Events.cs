/*
 * Turns the game server's messages into lobby state, panel calls and alerts. InitEvents ties each
 * event name to a handler on one connection; the handlers update GameData and this client's
 * fields, then pass the news to panels and to LobbyHooks, where a missing receiver is skipped. The
 * joinType chosen when the join began decides which flow hears of a joined lobby or a new player
 * list. GAME_DONE tells OnClose whether a lost connection interrupts something. Messages that end
 * the stay in a lobby finish through ClearConnection.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Game.Scenes;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;

namespace Velmora.Game.Net;

// What the game server tells the lobby, in the order the handlers are registered.
public sealed partial class NetworkClient
{
    public const string LobbyFullText = "Өрөө дүүрсэн.";
    public const string NoCoinsToPlayAgainText = "Дахин тоглоход зарим тоглогчийн ЗООС хүрэлцэхгүй байна.";
    public const string NoLivesToPlayAgainText = "Дахин тоглоход зарим тоглогчийн АМЬ хүрэлцэхгүй байна.";
    public const string KickedText = "Багийн ахлагч танийг багаас гаргасан байна.";
    public const string RivalJoinedText = "Өрсөлдөгч орж ирсэн байна.";
    public const string CoinNotEnoughtText = "Дахин тоглоход зарим тоглогчийн зоос хүрэлцэхгүй байгаа тул гарсан.";

    private void InitEvents(ISocketChannel socket)
    {
        // A connection object that has been dropped may still report its end; only the current one counts.
        void On(string eventName, Action<string> handler) => socket.On(eventName, json =>
        {
            if (ReferenceEquals(socket, _socket))
            {
                handler(json);
            }
        });

        socket.Opened += () =>
        {
            if (ReferenceEquals(socket, _socket))
            {
                Log.Write("Lobby socket: open");
            }
        };
        socket.Closed += reason =>
        {
            if (ReferenceEquals(socket, _socket))
            {
                OnClose(reason);
            }
        };
        // Registered with nothing to do: the end of a connection is handled by Closed above.
        On("disconnect", _ => { });
        On("register", _ => OnRegister());
        On("joinedLobby", OnJoinedLobby);
        On("onSyncCompInfo", OnSyncCompInfo);
        On("lobbyNF", _ => OnLobbyNotFound());
        On("lobbyFull", _ => OnLobbyFull());
        On("playerJoined", OnPlayerJoined);
        On("playerAccept", json => _ = WireJson.TryDeserialize<PlayerAccepted>(json));
        On("readyStart", OnReadyStart);
        On("startRace", _ => StartRace());
        On("chat", OnChat);
        On("syncAllConfigs", json =>
        {
            // An unreadable list applies nothing. Entries go in the order sent, so of two with the
            // same type the later one wins.
            foreach (var config in WireJson.TryDeserialize<LobbyConfigs>(json)?.Configs ?? [])
            {
                ApplyConfig(config);
            }
        });
        On("syncConfig", json =>
        {
            if (WireJson.TryDeserialize<LobbyConfig>(json) is { } config)
            {
                ApplyConfig(config);
            }
        });
        On("playAgain", OnPlayAgain);
        On("playerDisconnected", json =>
        {
            if (WireJson.TryDeserialize<JoinPlayerInfo>(json) is { } player)
            {
                Hooks.HorseRaceControl_OnPlayerDisconnected?.Invoke(player.Index);
            }
        });
        On("connected", _ => { });
        On("unloadGame", _ => OnUnloadGame());
        On("kicked", _ => OnKicked());
        On("isLobbyLive", json =>
        {
            // Scalar gives "" for a missing or unreadable status, so that counts as a dead lobby
            // too; only 1, bare or quoted, keeps the connection.
            if (Scalar(json, "status") != "1")
            {
                IsConnected = false;
                ViewControl.InstanceOrNull?.ShowMain();
                ClearConnection();
            }
        });
        On("setEnvInfo", json =>
        {
            Log.Write("setEnvInfo: " + json);
            if (WireJson.TryDeserialize<EnvData>(json) is { } env)
            {
                // Replaces what readyStart may have stored in the same field; whichever message
                // came last counts.
                envDataTemp = env;
            }
        });
        On("ReconData", OnReconData);
        On("OnPong", OnPong);
        On("OnCancelJoinLobby", OnCancelJoinLobby);
        On("OnChangeHorse", OnChangeHorse);
        On("forceEnd", json =>
        {
            if (WireJson.TryDeserialize<WinOrders>(json) is { } orders)
            {
                Hooks.HorseRaceControl_BaynHodood?.Invoke(orders);
            }
        });
        On("OnWinCheck", json =>
        {
            if (WireJson.TryDeserialize<WinOrders>(json) is { } orders)
            {
                Hooks.HorseRaceControl_OnWinCheck?.Invoke(orders);
            }
        });
        On("OnUdpConnected", _ => ZudaUDP.InstanceOrNull?.OnConnected());
        On("GotoMainScene", _ =>
        {
            // Set before the load, so that the main scene can already read it when it starts.
            GameData.Common.isFromGotoMainScenePrivate = true;
            SceneLoader.Load(SceneNames.Main);
        });
        On("OnCoinNotEnought", json =>
        {
            // The player's own id is passed over: the text speaks of some other player having
            // left.
            if (WireJson.TryDeserialize<LobbyPlayerId>(json) is { } player && player.Id != USER_ID)
            {
                Alert(CoinNotEnoughtText);
            }
        });
    }

    private void OnClose(string reason)
    {
        Log.Write("Lobby socket: close " + reason);
        if (!_registered)
        {
            // Refused, unreachable or dropped before registration: that attempt is over, and the
            // next join must not find it still under way.
            isConnecting = false;
        }
        // A close interrupts the game only while GAME_DONE is false. OnLobbyFull and OnUnloadGame
        // set it to true, so a close after them does not call Paused.
        if (!GameData.LOBBY.GAME_DONE)
        {
            Paused();
        }
    }

    private void OnJoinedLobby(string json)
    {
        // An unreadable message gives an empty name but still goes on, so the loading cover and
        // the view blocker are taken away all the same.
        var name = WireJson.TryDeserialize<JoinedLobby>(json)?.Name ?? "";
        GameData.LOBBY.LAST_LOBBY_ID = name;
        joinLobbyId = name;
        ToastControl.InstanceOrNull?.HideLoading();
        Hooks.LobbyViewBlocker_Hide?.Invoke();
        // The server sends the same message for every kind of join, so joinType picks what
        // follows. Competition, random and reconnecting joins also clear GAME_DONE, which makes a
        // later close count as an interruption.
        switch (joinType)
        {
            case JoinType.CREATE_PRIVATE_LOBBY:
                Hooks.LobbyClient_CreateRoomOnSocketSuccess?.Invoke(GameData.LOBBY.roomId);
                break;
            case JoinType.JOIN_PRIVATE_LOBBY:
                Hooks.LobbyClient_JoinPassLobbySuccess?.Invoke();
                break;
            case JoinType.JOIN_COMPETITION:
            case JoinType.RECONNECT_COMPETITION:
                ViewControl.InstanceOrNull?.ShowCompLobbyPanel();
                // Hands on the round's JSON kept in GameData, since only the lobby's name is read
                // from this message.
                Hooks.CompetitionControl_JoinedCompLobby?.Invoke(GameData.COMPETITION.JOINED_COMP);
                GameData.LOBBY.GAME_DONE = false;
                break;
            case JoinType.RECONNECT:
            case JoinType.JOIN_RANDOM:
                GameData.LOBBY.GAME_DONE = false;
                break;
        }
    }

    private void OnSyncCompInfo(string json)
    {
        GameData.LOBBY.GAME_DONE = false;
        // Stored before the check below, so that a round already started still leaves its data and
        // players up to date; only the lobby panel is not opened for it.
        GameData.COMPETITION.JOINED_COMP = json;
        SetCompPlayerJoined(json);
        if (Scalar(json, "isStarted") == "true")
        {
            return;
        }
        ViewControl.InstanceOrNull?.ShowCompLobbyPanel();
        Hooks.CompetitionControl_JoinedCompLobby?.Invoke(json);
    }

    private void OnLobbyFull()
    {
        // Raised before the connection is cleared, so that a close reported from here on is not
        // taken for an interruption.
        GameData.LOBBY.GAME_DONE = true;
        isConnecting = false;
        IsConnected = false;
        Alert(LobbyFullText);
        ToastControl.InstanceOrNull?.HideLoading();
        ClearConnection();
    }

    private void OnPlayerJoined(string json)
    {
        if (WireJson.TryDeserialize<JoinedPlayers>(json) is not { } players)
        {
            return;
        }
        // Kept for later messages: OnReadyStart counts these players to work out the prizes, and
        // OnChangeHorse edits this list.
        playerJoinedTemp = players;
        FindPlayerIndex(players.Players);
        switch (joinType)
        {
            case JoinType.CREATE_PRIVATE_LOBBY:
            case JoinType.JOIN_PRIVATE_LOBBY:
                Hooks.CreateRoomPanel_UpdatePlayersData?.Invoke(players);
                break;
            case JoinType.RECONNECT:
            case JoinType.JOIN_RANDOM:
                // Whole-number division drops the remainder: a StartDelay of 4500 reaches the
                // panel as 4.
                Hooks.FindLobbyPanel_UpdatePlayersData?.Invoke(players, players.StartDelay / 1000);
                break;
            default:
                // Competition joins, among others, end here: no room or search panel to refresh,
                // and no joining sound.
                return;
        }
        SoundManager.InstanceOrNull?.OnPlayerJoined();
    }

    private static void OnChat(string json)
    {
        if (WireJson.TryDeserialize<LobbyChat>(json) is not { } chat)
        {
            return;
        }
        // The same message serves two chats: the menu's panel in the main scene, the in-match chat
        // in any other.
        if (InMainScene)
        {
            Hooks.ChatControl_ReceiveMessage?.Invoke(chat.Id, chat.Msg, 0);
        }
        else
        {
            Hooks.ChatSender_OnMsgReceive?.Invoke(chat.Id, chat.Msg);
        }
    }

    private static void ApplyConfig(LobbyConfig config)
    {
        if (config.Type == (int)LOBBY_CONFIGS.SET_VOICE)
        {
            return;
        }
        // Away from the main scene there is no room panel to tell, so the values are stored
        // directly and types not listed are dropped. PRIVATE_CHIPS set here is the stake
        // PrepareRewards takes at the next private race start.
        if (!InMainScene)
        {
            switch ((LOBBY_CONFIGS)config.Type)
            {
                case LOBBY_CONFIGS.SET_CHIPS:
                    GameData.Common.PRIVATE_CHIPS = config.Value;
                    break;
                case LOBBY_CONFIGS.SET_START_SCORE:
                    POKER13_MAX_SCORE = config.Value;
                    break;
                case LOBBY_CONFIGS.SET_SCORE_MODE:
                    // Only 1 switches the mode on; any other value switches it off.
                    POKER13_SCORE_MODE = config.Value == 1;
                    break;
            }
            return;
        }
        // A team id of -1 means no team, and the change then belongs to the private room.
        if (GameData.Team.LAST_TEAM_ID != -1)
        {
            Hooks.TeamPanel_OnConfigChanged?.Invoke(config);
        }
        else
        {
            Hooks.CreateRoomPanel_OnConfigChanged?.Invoke(config);
        }
    }

    private void OnPlayAgain(string json)
    {
        if (WireJson.TryDeserialize<PlayAgainJson>(json) is not { } answer)
        {
            return;
        }
        // Another race is agreed: the connection stays, and with GAME_DONE lowered a close counts
        // as an interruption again.
        if (answer.IsPlay)
        {
            GameData.LOBBY.GAME_DONE = false;
            GameData.LOBBY.isReconnectToLobby = false;
            return;
        }
        if (answer.Status == 2)
        {
            Alert(NoCoinsToPlayAgainText);
        }
        else if (answer.Status == 3)
        {
            Alert(NoLivesToPlayAgainText);
        }
        // Reached for every refusal. Status 2 and 3 have explained themselves above; any other
        // status leaves without an alert.
        IsConnected = false;
        Hooks.WinPanel_AdminCanceled?.Invoke();
        ClearConnection();
    }

    private void OnUnloadGame()
    {
        GameData.LOBBY.GAME_DONE = true;
        IsConnected = false;
        // Only private joins have a room panel to hide; for the others the join type is just
        // logged, and the clean-up below runs either way.
        if (joinType is JoinType.CREATE_PRIVATE_LOBBY or JoinType.JOIN_PRIVATE_LOBBY)
        {
            Hooks.CreateRoomPanel_Hide?.Invoke();
        }
        else
        {
            Log.Write("unknown joinType: " + joinType);
        }
        if (InMainScene)
        {
            ViewControl.InstanceOrNull?.ShowMain();
        }
        ClearConnection();
    }

    private void OnKicked()
    {
        IsConnected = false;
        Hooks.CreateRoomPanel_OnKicked?.Invoke();
        Hooks.JoinRoomPanel_SetBantime?.Invoke();
        ClearConnection();
        ToastControl.InstanceOrNull?.ShowMiniGreenAlert(KickedText, Theme.Steppe);
    }

    private void OnCancelJoinLobby(string json)
    {
        ToastControl.InstanceOrNull?.HideLoading();
        // Only status 1 confirms the cancelling and leaves the lobby; any other answer, an
        // unreadable one included, keeps the connection.
        if (Scalar(json, "status") == "1")
        {
            ClearConnection();
            GameData.LOBBY.GAME_DONE = true;
            ViewControl.InstanceOrNull?.ShowMain();
            return;
        }
        // Too late to cancel: someone has come in, and the search goes on.
        ToastControl.InstanceOrNull?.ShowMiniGreenAlert(RivalJoinedText, Theme.Steppe);
    }

    private void OnChangeHorse(string json)
    {
        if (WireJson.TryDeserialize<ChangeHorseResponce>(json) is not { } change)
        {
            return;
        }
        var players = playerJoinedTemp.Players;
        // An id not in the list gives -1 and replaces nothing, though the panel is still
        // refreshed. When found, the entry is swapped for a copy with the new horse, so the stored
        // list shows the change to later readers.
        var index = players.FindIndex(p => p.Id == change.Id);
        if (index >= 0)
        {
            players[index] = players[index] with { Horse = change.Horse };
        }
        Hooks.CreateRoomPanel_UpdatePlayersData?.Invoke(playerJoinedTemp);
    }

    private static void Alert(string text) => ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(text, true);

    /// <summary>
    /// One value of an incoming object as text, with its quotes gone, so that the server may send a
    /// number or a flag either bare or as a string; "" when absent or unreadable.
    /// </summary>
    internal static string Scalar(string json, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            // The kind is checked first because TryGetProperty throws InvalidOperationException on
            // anything but an object, which the catch below does not take.
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(name, out var value))
            {
                // Both {"status":1} and {"status":"1"} give 1, and a bare true gives true, which
                // is what callers compare with. The text is raw JSON, so escapes inside a string
                // stay as written.
                return value.GetRawText().Replace("\"", "", StringComparison.Ordinal);
            }
        }
        catch (JsonException)
        {
        }
        return "";
    }
}
