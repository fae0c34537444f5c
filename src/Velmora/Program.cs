using Velmora;
using Velmora.Engine.Platform;
using Velmora.Engine.Timing;
using Velmora.Server.Hosting;
using Velmora.Server.Http;

var (line, error) = CommandLine.Parse(args);
if (line is null)
{
    Console.Error.WriteLine("Velmora: " + error);
    Console.Error.WriteLine("Velmora --help lists the options.");
    return 2;
}
if (line.Help)
{
    Console.Out.WriteLine(CommandLine.Usage);
    return 0;
}

var settings = Launcher.LoadSettings(line.DataDir);

if (line.RedeemCreate is { } terms)
{
    var (code, fault) = await Velmora.Server.Redeem.RedeemCodeTool.CreateAsync(settings, terms);
    if (code is null)
    {
        Console.Error.WriteLine("Velmora serve redeem create: " + fault);
        return 2;
    }
    Console.Out.WriteLine(code);
    return 0;
}

if (line.Serve && line.SocketIoConformance)
{
    // The host's own console lifetime stops it on Ctrl+C.
    await using var conformance = SocketIoConformanceHost.Create(log: Console.Out.WriteLine);
    Console.Out.WriteLine("Velmora Socket.IO conformance host on " + SocketIoConformanceHost.DefaultUrl);
    await conformance.RunAsync();
    return 0;
}

if (line.Serve)
{
    var url = settings["Api:Url"] ?? ApiOptions.DefaultUrl;
    BackendServer created;
    try
    {
        created = BackendServer.Create(url, settings, Console.Out.WriteLine);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine("Velmora serve: " + e.Message);
        return 1;
    }
    await using var server = created;
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    Console.Out.WriteLine("Velmora backend on " + url);
    await server.RunAsync(stop.Token);
    return 0;
}

// One game per profile: a second start hands its link to the first and ends.
using var instance = SingleInstance.Claim(Launcher.ProfileFolder(line, settings), line.DeepLink, Console.Out.WriteLine);
if (instance is null)
{
    return 0;
}

// Declared before the games so that it stops after them.
await using var backend = EmbeddedBackend.Begin(line, settings, Console.Out.WriteLine);

if (!line.Headless)
{
    if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
    {
        Console.Error.WriteLine("Velmora: no display to open a window on (DISPLAY is not set). Start it from a desktop session, under a virtual one (xvfb-run -a ./run.sh), or with --headless.");
        return 1;
    }
    // The window opens while the backend starts; the first scene's calls go out once it listens.
    using var window = Launcher.CreateWindowed(line, settings, Console.Out, boot: false);
    await backend.Ready;
    Launcher.Begin(window, line);
    using var windowDriver = Launcher.StartAutomation(window, line);
    instance.Listen(window, window.Platform.DeepLinks.Activate);
    // A request to end (the session closing, a service manager) ends the game as its own quit does.
    using var windowTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
    {
        signal.Cancel = true;
        window.MainThread.Post(() => window.RequestQuit());
    });
    return window.Run(line.QuitAfterSeconds);
}

using (var cancel = new CancellationTokenSource())
{
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        cancel.Cancel();
    };
    await backend.Ready;
    using var host = Launcher.CreateHeadless(line, settings, new SystemClock(), Console.Out);
    using var driver = Launcher.StartAutomation(host, line);
    instance.Listen(host, host.Platform.DeepLinks.Activate);
    // The embedded backend's host takes SIGTERM for itself and would leave the game running on.
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
    {
        signal.Cancel = true;
        cancel.Cancel();
    });
    return host.RunRealtime(line.QuitAfterSeconds, cancel.Token);
}
