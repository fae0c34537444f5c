using System.IO.Compression;
using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Protocol.Records;
using Velmora.Protocol.Sockets;

namespace Velmora.Game.Net;

/// <summary>
/// The lobby socket: one connection at a time to the game server of the player's current lobby (a
/// random race, a private room, a competition round, a team room). It connects with a join type,
/// sends the join event that belongs to it once registered, and then follows what the server
/// drives: the players, the room's settings, the race start and its clock, the results, the end.
/// Every teardown also closes the race's UDP channel, which registration opened.
/// </summary>
public sealed partial class NetworkClient : PersistentSingleton<NetworkClient>
{
    public const string SocketPath = "/socket.io/?EIO=4&transport=websocket&token=";

    public bool IsConnected;
    public bool isReconnectFromFocus;
    public bool isEventInitialized;
    public bool isConnecting;
    public JoinType joinType;
    public string joinLobbyId = "";
    public LobbyType currentLobbyType = LobbyType.NONE;
    public JoinedPlayers playerJoinedTemp = new();
    public EnvData envDataTemp = new();

    /// <summary>Server clock minus device clock in ms, smoothed; 0 until the first pong.</summary>
    public long offsetTime;

    /// <summary>The race start on the device clock (Unix ms); −1 until known.</summary>
    public long StartRaceTime = -1;

    public long serverStartTime;

    /// <summary>Device time (Unix ms) when the game was left outside the menu; −1 = not away.</summary>
    public long pausedTime = -1;

    public int reconnectTry;

    /// <summary>Where the last connection went, query and all.</summary>
    public string url = "";

    private ISocketChannel? _socket;
    private bool _registered;

    /// <summary>The signed-in user's id as of the last registration.</summary>
    public static string USER_ID
    {
        get => Memory.UserId;
        set => Memory.UserId = value ?? "";
    }

    /// <summary>The local racer's slot in the last player list.</summary>
    public static int PLAYER_INDEX
    {
        get => Memory.PlayerIndex;
        set => Memory.PlayerIndex = value;
    }

    /// <summary>The card room's maximum score, as the room's settings last gave it.</summary>
    public static int POKER13_MAX_SCORE
    {
        get => Memory.Poker13MaxScore;
        set => Memory.Poker13MaxScore = value;
    }

    /// <summary>The card room plays for a score rather than by rounds.</summary>
    public static bool POKER13_SCORE_MODE
    {
        get => Memory.Poker13ScoreMode;
        set => Memory.Poker13ScoreMode = value;
    }

    private static ClientMemory Memory => ProcessState.Get<ClientMemory>();

    private static LobbyHooks Hooks => LobbyHooks.Current;

    private static bool InMainScene => SceneLoader.Active.Name == SceneNames.Main;

    /// <summary>Device time now in Unix milliseconds, from the host's clock.</summary>
    private long NowMs => new DateTimeOffset(Host.Clock.UtcNow).ToUnixTimeMilliseconds();

    protected override void OnFirstAwake()
    {
        // The race channel reads the local slot, and hands back a recovered connection, through these.
        var race = RaceChannelHooks.Current;
        race.PlayerIndex = () => PLAYER_INDEX;
        race.Focused = Focused;
    }

    protected override void OnDestroy() => DropSocket();

    /// <summary>Closes the lobby connection and the race's UDP channel.</summary>
    public void ClearConnection()
    {
        DropSocket();
        // An attempt still under way on the dropped connection is abandoned with it; left set, it
        // would turn every later join away.
        isConnecting = false;
        isEventInitialized = false;
        IsConnected = false;
        ZudaUDP.InstanceOrNull?.CloseConnection();
    }

    /// <summary>Leaves the lobby: the server hears it, and the connection goes a second later so that the word gets out.</summary>
    public void ExitGame()
    {
        GameData.LOBBY.GAME_DONE = true;
        if (!IsConnected)
        {
            return;
        }
        Emit("exitGame");
        IsConnected = false;
        Schedule(nameof(ClearConnection), 1, ClearConnection);
    }

    public void OnClickAccept() => Emit("accept");

    public void StartLobbyRoom() => Emit("forceStart");

    public void ChangeAdmin(string adminId) => Emit("changeAdmin", WireJson.Serialize(adminId));

    public void ChangeLobbyConfigs(int type, int value) => Emit("setLobbyConfigs", WireJson.Serialize(new LobbyConfig { Type = type, Value = value }));

    public void KickPlayer(string playerId) => Emit("kickPlayer", WireJson.Serialize(playerId));

    public void CancelCreateLobby() => Emit("cancelJoinFromPlayer");

    public void CancelJoinRandomLobby()
    {
        Emit("cancelJoinRandomLobby");
        Shell.ToastControl.Instance?.ShowLoading();
    }

