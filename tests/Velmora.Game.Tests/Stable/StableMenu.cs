using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

/// <summary>
/// The menu with a stable and a chip balance in the store, its API and main socket answered in
/// the process; the test plays the server through <see cref="Api"/> and <see cref="Presence"/>.
/// </summary>
internal sealed class StableMenu : IDisposable
{
    public StableMenu(Horses horses, int chips = 0, int xp = 0, Action<SocketGame>? before = null)
    {
        Socket = new SocketGame();
        Store.SetString(LocalKeys.HORSES, WireJson.Serialize(horses));
        Store.SetInt(LocalKeys.CHIPS_KEY, chips);
        Store.SetInt(LocalKeys.TSOL_XP, xp);
        before?.Invoke(Socket);
        Socket.Main.Accept = peer =>
        {
            peer.Emit("register", "null");
            return true;
        };
        Socket.OpenMenu();
        Host.Advance(1.2);
        Presence.Received.Clear();
    }

    public SocketGame Socket { get; }

    public GameFixture Game => Socket.Game;

    public HeadlessHost Host => Socket.Host;

    public StubApi Api => Socket.Api;

    public Engine.Storage.KeyValueStore Store => Game.Store;

    public InProcessSocketPeer Presence => Socket.Main.Peers.Last();

    public int Chips => Store.GetInt(LocalKeys.CHIPS_KEY, 0);

    public Horses Stored => WireJson.TryDeserialize<Horses>(Store.GetString(LocalKeys.HORSES, ""))!;

    public List<StubApi.Call> CallsTo(string route) => [.. Api.Calls.Where(c => c.Path == route)];

    public string Text(string path) => Game.Find(path).GetComponent<Label>()!.Text;

    public bool Shown(string path) => Game.IsShown(path);

    public void Press(string path)
    {
        Game.Press(path);
        // The in-process API answers at once; a frame hands the answer to its caller.
        Host.Step(2);
    }

    /// <summary>
    /// Presses a button that disables itself on the tap (the search and its cancel), through hit
    /// testing as <see cref="GameFixture.Press"/> does, asking only that the button itself took
    /// the tap while it was enabled.
    /// </summary>
    public void Tap(string path)
    {
        var node = Host.Scenes.FindUnique(path) ?? throw new InvalidOperationException("no node answers to " + path);
        var button = node.GetComponent<Button>()!;
        Host.RunUntil(() => Host.Scenes.Find("FadeCanvas/FadeIn") is not { ActiveInHierarchy: true }, SceneChanger.FadeSeconds + 0.5);
        Host.Step();
        Assert.True(button.Interactable, path + " is not interactable");
        var tap = Host.Ui.TapCentreOf(node);
        Assert.True(ReferenceEquals(tap.Receiver, button), "Tap " + path + ": " + tap.Failure);
        Host.Step();
    }

    public void Answer(string route, string data, int code = 0) =>
        Api.Answer(route, "{\"code\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"data\":" + data + "}");

    public static Horses Horses(params (int Id, int Age)[] horses) =>
        new() { List = [.. horses.Select(h => new Horse { Id = h.Id, Name = "Морь " + h.Id, Zus = h.Id % 10, Age = h.Age })] };

    public void Dispose() => Socket.Dispose();
}
