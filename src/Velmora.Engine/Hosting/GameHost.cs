using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Timing;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Runs one game: its scenes, behaviours, clocks, store, log and platform services. The window
/// host and the headless host differ only in how frames are paced, read input and drawn.
///
/// One frame, in this order:
/// <list type="number">
/// <item>the time values move on (scaled time stands still under a time scale of 0);</item>
/// <item>a pending scene load is carried out;</item>
/// <item>input is read;</item>
/// <item>the main-thread queue runs what other threads posted;</item>
/// <item>Start for behaviours that became active, then Update;</item>
/// <item>routines, then scheduled calls;</item>
/// <item>LateUpdate;</item>
/// <item>physics contacts;</item>
/// <item>drawing;</item>
/// <item>the store writes out what changed.</item>
/// </list>
/// </summary>
public abstract class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> s_current = new();
    private static GameHost? s_process;

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action<Input.InputState>> _injected = new();
    private bool _hasFocus = true;
    private bool _paused;
    private int _targetFrameRate = -1;
    private bool _quitNotified;

    protected GameHost(HostOptions options)
    {
        Options = options;
        Clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new DebugLog();
        Store = options.Store ?? KeyValueStore.InMemory();
        Platform = options.Platform ?? new PlatformServices { UrlOpener = new RecordingUrlOpener() };
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Time = new FrameTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        MainThread = new MainThreadQueue(ReportException);
        Scenes = new SceneManager(this);
        Singletons = new SingletonRegistry(this);
        Statics = new StaticsBag();
        Ui = new UI.UiSystem(this);
        Physics = new Physics.PhysicsWorld(this);
        s_current.Value = this;
    }

    /// <summary>
    /// The host of the calling flow: the one made (or made current) on this logical thread,
    /// else the process's main host.
    /// </summary>
    public static GameHost? Current => s_current.Value ?? s_process;

    public static GameHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No game host is running here.");

    /// <summary>Makes this the host of the whole process, reachable from threads that did not inherit it.</summary>
    public void MakeProcessHost() => s_process = this;

    /// <summary>Makes this the current host of the calling flow.</summary>
    public void MakeCurrent() => s_current.Value = this;

    public HostOptions Options { get; }

    public IClock Clock { get; }

    public FrameTime Time { get; }

    public DebugLog Log { get; }

    public KeyValueStore Store { get; }

    public PlatformServices Platform { get; }

    /// <summary>The game's own services, as the host's maker gave them.</summary>
    public HostServices Services => Options.Services;

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; }

    public SingletonRegistry Singletons { get; }

    /// <summary>The interface: layout, drawing, pointer routing and focus.</summary>
    public UI.UiSystem Ui { get; }

    /// <summary>Colliders, bodies, which layers meet, and the contacts reported each frame.</summary>
    public Physics.PhysicsWorld Physics { get; }

    /// <summary>This frame's input (filled by the window host, or by hand on the headless host).</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>The game's process-wide statics, one set per host so that tests stay apart.</summary>
    public StaticsBag Statics { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    public int ScreenWidth { get; protected set; }

    public int ScreenHeight { get; protected set; }

    /// <summary>Frames a second the host aims for; -1 means the host's default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>The screen stays awake (the main menu asks for it).</summary>
    public bool KeepScreenOn { get; set; }

    public bool HasFocus => _hasFocus;

    public bool IsPaused => _paused;

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public int BehaviourCount => Lifecycle.Count;

    public int RoutineCount => Routines.Count;

    public int ScheduledCount => Scheduler.Count;

    /// <summary>
    /// Feeds input from another thread (the automation driver): it joins the next frame's input as if
    /// the device had sent it.
    /// </summary>
    public void PostInput(Action<Input.InputState> inject) => _injected.Enqueue(inject);

    /// <summary>Saves the next drawn frame as a PNG; false when the host draws nothing.</summary>
    public virtual bool TryRequestScreenshot(string path, Action<string> done) => false;

    public void RequestQuit(int exitCode = 0)
    {
        if (!QuitRequested)
        {
            Log.Write("Application quit");
        }
        QuitRequested = true;
        ExitCode = exitCode;
        NotifyQuit();
    }

    // Every way out (a quit asked for, a window closed, a time limit, a cancelled run) ends in
    // Dispose, so the game hears of its end once whichever way it came.
    private void NotifyQuit()
    {
        if (_quitNotified)
        {
            return;
        }
        _quitNotified = true;
        Lifecycle.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Asks for the scene at build position 0 to load on the first frame.</summary>
    public void Boot() => Scenes.LoadScene(0);

    /// <summary>Reports a focus change to every active behaviour (the window gaining or losing focus).</summary>
    public void SetFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus)
        {
            return;
        }
        _hasFocus = hasFocus;
        Lifecycle.Broadcast(b => b.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    /// <summary>Reports a pause (the app sent to the background) or a resume.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }
        _paused = paused;
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void ReportException(string where, Exception e) =>
        Log.Write("Exception in " + where + ": " + e.GetType().Name + ": " + e.Message + Environment.NewLine + e.StackTrace);

    /// <summary>Runs one frame at the clock's current real time.</summary>
    protected void RunFrame()
    {
        MakeCurrent();
        Time.BeginFrame(Clock.RealSeconds);
        Scenes.ApplyPendingLoads();
        PollInput();
        while (_injected.TryDequeue(out var inject))
        {
            inject(Input);
        }
        Ui.ProcessInput(Input);
        MainThread.RunPending();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.Tick();
        Scheduler.Tick();
        Lifecycle.RunLateUpdates();
        StepPhysics();
        Draw();
        Platform.Notifications.Tick(Clock.UtcNow);
        Store.Flush();
        Input.BeginFrame();
    }

    protected virtual void PollInput() { }

    /// <summary>Moves the bodies and reports the contacts of this frame; both hosts run the same step.</summary>
    protected virtual void StepPhysics() => Physics.Step(Time.DeltaTime);

    protected virtual void Draw() { }

    /// <summary>Destroys everything and writes the store out.</summary>
    public virtual void Dispose()
    {
        MakeCurrent();
        NotifyQuit();
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.Roots.ToArray())
            {
                Node.Destroy(root);
            }
        }
        Store.Flush();
        if (ReferenceEquals(s_process, this))
        {
            s_process = null;
        }
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>One instance per type, made on first use.</summary>
public sealed class StaticsBag
{
    private readonly Dictionary<Type, object> _items = [];

    public T Get<T>() where T : class, new()
    {
        lock (_items)
        {
            if (!_items.TryGetValue(typeof(T), out var item))
            {
                item = new T();
                _items[typeof(T)] = item;
            }
            return (T)item;
        }
    }
}