    public void RandomOrder() => Emit("randomOrder");

    public void SendChatToLobby(string msg) => Emit("chat", WireJson.Serialize(msg));

    public void ChangeHorse(Horse horse) => Emit("changeHorse", WireJson.Serialize(horse));

    public void PlayAgainInPass(bool isPlayAgain, string server, string lobbyId) =>
        Emit("playAgain", WireJson.Serialize(new PlayAgainJson { IsPlay = isPlayAgain, ServerUrl = server, LobbyId = lobbyId }));

    public void OnWin(WinOrders orders) => Emit("OnWin", WireJson.Serialize(orders));

    public void StartRace() => Hooks.HorseRaceControl_StartRace?.Invoke();

    /// <summary>Sends a voice clip as a raw deflate stream in Base64, and shows the player as talking.</summary>
    public void SendVoice(byte[] clip, int channel)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Emit("V", WireJson.Serialize(new VoiceData { Id = USER_ID, B = Convert.ToBase64String(Deflate(clip)), C = channel }));
        if (InMainScene)
        {
            Hooks.CreateRoomPanel_ShowTalking?.Invoke(USER_ID);
        }
        else
        {
            Hooks.ChatSender_ShowTalking?.Invoke(USER_ID);
        }
    }

    internal static byte[] Deflate(byte[] clip)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(clip);
        }
        return output.ToArray();
    }

    /// <summary>
    /// A competition round is about to be entered: its seats are five empty entries until the
    /// server fills them. The player's slot is only looked for among filled entries, so it stays.
    /// </summary>
    public void SetCompPlayerJoined(string joinedCompJson)
    {
        _ = joinedCompJson;
        playerJoinedTemp = new JoinedPlayers { Players = [.. Enumerable.Range(0, 5).Select(_ => new JoinPlayerInfo())] };
        FindPlayerIndex(playerJoinedTemp.Players);
    }

    private static void FindPlayerIndex(List<JoinPlayerInfo> players)
    {
        var me = USER_ID;
        if (me.Length == 0)
        {
            return;
        }
        var index = players.FindIndex(p => p.Id.Length > 0 && p.Id == me);
        if (index >= 0)
        {
            PLAYER_INDEX = index;
        }
    }

    private void Emit(string eventName, string json = "null") => _socket?.Emit(eventName, json);

    private void DropSocket()
    {
        var socket = _socket;
        _socket = null;
        _registered = false;
        if (socket is not null)
        {
            socket.Close();
            socket.Dispose();
        }
    }

    /// <summary>Every join ends here: one connection to <paramref name="serverUrl"/> with the current join type.</summary>
    private void Connect(string serverUrl)
    {
        if (isConnecting)
        {
            return;
        }
        var address = SocketUrls.GameServerAddress(serverUrl);
        GameData.LOBBY.GAME_SERVER_URL = address;
        // A leave's delayed teardown belongs to the lobby left; it must not close the one entered now.
        Cancel(nameof(ClearConnection));
        ClearConnection();
        isConnecting = true;
        var transport = Host.Services.Find<ILobbySocketTransport>();
        if (transport is null)
        {
            // A game given no sockets cannot enter a lobby; nothing is left under way to block the next join.
            Log.Write("Lobby socket: no transport");
            isConnecting = false;
            return;
        }
        var gameType = GameData.LOBBY.GAME_TYPE;
        var player = new JoinPlayerInfo
        {
            Id = GameData.AUTHENT.USER_ID,
            Name = GameData.AUTHENT.USERNAME,
            Xp = TsolControl.XP,
            PictureUrl = GameData.AUTHENT.PROFILE_URL,
            UCloth = UnaachShop.CURRENT_CLOTH,
            UHat = UnaachShop.CURRENT_HAT,
            Horse = FirstHorseOfAge(gameType - GameCatalogue.FirstHorseRace),
            Index = 0,
        };
        url = SocketUrls.LobbySocket(address, GameData.AUTHENT.TOKEN, joinType, gameType, GameData.LOBBY.LAST_LOBBY_TYPE, player);
        Log.Write("Lobby socket: " + joinType + " " + url);
        var socket = transport.Create(url, Host);
        _socket = socket;
        if (!isEventInitialized)
        {
            InitEvents(socket);
            isEventInitialized = true;
        }
        socket.Connect();
    }

    private static Horse FirstHorseOfAge(int age) => Stable.SelectHorsePanel.GetLastSelectedHorseByAge(age) ?? new Horse();

    private sealed class ClientMemory
    {
        public string UserId { get; set; } = "";
        public int PlayerIndex { get; set; }
        public int Poker13MaxScore { get; set; }
        public bool Poker13ScoreMode { get; set; }
    }
}
