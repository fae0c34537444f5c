using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The whole game on a headless host with a manual clock, an in-memory store and a recording link opener.</summary>
internal sealed class GameFixture : IDisposable
{
    /// <summary>An origin where nothing answers: calls fail at once as "no connection".</summary>
    public const string NowhereUrl = "http://127.0.0.1:1";

    public const string SigningKey = "game-tests-key-0123456789abc";

    public GameFixture(KeyValueStore? store = null, IReadOnlyList<string>? args = null, bool headlessServerBuild = false, bool boot = true, string apiUrl = NowhereUrl, string version = "1.0", (int Width, int Height)? screen = null)
    {
        Store = store ?? KeyValueStore.InMemory();
        var log = new DebugLog();
        log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions
        {
            Log = log,
            Store = Store,
            Arguments = args ?? [],
            IsHeadlessServerBuild = headlessServerBuild,
            Version = version,
            ScreenWidth = screen?.Width ?? 1280,
            ScreenHeight = screen?.Height ?? 720,
            Platform = new PlatformServices { UrlOpener = Links, Vibrator = Vibrator, ScreenCapture = Captures },
        });
        GameConfig.Current = new GameConfig { ApiUrl = apiUrl, SigningKey = SigningKey };
        GameScenes.Register(Host.Scenes);
        if (boot)
        {
            // The first frame loads the first scene; its start forwards to the login scene on the next.
            Host.Boot();
            Host.Step(2);
        }
    }

    public HeadlessHost Host { get; }

    public KeyValueStore Store { get; }

    public MemoryLogSink Log { get; } = new();

    public RecordingUrlOpener Links { get; } = new();

    public RecordingVibrator Vibrator { get; } = new();

    public RecordingScreenCapture Captures { get; } = new();

    public string SceneName => Host.Scenes.ActiveScene.Name;

    public IEnumerable<string> ScenesLoaded => Log.Lines.Where(l => l.StartsWith("Scene loaded: ", StringComparison.Ordinal)).Select(l => l["Scene loaded: ".Length..]);

    /// <summary>
    /// Steps frames until every call sent has had its answer handled: the test waits for the
    /// network, as a player waits for the loading to end, rather than for the game's clock.
    /// </summary>
    public void Settle()
    {
        var activity = Velmora.Game.Net.NetworkActivity.Of(Host);
        for (var i = 0; i < 50 && (activity.InFlight > 0 || Velmora.Game.Api.NetworkRequest.Instance?.PendingCalls > 0); i++)
        {
            Assert.True(activity.WaitUntilQuiet(TimeSpan.FromSeconds(30)), "no answer");
            Host.Step();
        }
        Assert.Equal(0, Velmora.Game.Api.NetworkRequest.Instance?.PendingCalls ?? 0);
    }

    /// <summary>The first live node a <see cref="NodePath"/> names ("AlertPanelText", "ProfilePanel/NameInput").</summary>
    public Node Find(string path) =>
        Host.Scenes.Find(path) ?? throw new InvalidOperationException("no node answers to " + path + " in " + SceneName);

    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>
    /// Presses a widget as a player would: after the scene's fade-in (it takes presses for its one
    /// second, and a player waits it out) and a drawn frame (what the player sees), a tap at its
    /// centre goes through hit testing. The test fails, saying what took the tap, when anything else
    /// covers the widget, and when two live widgets answer to the path.
    /// </summary>
    public void Press(string path)
    {
        var node = Host.Scenes.FindUnique(path) ?? throw new InvalidOperationException("no node answers to " + path + " in " + SceneName);
        Host.RunUntil(() => Host.Scenes.Find("FadeCanvas/FadeIn") is not { ActiveInHierarchy: true }, SceneChanger.FadeSeconds + 0.5);
        Host.Step();
        var tap = Host.Ui.TapCentreOf(node);
        Assert.True(tap.Landed, "Press " + path + ": " + tap.Failure);
    }

    /// <summary>A stored sign-in that is still valid for a day.</summary>
    public static void StoreValidSignIn(KeyValueStore store, DateTime now) =>
        store.SetString(GameData.AUTHENT.EXPIRE_TIME_KEY, StoreDate.ToText(now.AddDays(1)));

    public void Dispose() => Host.Dispose();
}
