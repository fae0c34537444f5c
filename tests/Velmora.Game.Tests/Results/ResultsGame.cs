/*
 * Prepares the state the result tests start from: it joins a lobby over an in-process socket,
 * fills the static GameData with the race's settings and rewards, then registers and loads the
 * scene. The order in the constructor matters, because the views are built during the load and
 * must find that state in place. Tests then drive the panel through Show or Panel and read the
 * outcome through Text, Shown, Sent and AlertText.
 */
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;
using Velmora.Rules.Results;

namespace Velmora.Game.Tests.Results;

/// <summary>
/// A player just through the finish: in a lobby of <c>racers</c> (the player in slot 0), the race's
/// rewards prepared, and a scene holding only the results panel and the race header, as the race
/// scene builds them.
/// </summary>
internal sealed class ResultsGame : IDisposable
{
    public const string SceneName = "ResultsTest";

    public ResultsGame(int racers, LobbyType lobby = LobbyType.FREE, int stake = 0, bool creator = false, int chips = 10000, Action? beforeScene = null)
    {
        Socket = new SocketGame();
        Socket.OpenMenu();
        Peer = Socket.JoinedRandom();
        Peer.Emit("playerJoined", WireJson.Serialize(new JoinedPlayers
        {
            Players = [.. Enumerable.Range(0, racers).Select(i => new JoinPlayerInfo
            {
                Id = i == 0 ? SocketGame.UserId : "u-" + i,
                Index = i,
                Name = i == 0 ? SocketGame.UserName : "Уралдаанч " + i,
                Horse = new() { Name = "Морь " + i },
            })],
        }));
        Host.Step();
        // Drops what the client sent while joining, so later assertions on Received see only what
        // came after this point.
        Peer.Received.Clear();
        GameData.LOBBY.LAST_LOBBY_TYPE = lobby;
        GameData.LOBBY.GAME_TYPE = 16;
        GameData.Common.PRIVATE_CHIPS = stake;
        GameData.PRIVATE.isRoomCreator = creator;
        // Hands the current experience back unchanged, so only the chips are set.
        Velmora.Game.Economy.ChipsControl.SetChipsFromServerStatic(chips, Velmora.Game.Economy.TsolControl.XP);
        // Private rewards depend on the stake as well as the number of racers: four racers at 500
        // give the winner +2000 and the others -500.
        var rewards = lobby == LobbyType.PRIVATE ? RaceRewards.Private(racers, stake) : RaceRewards.Public(racers);
        GameData.USAGE.addChipValues = [.. rewards.Chips];
        GameData.USAGE.addXpValues = [.. rewards.Xp];

        // Runs after the defaults above and before the load, so a test can override them here and
        // the views still see its values.
        beforeScene?.Invoke();
        Host.Scenes.Register(SceneName, 40, _ =>
        {
            var root = new Node("Results");
            ToastLayer.Build(root);
            var canvas = SceneKit.Canvas("Canvas", root);
            var panel = RaceResultsView.Build(canvas);
            RaceHeaderView.Build(canvas, panel);
        });
        Host.Scenes.LoadScene(SceneName);
        Host.Step(2);
    }

    public SocketGame Socket { get; }

    public HeadlessHost Host => Socket.Host;

    public GameFixture Game => Socket.Game;

    public InProcessSocketPeer Peer { get; }

    /// <summary>
    /// Looked up on each access and not cached, so it throws once the panel has gone with its
    /// scene.
    /// </summary>
    public WinPanel Panel => WinPanel.Instance ?? throw new InvalidOperationException("no results panel");

    /// <summary>
    /// Takes slots in finishing order and numbers places from 1: Order(1, 0, 2) puts slot 1 first,
    /// the player second and slot 2 third.
    /// </summary>
    public static WinOrders Order(params int[] slots) =>
        new() { Orders = [.. slots.Select((slot, j) => new WinData { Index = slot, Place = j + 1 })] };

    /// <summary>What the race does once the player is through: opens the panel, then fills it half a second later.</summary>
    public void Show(WinOrders orders)
    {
        Panel.ActivePanel();
        Host.Advance(0.5);
        Panel.ShowPanel(orders);
        Host.Step();
    }

    public string Text(string name) => Game.Find(name).GetComponent<Label>()!.Text;

    public bool Shown(string name) => Game.IsShown(name);

    public IEnumerable<string> Sent(string eventName) => Peer.Received.Where(r => r.Event == eventName).Select(r => r.Json);

    /// <summary>
    /// Null while the alert is hidden, so a test can't mistake leftover text for a message on
    /// screen.
    /// </summary>
    public string? AlertText => Game.IsShown("AlertPanel") ? Game.Find("AlertPanel").FindDeep("AlertPanelText")?.GetComponent<Label>()?.Text : null;

    public void Dispose() => Socket.Dispose();
}
