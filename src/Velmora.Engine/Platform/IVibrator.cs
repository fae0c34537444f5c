namespace Velmora.Engine.Platform;

/// <summary>The device's vibration motor (on the desktop, a gamepad's rumble where there is one).</summary>
public interface IVibrator
{
    /// <summary>One vibration of <paramref name="milliseconds"/>.</summary>
    void Vibrate(long milliseconds);

    /// <summary>
    /// Plays a pattern once: durations in milliseconds that alternate between a pause and a
    /// vibration, starting with a pause, as phones take them.
    /// </summary>
    void VibratePattern(long[] milliseconds);

    /// <summary>The device's own standard vibration.</summary>
    void VibrateDefault();
}

/// <summary>Only writes what it was asked to do to the log: for hosts with nothing that vibrates.</summary>
public sealed class LoggingVibrator(Action<string> log) : IVibrator
{
    public void Vibrate(long milliseconds) =>
        log("Vibrate: " + milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");

    public void VibratePattern(long[] milliseconds) =>
        log("Vibrate pattern: " + string.Join(", ", milliseconds.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture))) + " ms");

    public void VibrateDefault() => log("Vibrate: default");
}

/// <summary>Remembers every request as text ("10", "pattern 20,20", "default"); for tests.</summary>
public sealed class RecordingVibrator : IVibrator
{
    private readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    public void Vibrate(long milliseconds) => Add(milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void VibratePattern(long[] milliseconds) =>
        Add("pattern " + string.Join(",", milliseconds.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public void VibrateDefault() => Add("default");

    private void Add(string call)
    {
        lock (_calls)
        {
            _calls.Add(call);
        }
    }
}
