namespace Velmora.Engine.Platform;

/// <summary>The device facilities a host offers the game, each behind a small interface.</summary>
public sealed class PlatformServices
{
    public required IUrlOpener UrlOpener { get; init; }

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    public DeepLinks DeepLinks { get; init; } = new();

    public Notifications Notifications { get; init; } = new(new RecordingNotificationSink());

    /// <summary>Settable, because finding the capture device needs the running host.</summary>
    public IMicrophone Microphone { get; set; } = new NoMicrophone();

    /// <summary>Vibration; by default only logged, which is all the headless host can do.</summary>
    /// <summary>Settable, because the gamepad rumble needs the running host.</summary>
    public IVibrator Vibrator { get; set; } = new LoggingVibrator(Log.Write);

    /// <summary>Screen capture; by default only logged.</summary>
    public IScreenCapture ScreenCapture { get; init; } = new LoggingScreenCapture(Log.Write);
}
