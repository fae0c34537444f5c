using Velmora.Engine.Storage;
using Velmora.Game.Race;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

/// <summary>The main menu against an in-process stub, with the stable the store holds before it loads.</summary>
internal sealed class StableScene : IDisposable
{
    public const string Route = "/user/getHorsesByUserId";

    private StableScene(StubApi api, GameFixture game)
    {
        Api = api;
        Game = game;
    }

    public StubApi Api { get; }

    public GameFixture Game { get; }

    public HorsesManager Manager => HorsesManager.Instance!;

    public int Fetches => Api.Calls.Count(c => c.Path == Route);

    /// <param name="stored">The stable in the store; null for none.</param>
    /// <param name="answer">The body the server answers the fetch with (its envelope's data is the stable).</param>
    public static StableScene Load(Horses? stored, bool sync = false, string? answer = null, int status = 200, int envIndex = 0, Action<StubApi>? beforeLoad = null)
    {
        var api = StubApi.InProcess();
        if (answer is not null)
        {
            api.Answer(Route, answer, status);
        }
        var store = KeyValueStore.InMemory();
        if (stored is not null)
        {
            store.SetString(LocalKeys.HORSES, WireJson.Serialize(stored));
        }
        store.SetInt(LocalKeys.ENV_INDEX, envIndex);
        var game = api.Game(store);
        GameData.Common.isHorseSync = sync;
        beforeLoad?.Invoke(api);
        game.Host.Scenes.LoadScene(SceneNames.Main);
        game.Host.Step(3);
        return new StableScene(api, game);
    }

    public static Horses Stable(int count, int age = 3) =>
        new() { List = [.. Enumerable.Range(1, count).Select(i => new Horse { Id = i, Name = "Морь " + i, Zus = i % 10, Age = age })] };

    public static string Envelope(Horses horses) => "{\"code\":0,\"data\":" + WireJson.Serialize(horses) + "}";

    /// <summary>
    /// Presses a paging arrow as <see cref="GameFixture.Press"/> does, through hit testing. The
    /// arrow that reaches the first or last page disables itself on the tap, which the fixture's
    /// check (made after the tap) takes for a press on a disabled button; so this one asks only
    /// that the arrow itself took the tap, enabled.
    /// </summary>
    public void PressArrow(string name)
    {
        var node = Game.Host.Scenes.FindUnique(name) ?? throw new InvalidOperationException("no node answers to " + name);
        var button = node.GetComponent<Engine.UI.Button>()!;
        Game.Host.RunUntil(() => Game.Host.Scenes.Find("FadeCanvas/FadeIn") is not { ActiveInHierarchy: true }, SceneChanger.FadeSeconds + 0.5);
        Game.Host.Step();
        Assert.True(button.Interactable, name + " is not interactable");
        var tap = Game.Host.Ui.TapCentreOf(node);
        Assert.True(ReferenceEquals(tap.Receiver, button), "Press " + name + ": " + tap.Failure);
    }

    /// <summary>The names of the horses standing at the line, slot by slot.</summary>
    public List<string> Standing() =>
        [.. Enumerable.Range(0, 5).Where(k => Game.IsShown("HorseInUyaa" + k)).Select(k => Game.Find("HorseInfo" + k + "/HorseName").GetComponent<Engine.UI.Label>()!.Text)];

    // The in-process stub holds no sockets: only the game needs closing.
    public void Dispose() => Game.Dispose();
}
