using Velmora.Game.Net;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Tests.Net;

/// <summary>
/// The game on a headless host whose API and both sockets are answered in the process: the test
/// plays the presence server and the game server through the peers the game connects to.
/// </summary>
internal sealed class SocketGame : IDisposable
{
    public const string Token = "tok-1";
    public const string UserId = "u-me";
    public const string UserName = "Бат";

    public SocketGame(string apiUrl = StubApi.InProcessUrl)
    {
        Api = StubApi.InProcess();
        Game = new GameFixture(boot: false, apiUrl: apiUrl);
        Game.Host.Services
            .Set<IApiTransport>(Api.Transport!)
            .Set<IMainSocketTransport>(Main)
            .Set<ILobbySocketTransport>(Lobby);
        Game.Store.SetString(GameData.AUTHENT.TOKEN_KEY, Token);
        Game.Store.SetString(GameData.AUTHENT.USER_ID_KEY, UserId);
        Game.Store.SetString(GameData.AUTHENT.PLAYER_NAME_KEY, UserName);
        Game.Host.Boot();
        Game.Host.Step(2);
    }

    public StubApi Api { get; }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public InProcessSocketTransport Main { get; } = new();

    public InProcessSocketTransport Lobby { get; } = new();

    public NetworkClient Client => NetworkClient.InstanceOrNull ?? throw new InvalidOperationException("no lobby socket");

    public IEnumerable<string> LogLines => Game.Log.Lines;

    public void OpenMenu()
    {
        Host.Scenes.LoadScene(SceneNames.Main);
        Host.Step();
    }

    public void OpenRace()
    {
        Host.Scenes.LoadScene(SceneNames.Race);
        Host.Step();
    }

    /// <summary>The game server's end of the last lobby connection.</summary>
    public InProcessSocketPeer LobbyPeer => Lobby.Peers.LastOrDefault() ?? throw new InvalidOperationException("no lobby connection");

    /// <summary>A random join registered by the game server; what it sent before the test's events is dropped.</summary>
    public InProcessSocketPeer JoinedRandom(int gameType = 16, int players = 0)
    {
        Client.FindRandomLobby("127.0.0.3:4001", Velmora.Protocol.Catalogue.LobbyType.FREE, "L-1", gameType);
        Host.Step();
        var peer = LobbyPeer;
        peer.Emit("register", "null");
        Host.Step();
        if (players > 0)
        {
            peer.Emit("playerJoined", Players(players));
            Host.Step();
        }
        peer.Received.Clear();
        return peer;
    }

    /// <summary>A player list of <paramref name="count"/> racers with the local player first.</summary>
    public static string Players(int count) =>
        Velmora.Protocol.Json.WireJson.Serialize(new JoinedPlayers
        {
            Players = [.. Enumerable.Range(0, count).Select(i => new JoinPlayerInfo { Id = i == 0 ? UserId : "u-" + i, Index = i })],
            StartDelay = 5000,
        });

    public void Dispose() => Game.Dispose();
}
