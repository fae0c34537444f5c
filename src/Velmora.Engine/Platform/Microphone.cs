using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>
/// Voice capture: mono 32-bit float samples at 8000 Hz, handed over in half-second chunks (4000
/// samples) on the main thread. Where no capture device exists it says so and captures nothing.
/// </summary>
public interface IMicrophone
{
    public const int SampleRate = 8000;
    public const int ChunkSamples = SampleRate / 2;

    bool IsAvailable { get; }

    /// <summary>Why there is no microphone, for the message the player sees; null when there is one.</summary>
    string? UnavailableReason { get; }

    bool IsRecording { get; }

    /// <summary>Starts capturing; false (and nothing captured) when there is no microphone.</summary>
    bool Start(Action<float[]> onChunk);

    void Stop();
}

/// <summary>No capture device: the clear "no microphone" state.</summary>
public sealed class NoMicrophone(string reason = "no microphone") : IMicrophone
{
    public bool IsAvailable => false;

    public string? UnavailableReason => reason;

    public bool IsRecording => false;

    public bool Start(Action<float[]> onChunk) => false;

    public void Stop() { }
}

/// <summary>
/// Capture through the system's ALSA recorder ("arecord"), asked for raw float samples at 8000 Hz.
/// Chunks are read on a worker thread and posted to the main thread.
/// </summary>
public sealed class ArecordMicrophone : IMicrophone
{
    private readonly GameHost _host;
    private readonly Action<string> _log;
    private Process? _process;
    private CancellationTokenSource? _stop;

    private ArecordMicrophone(GameHost host, Action<string> log)
    {
        _host = host;
        _log = log;
    }

    /// <summary>A microphone when the system lists a capture device, else the "no microphone" state.</summary>
    public static IMicrophone Detect(GameHost host, Action<string> log)
    {
        try
        {
            var psi = new ProcessStartInfo("arecord") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-l");
            using var list = Process.Start(psi)!;
            var text = list.StandardOutput.ReadToEnd();
            list.WaitForExit(3000);
            return text.Contains("card ", StringComparison.Ordinal) ? new ArecordMicrophone(host, log) : new NoMicrophone();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new NoMicrophone();
        }
    }

    public bool IsAvailable => true;

    public string? UnavailableReason => null;

    public bool IsRecording => _process is { HasExited: false };

    public bool Start(Action<float[]> onChunk)
    {
        Stop();
        var psi = new ProcessStartInfo("arecord") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-q", "-t", "raw", "-f", "FLOAT_LE", "-c", "1", "-r", IMicrophone.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            _process = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log("Microphone failed: " + e.Message);
            return false;
        }
        if (_process is null)
        {
            return false;
        }
        _stop = new CancellationTokenSource();
        var stream = _process.StandardOutput.BaseStream;
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            var bytes = new byte[IMicrophone.ChunkSamples * 4];
            while (!token.IsCancellationRequested)
            {
                var read = 0;
                while (read < bytes.Length)
                {
                    int n;
                    try
                    {
                        n = await stream.ReadAsync(bytes.AsMemory(read), token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
                    {
                        return;
                    }
                    if (n == 0)
                    {
                        return;
                    }
                    read += n;
                }
                var samples = new float[IMicrophone.ChunkSamples];
                Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
                _host.MainThread.Post(() => onChunk(samples));
            }
        }, token);
        return true;
    }

    public void Stop()
    {
        _stop?.Cancel();
        if (_process is { HasExited: false })
        {
            _process.Kill();
        }
        _process?.Dispose();
        _process = null;
    }
}

/// <summary>The share sheet's desktop form: the text goes to the clipboard, and the caller tells the player so.</summary>
public sealed class ClipboardShare(IClipboard clipboard, Action<string> log)
{
    /// <summary>Copies <paramref name="text"/>; returns true so the caller can say "copied".</summary>
    public bool Share(string text)
    {
        clipboard.SetText(text);
        log("Shared to the clipboard: " + text);
        return true;
    }
}
