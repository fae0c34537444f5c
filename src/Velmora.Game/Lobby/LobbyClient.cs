using System.Globalization;
using System.Text.Json.Serialization;
using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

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

    public const string NoHorseText = "Танд '{0}' насны морь байхгүй байна.";
    public const string RoomClosedText = "Өрөө хаагдсан байна. Шинээр үүссэн өрөөний дугаарыг оруулаарай";
    public const string RoomChipsText = "Өрөөний булаа: {0}\n Та хамгийн багадаа {1} зоостой байх хэрэгтэй.";

    /// <summary>Free searches a device makes as <see cref="LobbyType.FREE"/>; the ones after go to <see cref="LobbyType.PRO"/>.</summary>
    public const int FreeSearches = 8;

    public const int TimeOut = NetworkRequest.DefaultTimeOut;

    /// <summary>The lobby-type titles, by lobby type value.</summary>
    public static IReadOnlyList<string> LOBBY_NAMES => LobbyTypes.LOBBY_NAMES;

    public FindLobbyPanel? findLobbyPanel;
    public CreateRoomPanel? createRoomPanel;
    public WinPanel? winPanel;

    /// <summary>Covers the menu while the client asks whether the last lobby still runs.</summary>
    public Node? viewHider;

    public SelectGameType? selectGameType;

    public LobbyType selectedType = LobbyType.NONE;
    public CreateRoomResponse? createRoomResponse;

    private Action<int>? _joinRoom;

    public static int PLAYED_COUNT
    {
        get => PrefsCont.GetInt(PLAYED_COUNT_KEY, 0);
        set => PrefsCont.SetInt(PLAYED_COUNT_KEY, value);
    }

    /// <summary>The title of a lobby type; empty for the kinds that have none.</summary>
    public static string LobbyName(LobbyType type) => LobbyTypes.Title(type);

    /// <summary>
    /// Whether the competition schedule lets the player start something else now. Until the
    /// competitions plug their check in, nothing stands in the way.
    /// </summary>
    public static bool CanDoAction(bool withToast) => LobbyHooks.Current.CompetitionControl_CanDoAction?.Invoke(withToast) ?? true;

    /// <summary>Whether the player has a life for a match; without one, the lives panel says how long to wait.</summary>
    public static bool HasLife(bool withPanel) =>
        HearthControl.InstanceOrNull is { } hearts ? hearts.IsHaveHearth(withPanel) : GameData.AUTHENT.IS_PRO || HearthControl.HEARTH_COUNT > 0;

    protected override void Awake()
    {
        var hooks = LobbyHooks.Current;
        hooks.LobbyClient_CreateRoomOnSocketSuccess = roomId => CreateRoomOnSocketSuccess(roomId, GameData.LOBBY.LAST_LOBBY_ID);
        hooks.LobbyClient_JoinPassLobbySuccess = JoinPassLobbySuccess;
        hooks.LobbyClient_JoinPassLobbyFailed = JoinPassLobbyFailed;
        hooks.LobbyViewBlocker_Hide = DisableViewHider;
        // The find-lobby view may not have been shown yet: the socket reaches it through here all the same.
        if (findLobbyPanel is { } find)
        {
            hooks.FindLobbyPanel_UpdatePlayersData = find.UpdatePlayersData;
            hooks.FindLobbyPanel_Finding = find.Finding;
        }
        // A kick can come in the race scene too: the ban is kept in the store, whoever hears it.
        hooks.JoinRoomPanel_SetBantime = JoinRoomPanel.SetBantime;
        // A join already plugged in (a test's, another front end's) is left in place.
        if (MainPanelControl.JoinPrivateRoom is null)
        {
            _joinRoom = OnJoinRoom;
            MainPanelControl.JoinPrivateRoom = _joinRoom;
        }
    }

    protected override void Start()
    {
        if (GameData.Common.isFromGotoMainScenePrivate)
        {
            ReopenRoom();
            return;
        }
        ReconnectToLobby();
    }

    protected override void OnDestroy()
    {
        // The socket outlives the menu: it must not call into a destroyed one.
        var hooks = LobbyHooks.Current;
        hooks.LobbyClient_CreateRoomOnSocketSuccess = null;
        hooks.LobbyClient_JoinPassLobbySuccess = null;
        hooks.LobbyClient_JoinPassLobbyFailed = null;
        hooks.LobbyViewBlocker_Hide = null;
        hooks.FindLobbyPanel_UpdatePlayersData = null;
        hooks.FindLobbyPanel_Finding = null;
        if (_joinRoom is not null && MainPanelControl.JoinPrivateRoom == _joinRoom)
        {
            MainPanelControl.JoinPrivateRoom = null;
        }
    }

    public void OnClickFindLobby(LobbyType lobbyType)
    {
        if (!HasLife(true))
        {
            return;
        }
        GameData.LOBBY.isPlayAgainInPass = false;
        if (!CanDoAction(true))
        {
            return;
        }
        selectedType = lobbyType;
        GameData.LOBBY.LAST_LOBBY_TYPE = lobbyType;
        ViewControl.InstanceOrNull?.ShowFindLobby();
        Request(FIND_LOBBY_END_POINT,
            [new RequestFeilds("gameType", Text(GameData.LOBBY.GAME_TYPE)), new RequestFeilds("lobbyType", Text((int)selectedType))],
            _ => { },
            _ => ViewControl.InstanceOrNull?.ShowMain());
    }

    public void SearchFreeLobby()
    {
        var count = PLAYED_COUNT + 1;
        PLAYED_COUNT = count;
        OnClickFindLobby(count <= FreeSearches ? LobbyType.FREE : LobbyType.PRO);
    }

    public void OnClickCreatePassRoom(int chips, int gameMode)
    {
        if (!CanDoAction(true))
        {
            return;
        }
        GameData.LOBBY.isPlayAgainInPass = false;
        Toast?.ShowLoading();
        Request(LOBBY_CREATE_ROOM,
            [new RequestFeilds("gameType", Text(GameData.LOBBY.GAME_TYPE)), new RequestFeilds("bulaa", Text(chips)), new RequestFeilds("gameMode", Text(gameMode))],
            CreateRoomSuccess,
            _ => BackToMain());
    }

    public void OnJoinRoom(int roomIdInt)
    {
        GameData.LOBBY.roomId = roomIdInt;
        GameData.LOBBY.isPlayAgainInPass = false;
        Toast?.ShowLoading();
        Request(LOBBY_JOIN_ROOM, [new RequestFeilds("room_id", Text(roomIdInt))], JoinRoomSuccess, _ => Toast?.HideLoading());
    }

    public void ReconnectToLobby()
    {
        // A player who never entered a lobby has none to return to: the menu must not be covered
        // while the server is asked about nothing.
        if (GameData.LOBBY.GAME_DONE || GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.PRIVATE || string.IsNullOrEmpty(GameData.LOBBY.LAST_LOBBY_ID))
        {
            return;
        }
        Toast?.ShowLoading();
        viewHider?.SetActive(true);
        Request(LOBBY_LIVE_END_POINT, [new RequestFeilds("lobbyid", GameData.LOBBY.LAST_LOBBY_ID)], LobbyStatusSuccess, _ => LobbyEnded());
    }

    public void CreateRoomOnSocketSuccess(int roomId, string lobbyId)
    {
        Log.Write("CreateRoomOnSocketSuccess: " + Text(roomId) + " " + lobbyId);
        ViewControl.InstanceOrNull?.ShowRoomPanel();
        RoomPanel?.Init(roomId, true);
        GameData.PRIVATE.isRoomCreator = true;
    }

    public void JoinPassLobbySuccess()
    {
        ViewControl.InstanceOrNull?.ShowRoomPanel();
        RoomPanel?.Init(GameData.LOBBY.roomId, false);
        GameData.PRIVATE.isRoomCreator = false;
    }

    public void JoinPassLobbyFailed() => BackToMain();

    public void DisableViewHider()
    {
        Toast?.HideLoading();
        viewHider?.SetActive(false);
    }

    private static ToastControl? Toast => ToastControl.InstanceOrNull;

    private CreateRoomPanel? RoomPanel => createRoomPanel ?? CreateRoomPanel.InstanceOrNull;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Request(string route, RequestFeilds[] fields, Action<string> success, Action<int> failure)
    {
        if (NetworkRequest.InstanceOrNull is not { } api)
        {
            failure(0);
            return;
        }
        api.Request(route, fields, success, failure, true, TimeOut);
    }

    private static void BackToMain()
    {
        Toast?.HideLoading();
        ViewControl.InstanceOrNull?.ShowMain();
    }

    private void CreateRoomSuccess(string data)
    {
        var room = WireJson.TryDeserialize<CreateRoomResponse>(data);
        if (room is null || room.Server.Length == 0 || NetworkClient.InstanceOrNull is not { } socket)
        {
            Log.Write("CreateRoomSuccess: unreadable " + data);
            Toast?.ShowAlertByHeaderAndMsj(ResultCodeTexts.Fallback, true);
            BackToMain();
            return;
        }
        createRoomResponse = room;
        GameData.LOBBY.LAST_LOBBY_ID = room.LobbyId;
        GameData.LOBBY.roomId = room.RoomId;
        socket.CreatePrivateLobby(room.Server, room.LobbyId, null);
    }

    private void JoinRoomSuccess(string data)
    {
        var room = WireJson.TryDeserialize<JoinRoomResponse>(data);
        if (room is null)
        {
            Log.Write("JoinRoomSuccess: unreadable " + data);
            Refuse(ResultCodeTexts.Fallback);
            return;
        }
        // A closed room's answer need not name its game: it is closed whatever it was, and the
        // current game stays as it is.
        if (room.Code >= 2 && GameCatalogue.AgeClassOf(room.GameType) is null)
        {
            Refuse(RoomClosedText);
            return;
        }
        GameData.LOBBY.GAME_TYPE = room.GameType;
        // A room of another game has no age class: there is no horse to race it with.
        if (GameCatalogue.AgeClassOf(room.GameType) is not { } age)
        {
            Refuse(ResultCodeTexts.For((int)Protocol.Api.ResponseCodes.ROOM_NOT_HORSE_RACE));
            return;
        }
        if (HorsesManager.GetHorsesByAge(age).Count == 0)
        {
            Refuse(NoHorseText.Replace("{0}", HorsesManager.HORSE_AGE_NAMES[age], StringComparison.Ordinal));
            return;
        }
        if (room.Code >= 2)
        {
            Refuse(RoomClosedText);
            return;
        }
        if (ChipsControl.CHIPS_COUNT < room.Chips)
        {
            Toast?.HideLoading();
            Toast?.ShowChipNotEnought(string.Format(CultureInfo.InvariantCulture, RoomChipsText, room.Chips, room.Chips));
            return;
        }
        if (NetworkClient.InstanceOrNull is not { } socket)
        {
            Refuse(ResultCodeTexts.Fallback);
            return;
        }
        socket.JoinPrivateLobby(room.Server, room.LobbyId);
    }

    private static void Refuse(string text)
    {
        Toast?.ShowAlertByHeaderAndMsj(text, true);
        Toast?.HideLoading();
    }

    private void LobbyStatusSuccess(string data)
    {
        var status = WireJson.TryDeserialize<LobbyStatusResponse>(data);
        if (status is null)
        {
            Log.Write("LobbyStatusSuccess: unreadable " + data);
            LobbyEnded();
            return;
        }
        GameData.LOBBY.GAME_TYPE = status.GameType;
        if (status.Status)
        {
            Resume();
            return;
        }
        var wasCompetition = GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.COMPETITION || GameData.COMPETITION.IS_COMP_LOBBY_LAST;
        if (status.LobbyUsers.Count > 0)
        {
            ShowOutcome(status.LobbyUsers);
        }
        LobbyEnded();
        // Only a competition's own lobby ends the competition; an ended race of another kind must
        // not drop the competition the player registered for.
        if (wasCompetition)
        {
            GameData.COMPETITION.ClearComp();
        }
    }

    /// <summary>Back into the lobby that still runs: a competition round by its stored lobby, any other by the stored server.</summary>
    private void Resume()
    {
        if (NetworkClient.InstanceOrNull is not { } socket)
        {
            LobbyEnded();
            return;
        }
        if (GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.COMPETITION && WireJson.TryDeserialize<StoredCompLobby>(GameData.COMPETITION.GET_LAST_COMP_LOBBY()) is { } comp)
        {
            GameData.COMPETITION.CURRENT_COMP_ID = comp.CompetitionId;
            GameData.LOBBY.GAME_TYPE = comp.GameType;
            socket.ReconnectToCompetition(comp.Server, Text(comp.LobbyId));
            return;
        }
        socket.ReconnectToLobby(GameData.LOBBY.GAME_SERVER_URL, GameData.LOBBY.LAST_LOBBY_TYPE, false);
    }

    private void ShowOutcome(List<LobbyUser> users)
    {
        var panel = winPanel ?? WinPanel.Instance;
        if (panel is null)
        {
            Log.Write("LobbyStatusSuccess: no results panel");
            return;
        }
        ViewControl.InstanceOrNull?.HideMenu();
        panel.ActivePanel();
        panel.ShowPanel("", [.. users.Select(u => u.UserId)], [.. users.Select(u => u.Score)]);
    }

    private void LobbyEnded()
    {
        DisableViewHider();
        GameData.LOBBY.GAME_DONE = true;
    }

    /// <summary>The server sent the room's players back to the menu after a match: the room opens again on the connection still open.</summary>
    private void ReopenRoom()
    {
        GameData.Common.isFromGotoMainScenePrivate = false;
        if (GameData.PRIVATE.isRoomCreator)
        {
            CreateRoomOnSocketSuccess(GameData.LOBBY.roomId, GameData.LOBBY.LAST_LOBBY_ID);
        }
        else
        {
            JoinPassLobbySuccess();
        }
        if (NetworkClient.InstanceOrNull is { } socket)
        {
            RoomPanel?.UpdatePlayersData(socket.playerJoinedTemp);
        }
        MainPanelControl.InstanceOrNull?.CancelShowGuestToFB();
    }

    /// <summary>The competition lobby last entered, as the competition rounds stored it.</summary>
    private sealed record StoredCompLobby
    {
        [JsonPropertyName("cI")]
        public int CompetitionId { get; init; }

        [JsonPropertyName("lI")]
        public int LobbyId { get; init; }

        [JsonPropertyName("gT")]
        public int GameType { get; init; }

        [JsonPropertyName("sU")]
        public string Server { get; init; } = "";
    }
}
