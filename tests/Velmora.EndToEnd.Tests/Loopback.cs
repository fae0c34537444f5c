using Microsoft.Extensions.Configuration;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;
using Velmora.Server.Hosting;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A backend on its own loopback address at the API's fixed port 3000 (so the origin discovery's
/// "http://host:3000" holds), and headless games that play against it.
/// </summary>
internal sealed class Loopback : IAsyncDisposable
{
    public const string Key = "end-to-end-key-0123456789abc";
    private static int s_next = 100;

    private readonly string _dataDir;
    private readonly SteppedTime _time;
    private Game? _current;

    private Loopback(BackendServer server, string url, string dataDir, SteppedTime time)
    {
        Server = server;
        Url = url;
        _dataDir = dataDir;
        _time = time;
        time.Now = () => _current?.Host.Clock.UtcNow ?? _clock;
    }

    public BackendServer Server { get; private set; }

    public string Url { get; }

    public static async Task<Loopback> Start()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-db-").FullName;
        var time = new SteppedTime();
        // Another test run on the machine may hold an address: the next one is as good.
        for (var attempt = 1; ; attempt++)
        {
            var address = "127.0.0." + Interlocked.Increment(ref s_next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var url = "http://" + address + ":3000";
            BackendServer? server = null;
            try
            {
                server = Create(url, dir, time);
                await server.StartAsync();
                return new Loopback(server, url, dir, time);
            }
            catch (IOException e) when (attempt < 20 && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                await server!.DisposeAsync();
            }
            catch (System.Net.Sockets.SocketException e) when (attempt < 20 && e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
            {
                // The race relay's port on that address was taken first (it binds as the backend is made).
                if (server is not null)
                {
                    await server.DisposeAsync();
                }
            }
        }
    }

    private static BackendServer Create(string url, string dataDir, TimeProvider time) =>
        BackendServer.Create(url, new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = Key,
            ["Data:Dir"] = dataDir,
        }).Build(), ServerLog.Enqueue, clock: time);

    /// <summary>What the backends of the test run wrote, newest last, for the story of a failure.</summary>
    public static System.Collections.Concurrent.ConcurrentQueue<string> ServerLog { get; } = new();

    /// <summary>Stops the backend and starts a new one at the same address on the same database, as after a restart of its machine.</summary>
    public async Task Restart()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Server = Create(Url, _dataDir, _time);
        await Server.StartAsync();
    }

    // Each game's manual clock starts where the last one stopped, so stored times stay in the past.
    // The backend reads the running game's clock (between games, where the last one stopped), so
    // however fast the frames are stepped the two agree: no wrong-clock warning, no signed request
    // dated outside the backend's window.
    private DateTime _clock = DateTime.UtcNow;

    /// <summary>A store that has agreed to the terms and finished the tutorial, as a returning player's has.</summary>
    public static KeyValueStore ReturningPlayerStore()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        store.SetInt(TutorialControl.TUT_DONE_KEY, 1);
        return store;
    }

    public Game NewGame(KeyValueStore? store = null)
    {
        var game = new Game(Url, store ?? KeyValueStore.InMemory(), _clock, end =>
        {
            _clock = end.AddSeconds(1);
            _current = null;
        }, _time.Pump);
        _current = game;
        return game;
    }

    /// <summary>Games that play together on one clock: each frame of the table is a frame of every game.</summary>
    public Table NewTable(params KeyValueStore[] stores)
    {
        var clock = new Engine.Timing.ManualClock(_clock);
        var games = new List<Game>();
        var table = new Table(clock, games, _time.Pump, end => _clock = end.AddSeconds(1));
        foreach (var store in stores)
        {
            games.Add(TableGame(table, clock, store));
            _current ??= games[^1];
        }
        _current = games[0];
        return table;
    }

    /// <summary>Opens a game on <paramref name="store"/> at <paramref name="index"/> of the table, as a player opening the client again.</summary>
    public Game Open(Table table, int index, KeyValueStore store)
    {
        var game = table.Open(index, () => TableGame(table, table.Clock, store));
        _current = game;
        return game;
    }

    private Game TableGame(Table table, Engine.Timing.ManualClock clock, KeyValueStore store) =>
        new(Url, store, _clock, _ => { }, _time.Pump, clock)
        {
            Frame = table.Frame,
            WaitUntilQuiet = table.WaitUntilQuiet,
        };

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One headless game with a manual clock, booted to the login scene. It talks to the backend over
/// real loopback HTTP through a transport of its own, so no pooled connection outlives it.
/// </summary>
internal sealed class Game : IDisposable
{
    /// <summary>Game time a wait may take before the test fails: frames are stepped only while the network is quiet.</summary>
    public const double DefaultGameSeconds = 120;

    /// <summary>
    /// Real time the network may take to answer before the test fails. It never paces the test, which
    /// goes on the moment the answer is in; it only ends one whose backend hung.
    /// </summary>
    public static readonly TimeSpan NetworkLimit = TimeSpan.FromSeconds(120);

    private readonly Action<DateTime> _ended;
    private readonly Velmora.Game.Net.HttpApiTransport _transport = new();

    private readonly Action _afterFrame;
    private readonly Velmora.Game.Net.SocketIoTransport _sockets = new();

    /// <summary>Runs one frame of the game's time: this game's alone, or every game's of its table.</summary>
    public Action Frame { get; set; }

