using Microsoft.Extensions.Configuration;
using Velmora.Engine.Automation;
using Velmora.Engine.Hosting;
using Velmora.Engine.Hosting.Window;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Timing;
using Velmora.Game.Art.Audio;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Scenes;

namespace Velmora;

/// <summary>Puts a game together from the command line and the settings, and runs it.</summary>
public static class Launcher
{
    public const string StoreFileName = "prefs.json";
    public const string LogFileName = "debug.log";

    /// <summary>The root folder of the profiles when none is given.</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");

    public static string ProfileFolder(CommandLine line, IConfiguration settings) =>
        Path.Combine(Path.GetFullPath(line.DataDir ?? settings["Data:ClientDir"] ?? DefaultDataDir()), "profiles", line.Profile);

    /// <summary>
    /// Settings: velmora.json beside the executable, then velmora.json in the data folder, then
    /// environment variables VELMORA__Section__Key; each later source wins.
    /// </summary>
    public static IConfiguration LoadSettings(string? dataDir)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "velmora.json"), optional: true, reloadOnChange: false);
        if (dataDir is not null)
        {
            builder.AddJsonFile(Path.Combine(Path.GetFullPath(dataDir), "velmora.json"), optional: true, reloadOnChange: false);
        }
        return builder.AddEnvironmentVariables("VELMORA__").Build();
    }

    public static GameConfig GameConfigFrom(IConfiguration settings, CommandLine line) => new()
    {
        StoreUrl = settings["Store:Url"] ?? new GameConfig().StoreUrl,
        ApiUrl = (line.Server ?? settings["Api:Url"] ?? new GameConfig().ApiUrl).TrimEnd('/'),
        SigningKey = settings["Security:SigningKey"] ?? "",
        IdAlphabet = settings["Codes:IdAlphabet"] ?? new GameConfig().IdAlphabet,
        SocialUrl = (settings["Identity:SocialUrl"] ?? "").TrimEnd('/'),
        GraphUrl = (settings["Identity:GraphUrl"] ?? "").TrimEnd('/'),
        SocialPageUrl = settings["Social:PageUrl"] ?? new GameConfig().SocialPageUrl,
        MessengerUrl = settings["Social:MessengerUrl"] ?? new GameConfig().MessengerUrl,
        PingHost = settings["Net:PingHost"] ?? "",
    };

    public static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "fonts", file);

    /// <summary>Builds a headless game for the command line; the caller runs and disposes it.</summary>
    public static HeadlessHost CreateHeadless(CommandLine line, IConfiguration settings, IClock clock, TextWriter? console)
    {
        var host = new HeadlessHost(Options(line, settings, clock, console, clipboard: null, windowed: false));
        return Prepare(host, line, settings);
    }

    /// <summary>Builds the windowed game; the caller runs and disposes it.</summary>
    /// <summary>
    /// Builds the windowed game; the caller runs and disposes it. Without <paramref name="boot"/> the
    /// caller starts it with <see cref="Begin"/>, once what its first scene calls is listening.
    /// </summary>
    public static WindowHost CreateWindowed(CommandLine line, IConfiguration settings, TextWriter? console, bool boot = true)
    {
        var host = new WindowHost(Options(line, settings, new SystemClock(), console, new RaylibClipboard(), windowed: true), FontPath("DejaVuSans.ttf"), FontPath("DejaVuSans-Bold.ttf"));
        // Only a game that plays sound needs the sound bank; the automated player's pictures do not.
        if (!Autoplay.IsPicture(line.Autoplay))
        {
            AssetLoader.Current.Add("sounds", 3, SoundBank.MakeShared);
        }
        return Prepare(host, line, settings, boot);
    }

    /// <summary>Starts the loopback automation driver when the command line asks for it.</summary>
    public static AutomationServer? StartAutomation(GameHost host, CommandLine line)
    {
        if (line.AutomationPort is not { } port)
        {
            return null;
        }
        var server = new AutomationServer(host, port);
        host.Log.Write("Automation: listening on 127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return server;
    }

    private static T Prepare<T>(T host, CommandLine line, IConfiguration settings, bool boot = true) where T : GameHost
    {
        host.MakeProcessHost();
        host.Platform.Microphone = ArecordMicrophone.Detect(host, host.Log.Write);
        if (host is WindowHost)
        {
            host.Platform.Vibrator = new GamepadVibrator(host);
        }
        GameConfig.Current = GameConfigFrom(settings, line);
        GameScenes.Register(host.Scenes);
        host.Log.Write("Profile: " + line.Profile + " (" + host.Options.ProfileFolder + ")");
        if (boot)
        {
            Begin(host, line);
        }
        return host;
    }

    /// <summary>Loads the first scene, or the automated player's.</summary>
    public static void Begin(GameHost host, CommandLine line)
    {
        if (line.Autoplay is { } scenario)
        {
            if (!Autoplay.Start(host, scenario, line.ScreenshotDir ?? Path.Combine(host.Options.ProfileFolder ?? ".", "screenshots"), line.ScreenshotDir))
            {
                host.RequestQuit(2);
            }
            return;
        }
        host.Boot();
    }

    private static HostOptions Options(CommandLine line, IConfiguration settings, IClock clock, TextWriter? console, IClipboard? clipboard, bool windowed)
    {
        var folder = ProfileFolder(line, settings);
        Directory.CreateDirectory(folder);

        var log = new DebugLog();
        if (console is not null)
        {
            log.AddSink(new ConsoleLogSink(console));
        }
        log.AddSink(new FileLogSink(Path.Combine(folder, LogFileName), clock));

        var store = KeyValueStore.Open(Path.Combine(folder, StoreFileName), log.Write, clock);
        return new HostOptions
        {
            Arguments = line.Raw,
            IsHeadlessServerBuild = settings.GetValue("Platform:HeadlessServer", false),
            Version = typeof(Launcher).Assembly.GetName().Version?.ToString(2) ?? "1.0",
            ProfileFolder = folder,
            Store = store,
            Log = log,
            Clock = clock,
            Services = new HostServices().WithLiveNetwork(),
            Platform = new PlatformServices
            {
                UrlOpener = new SystemUrlOpener(log.Write),
                Clipboard = clipboard ?? new MemoryClipboard(),
                DeepLinks = new DeepLinks(line.DeepLink),
                Notifications = new Notifications(new DesktopNotificationSink(log.Write)),
                ScreenCapture = windowed ? new WindowScreenCapture() : new LoggingScreenCapture(log.Write),
            },
        };
    }
}
