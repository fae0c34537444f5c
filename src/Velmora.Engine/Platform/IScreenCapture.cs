namespace Velmora.Engine.Platform;

/// <summary>Saves what the screen shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the picture to <paramref name="path"/> (its folder exists); false when nothing was saved.</summary>
    bool Save(string path);
}

/// <summary>For hosts with no screen to capture: says so in the log and saves nothing.</summary>
public sealed class LoggingScreenCapture(Action<string> log) : IScreenCapture
{
    public bool Save(string path)
    {
        log("Screenshot not saved (no screen): " + path);
        return false;
    }
}

/// <summary>Remembers the paths it was asked to save to; for tests.</summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    private readonly List<string> _saved = [];

    public IReadOnlyList<string> Saved
    {
        get
        {
            lock (_saved)
            {
                return [.. _saved];
            }
        }
    }

    public bool Save(string path)
    {
        lock (_saved)
        {
            _saved.Add(path);
        }
        return true;
    }
}
