using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Audio;

/// <summary>
/// The sound output of the process: one Raylib audio stream whose callback pulls the mix of every
/// playing source straight from the clips in memory, a device buffer at a time. Nothing is uploaded
/// ahead, so a minute-long clip costs a frame no more than a click does, and no per-frame pumping
/// is needed. Without a device (or before <see cref="TryInitialize"/>) sources play silently.
/// </summary>
public static class AudioSystem
{
    public const int OutputSampleRate = 44100;

    // Frames per device buffer: about 23 ms, short enough that a click follows the press.
    private const int BufferFrames = 1024;

    private static readonly object s_gate = new();
    private static AudioMixer? s_mixer;
    private static AudioStream s_stream;

    /// <summary>True while sound reaches a device.</summary>
    public static bool IsActive => s_mixer is not null;

    internal static AudioMixer? Mixer => s_mixer;

    /// <summary>Scales everything that plays.</summary>
    public static float MasterVolume
    {
        get => s_mixer?.MasterVolume ?? 1f;
        set
        {
            if (s_mixer is { } mixer)
            {
                mixer.MasterVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Opens the default audio device; false, with one log line, when there is none. Needs no window.
    /// Safe to call again: a running system stays as it is.
    /// </summary>
    public static bool TryInitialize(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (s_gate)
        {
            if (s_mixer is not null)
            {
                return true;
            }
            try
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                {
                    log("Audio: off (no audio device)");
                    return false;
                }
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                var mixer = new AudioMixer(OutputSampleRate);
                s_stream = Raylib.LoadAudioStream(OutputSampleRate, 32, 2);
                // The mixer must exist before the first callback can ask for it.
                s_mixer = mixer;
                unsafe
                {
                    Raylib.SetAudioStreamCallback(s_stream, &Fill);
                }
                Raylib.PlayAudioStream(s_stream);
                log("Audio: on (" + OutputSampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Hz)");
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                s_mixer = null;
                log("Audio: off (" + e.Message + ")");
                return false;
            }
        }
    }

    /// <summary>Closes the device. Playing sources go on silently, keeping their time.</summary>
    public static void Shutdown()
    {
        lock (s_gate)
        {
            if (s_mixer is not { } mixer)
            {
                return;
            }
            Raylib.StopAudioStream(s_stream);
            Raylib.UnloadAudioStream(s_stream);
            Raylib.CloseAudioDevice();
            s_mixer = null;
            mixer.DetachAll();
        }
    }

    // Runs on the device's thread; an exception must never cross back into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            if (s_mixer is { } mixer)
            {
                mixer.Render(output);
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            output.Clear();
        }
    }
}
