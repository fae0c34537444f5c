using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>Opens a link with whatever the system uses for it (browser, store, another app).</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when nothing could open the link.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's opener. The link is handed over as a single argument, never through a shell, so
/// no character in it can turn into a command.
/// </summary>
public sealed class SystemUrlOpener(Action<string> log) : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                psi.ArgumentList.Add(url);
            }
            using var process = Process.Start(psi);
            log("OpenURL: " + url);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log("OpenURL failed: " + url + " (" + e.Message + ")");
            return false;
        }
    }
}

/// <summary>Remembers the links it was asked to open; for tests and the headless host.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_opened)
            {
                return [.. _opened];
            }
        }
    }

    public bool Open(string url)
    {
        lock (_opened)
        {
            _opened.Add(url);
        }
        return true;
    }
}
