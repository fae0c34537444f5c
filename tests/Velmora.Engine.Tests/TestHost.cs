/*
 * Provides what the other tests run on: a headless host with a fixed frame length and a log that
 * can be read back, and a behaviour that journals its hooks. A test registers scenes, boots the
 * host and steps it, then reads the log or the journal. Whoever creates the host has to dispose
 * it.
 */
using Velmora.Engine.Logging;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests;

/// <summary>A headless host on a manual clock with its log kept in memory.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(int screenWidth = 1280, int screenHeight = 720, KeyValueStore? store = null)
    {
        var log = new DebugLog();
        // Attached before the host is built, so that a line logged during its construction is
        // caught too.
        log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions { Log = log, Store = store, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        // A step is a tenth of a second, so Advance(0.5) is five frames. The counts and times
        // expected by the tests rest on this value.
        Host.FixedFrameSeconds = 0.1;
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public ManualClock Clock => Host.ManualClock!;

    /// <summary>Registers a scene and returns its build position.</summary>
    public void Scene(string name, int index, Action<Scene> build) => Host.Scenes.Register(name, index, build);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; recorders given the same list show their hooks in one common
    /// order.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    /// <summary>
    /// Put straight before the hook's name to tell recorders apart: "kept." and Update give
    /// "kept.Update".
    /// </summary>
    public string Tag { get; set; } = "";

    private void Note(string hook) => Journal.Add(Tag + hook);

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// The argument goes into the entry as text, for example "Focus:True".
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);

    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
}
