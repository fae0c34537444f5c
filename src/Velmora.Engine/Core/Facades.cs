using Velmora.Engine.Hosting;

namespace Velmora.Engine;

/// <summary>The game's view of the running application: frame-rate target, quitting, focus, arguments.</summary>
public static class Application
{
    private static GameHost Host => GameHost.RequireCurrent();

    public static int TargetFrameRate
    {
        get => Host.TargetFrameRate;
        set => Host.TargetFrameRate = value;
    }

    /// <summary>True keeps the screen from sleeping.</summary>
    public static bool KeepScreenOn
    {
        get => Host.KeepScreenOn;
        set => Host.KeepScreenOn = value;
    }

    public static bool IsFocused => Host.HasFocus;

    public static IReadOnlyList<string> CommandLineArgs => Host.Options.Arguments;

    /// <summary>The headless server flavour of the build.</summary>
    public static bool IsHeadlessServerBuild => Host.Options.IsHeadlessServerBuild;

    public static string Version => Host.Options.Version;

    /// <summary>The profile's folder, or null when the host keeps nothing on disk.</summary>
    public static string? DataFolder => Host.Options.ProfileFolder;

    public static void Quit() => Host.RequestQuit();

    /// <summary>Opens a link with the system's opener.</summary>
    public static bool OpenURL(string url) => Host.Platform.UrlOpener.Open(url);
}

/// <summary>Time values of the current frame.</summary>
public static class Time
{
    private static Timing.FrameTime Frame => GameHost.RequireCurrent().Time;

    public static float DeltaTime => (float)Frame.DeltaTime;

    public static float UnscaledDeltaTime => (float)Frame.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart => Frame.Time;

    /// <summary>Real seconds since the host started.</summary>
    public static double RealtimeSinceStartup => Frame.RealtimeSinceStartup;

    public static long FrameCount => Frame.FrameCount;

    public static double TimeScale
    {
        get => Frame.TimeScale;
        set => Frame.TimeScale = value;
    }

    /// <summary>Wall-clock local time.</summary>
    public static DateTime Now => GameHost.RequireCurrent().Clock.UtcNow.ToLocalTime();

    public static DateTime UtcNow => GameHost.RequireCurrent().Clock.UtcNow;
}

/// <summary>The one debug log.</summary>
public static class Log
{
    public static void Write(string line)
    {
        if (GameHost.Current is { } host)
        {
            host.Log.Write(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}

/// <summary>The device's key/value store of the running game.</summary>
public static class Prefs
{
    private static Storage.KeyValueStore Store => GameHost.RequireCurrent().Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}

/// <summary>The size of the screen (the window, or the headless host's pretend screen).</summary>
public static class Screen
{
    public static int Width => GameHost.RequireCurrent().ScreenWidth;

    public static int Height => GameHost.RequireCurrent().ScreenHeight;
}

/// <summary>Scene loading for game code.</summary>
public static class SceneLoader
{
    private static SceneManager Manager => GameHost.RequireCurrent().Scenes;

    public static void Load(string name) => Manager.LoadScene(name);

    public static void Load(int buildIndex) => Manager.LoadScene(buildIndex);

    public static Scene Active => Manager.ActiveScene;
}

/// <summary>The main-thread work queue, for code on other threads.</summary>
public static class MainThread
{
    public static void Post(Action action) => GameHost.RequireCurrent().MainThread.Post(action);
}