    /// <summary>Whether this game (every game of its table) has nothing on the wire within the limit.</summary>
    public Func<TimeSpan, bool> WaitUntilQuiet { get; set; }

    public Game(string apiUrl, KeyValueStore store, DateTime startUtc, Action<DateTime> ended, Action afterFrame, Engine.Timing.ManualClock? sharedClock = null)
    {
        Store = store;
        _ended = ended;
        _afterFrame = afterFrame;
        var log = new DebugLog();
        log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions
        {
            Log = log,
            Store = store,
            Clock = sharedClock ?? new Engine.Timing.ManualClock(startUtc),
            Platform = new PlatformServices { UrlOpener = new RecordingUrlOpener() },
            Services = new HostServices()
                .Set<Velmora.Game.Net.IApiTransport>(new PostRecorder(_transport, Posts))
                .Set<Velmora.Game.Net.IMainSocketTransport>(_sockets)
                .Set<Velmora.Game.Net.ILobbySocketTransport>(_sockets)
                .Set<Velmora.Game.Net.IRaceDatagramTransport>(new Velmora.Game.Net.UdpDatagramTransport()),
        });
        Frame = () =>
        {
            Host.Step();
            _afterFrame();
        };
        if (sharedClock is not null)
        {
            // The games of a table share one clock, which the table moves on once a frame for all of them.
            Host.FixedFrameSeconds = 0;
        }
        Network = Velmora.Game.Net.NetworkActivity.Of(Host);
        WaitUntilQuiet = Network.WaitUntilQuiet;
        GameConfig.Current = new GameConfig { ApiUrl = apiUrl, SigningKey = Loopback.Key };
        GameScenes.Register(Host.Scenes);
        Host.Boot();
        for (var i = 0; i < 3; i++)
        {
            StepWhenQuiet("the boot");
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The game's exchanges still on the wire.</summary>
    public Velmora.Game.Net.NetworkActivity Network { get; }

    public KeyValueStore Store { get; }

    /// <summary>Every form this game posted to the backend, as the wire carried it: the route and its fields.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Route, IReadOnlyDictionary<string, string> Fields)> Posts { get; } = new();

    /// <summary>The fields of every post to <paramref name="route"/>, oldest first.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> PostsTo(string route) => [.. Posts.Where(p => p.Route == route).Select(p => p.Fields)];

    public MemoryLogSink Log { get; } = new();

    public string SceneName => Host.Scenes.ActiveScene.Name;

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
        Host.MakeCurrent();
        var node = Host.Scenes.FindUnique(path) ?? throw new InvalidOperationException("no node answers to " + path + " in " + SceneName);
        var fadeUntil = Host.Clock.RealSeconds + SceneChanger.FadeSeconds + 0.5;
        while (Host.Scenes.Find("FadeCanvas/FadeIn") is { ActiveInHierarchy: true } && Host.Clock.RealSeconds < fadeUntil)
        {
            Frame();
        }
        Frame();
        Host.MakeCurrent();
        var tap = Host.Ui.TapCentreOf(node);
        Assert.True(tap.Landed, "Press " + path + ": " + tap.Failure);
    }

    /// <summary>
    /// Types into a field as a player would: a tap on it starts the edit (selecting what is there, so
    /// the typing replaces it), the text arrives as keys in the next frame, and Enter ends the edit.
    /// </summary>
    public void Type(string path, string text)
    {
        Press(path);
        Assert.True(Find(path).GetComponent<InputField>()!.IsFocused, "Type " + path + ": the tap did not start an edit");
        Host.Input.Type(text);
        Host.Input.Tap(Engine.Input.Key.Enter);
        Frame();
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most <paramref name="gameSeconds"/> of the game's
    /// clock. A frame is stepped only while nothing is on the wire: while the backend works on a call
    /// the test waits for its answer, so the game's clock moves on only where the game would be idle
    /// and a slow machine never turns into a time-out.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, double gameSeconds = DefaultGameSeconds)
    {
        var until = Host.Clock.RealSeconds + gameSeconds;
        while (!condition())
        {
            Assert.True(Host.Clock.RealSeconds < until, "no " + what + " after " + gameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s of game time" + Tail());
            StepWhenQuiet(what);
        }
    }

    /// <summary>Waits until nothing is on the wire, then steps one frame.</summary>
    public void StepWhenQuiet(string what)
    {
        Assert.True(WaitUntilQuiet(NetworkLimit), "the network never answered while waiting for " + what + Tail());
        Frame();
    }

    public string Tail() => "\n" + string.Join("\n", Log.Lines.TakeLast(30));

    public void Dispose()
    {
        _ended(Host.Clock.UtcNow);
        Host.Dispose();
        _transport.Dispose();
    }
}

/// <summary>The game's HTTP transport, noting each form on its way to the backend.</summary>
internal sealed class PostRecorder(Velmora.Game.Net.IApiTransport inner, System.Collections.Concurrent.ConcurrentQueue<(string Route, IReadOnlyDictionary<string, string> Fields)> posts) : Velmora.Game.Net.IApiTransport
{
    public Task<Velmora.Game.Net.ApiAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        posts.Enqueue((new Uri(url).AbsolutePath, fields.GroupBy(f => f.Key).ToDictionary(g => g.Key, g => g.Last().Value)));
        return inner.PostFormAsync(url, fields, headers, cancel);
    }

    public Task<Velmora.Game.Net.ApiAnswer> GetAsync(string url, CancellationToken cancel) => inner.GetAsync(url, cancel);
}
