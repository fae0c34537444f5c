using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Presence;
using Velmora.Protocol.Records;
using Velmora.Protocol.Sockets;

namespace Velmora.Game.Net;

/// <summary>
/// The one connection to the presence and matchmaking server, kept for the whole run: it registers
/// the player, runs the random search, counts who is online, asks after friends and carries room
/// invitations. It reconnects by itself after every close, without telling the player.
/// </summary>
public sealed class MainSocketClient : PersistentSingleton<MainSocketClient>
{
    public const double FirstConnectDelay = 0.5;
    public const double ReconnectDelay = 1;
    public const double RetryFirstDelay = 0.1;
    public const double RetryEvery = 1;

    public bool IsConnected;
    public bool isConnecting;
    public bool isEventInitialized;

    /// <summary>Where the last attempt went.</summary>
    public string url = "";

    private ISocketChannel? _socket;

    private static LobbyHooks Hooks => LobbyHooks.Current;

    protected override void Start() => Schedule(nameof(ConnectByInfo), FirstConnectDelay, ConnectByInfo);

    protected override void OnDestroy() => DropSocket();

    public void ConnectByInfo() => ConnectWS(ApiOrigin());

    public void ConnectWS(string serverUrl)
    {
        if (isConnecting)
        {
            return;
        }
        var transport = Host.Services.Find<IMainSocketTransport>();
        if (transport is null)
        {
            // A game given no sockets (an offline host) plays on without presence.
            Log.Write("Main socket: no transport");
            return;
        }
        isConnecting = true;
        url = SocketUrls.MainSocket(serverUrl, GameData.AUTHENT.TOKEN);
        DropSocket();
        var socket = transport.Create(url, Host);
        _socket = socket;
        if (!isEventInitialized)
        {
            InitEvents(socket);
            isEventInitialized = true;
        }
        socket.Connect();
    }

    public void SearchRandomLobby(string json)
    {
        // Awaited before it goes: on loopback the answer can be back before the next line runs.
        _socket?.Expect("LobbyFound", "OnCancelSearchLobby");
        Emit("searchRandomLobby", json);
    }

    public void CancelSearchRandomLobby() => Emit("cancelSearchRandomLobby", "null");

    public void CheckOnlineFriends(string json) => Emit("checkOnlineFriends", json);

    public void InviteFriend(string json) => Emit("inviteFriend", json);

    public void TryToReconnect()
    {
        DropSocket();
        // An attempt still under way on the dropped connection is abandoned with it.
        isConnecting = false;
        isEventInitialized = false;
        IsConnected = false;
        ScheduleRepeating(nameof(ConnectByInfo), RetryFirstDelay, RetryEvery, ConnectByInfo);
    }

    private void Emit(string eventName, string json) => _socket?.Emit(eventName, json);

    private static string ApiOrigin()
    {
        var current = NetworkRequest.InstanceOrNull?.serverUrl;
        return string.IsNullOrEmpty(current) ? NetworkRequest.DEFAULT_PROD_SERVER_URL : current;
    }

    private void DropSocket()
    {
        var socket = _socket;
        _socket = null;
        // The handlers went with the object; the next one needs its own.
        isEventInitialized = false;
        if (socket is not null)
        {
            socket.Close();
            socket.Dispose();
        }
    }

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
                Log.Write("Main socket: open");
            }
        };
        socket.Closed += reason =>
        {
            if (ReferenceEquals(socket, _socket))
            {
                OnClose(reason);
            }
        };
        On("register", _ => OnRegister());
        On("disconnect", _ => Log.Write("Main socket: disconnect"));
        On("LobbyFound", OnLobbyFound);
        On("OnSearching", _ => Hooks.SelectAgePanel_OnSearching?.Invoke());
        On("OnCancelSearchLobby", _ => Hooks.SelectAgePanel_OnCancelSearch?.Invoke());
        On("OnLobbyServerFound", json =>
        {
            if (WireJson.TryDeserialize<LobbyServerFound>(json) is { } found)
            {
                GameData.LOBBY.LAST_LOBBY_ID = found.Name;
            }
        });
        On("syncOPC", OnSyncOnlineCounts);
        On("OnCheckedOnlineFriends", json => Hooks.FriendsList_OnCheckedOnlineFriends?.Invoke(json));
        On("OnInviteToRoom", OnInviteToRoom);
    }

    private void OnRegister()
    {
        isConnecting = false;
        IsConnected = true;
        Cancel(nameof(TryToReconnect));
        Cancel(nameof(ConnectByInfo));
        Hooks.SelectAgePanel_OnSocketResetted?.Invoke();
    }

    private void OnClose(string reason)
    {
        Log.Write("Main socket: close " + reason);
        // Whatever this connection was, no attempt is under way any more. An attempt that ended
        // before the server registered us (refused, unreachable) would otherwise leave the retry
        // timer finding one forever under way, and a client whose server was down would never
        // come back by itself.
        isConnecting = false;
        Hooks.SelectAgePanel_OnCancelSearch?.Invoke();
        Schedule(nameof(TryToReconnect), ReconnectDelay, TryToReconnect);
    }

    private static void OnLobbyFound(string json)
    {
        Log.Write("LobbyFound: " + json);
        if (WireJson.TryDeserialize<LobbyFound>(json) is not { } found)
        {
            return;
        }
        NetworkClient.Instance?.FindRandomLobby(found.ServerUrl, LobbyType.FREE, found.LobbyId, found.Age + GameCatalogue.FirstHorseRace);
    }

    private static void OnSyncOnlineCounts(string json)
    {
        Log.Write("syncOPC: " + json);
        if (SceneLoader.Active.Name != SceneNames.Main || WireJson.TryDeserialize<OnlineCounts>(json) is not { } counts)
        {
            return;
        }
        GPServerInfo.InstanceOrNull?.OnOnlinePlayerCountSync(counts.Online, counts.Playing);
    }

    private static void OnInviteToRoom(string json)
    {
        if (SceneLoader.Active.Name != SceneNames.Main || WireJson.TryDeserialize<RoomInviteInfo>(json) is not { } info)
        {
            return;
        }
        MainPanelControl.InstanceOrNull?.Invited(info);
    }
}
