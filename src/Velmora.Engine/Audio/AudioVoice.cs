namespace Velmora.Engine.Audio;

/// <summary>
/// One playing clip: where it is, how loud, whether it loops. A source owns its voices; while an
/// audio device runs, the mixer moves them on from its own thread, otherwise the source moves them
/// with the frame time. Only the engine changes a voice, always under the mixer's lock.
/// </summary>
public sealed class AudioVoice(AudioClip clip, double startSeconds, bool loop, float gain)
{
    public AudioClip Clip { get; private set; } = clip;

    /// <summary>Position in frames of the clip (fractional when the mixer resamples).</summary>
    public double Position { get; internal set; } = Math.Clamp(startSeconds * clip.SampleRate, 0, Math.Max(0, clip.Frames - 1));

    public bool Loop { get; internal set; } = loop;

    public bool Paused { get; internal set; }

    /// <summary>Ran off the end of a clip that does not loop.</summary>
    public bool Finished { get; internal set; }

    /// <summary>
    /// Never heard, only timed: a one-shot asked for before its clip's samples were there. A click
    /// that sounds late, or only its tail, is worse than none.
    /// </summary>
    public bool Silent { get => _silent; init => _silent = value; }

    private bool _silent;

    /// <summary>A one-shot's own loudness, under the source's volume.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The loudness the source asks for (volume, mute and a one-shot's scale together).</summary>
    public float Gain { get; internal set; } = gain;

    /// <summary>The loudness the mixer reached; it glides towards <see cref="Gain"/> so changes never click.</summary>
    public float AppliedGain { get; internal set; }

    /// <summary>Taken by a mixer that renders it.</summary>
    public bool Attached { get; internal set; }

    public double Seconds => Position / Clip.SampleRate;

    /// <summary>
    /// Makes a voice its source has taken back from the mixer play anew, as if just made: a race
    /// plays many short sounds, and each must not cost an object. Only for a detached voice.
    /// </summary>
    internal void Restart(AudioClip clip, double startSeconds, bool loop, float gain, float scale, bool silent)
    {
        Clip = clip;
        Position = Math.Clamp(startSeconds * clip.SampleRate, 0, Math.Max(0, clip.Frames - 1));
        Loop = loop;
        Paused = false;
        Finished = false;
        _silent = silent;
        Scale = scale;
        Gain = gain;
        AppliedGain = 0f;
    }

    internal void Seek(double seconds) =>
        Position = Math.Clamp(seconds * Clip.SampleRate, 0, Math.Max(0, Clip.Frames - 1));

    /// <summary>Moves on by real time without producing sound.</summary>
    internal void Advance(double seconds)
    {
        if (Paused || Finished || seconds <= 0)
        {
            return;
        }
        Position += seconds * Clip.SampleRate;
        WrapOrFinish();
    }

    /// <summary>Brings a position past the end back into the clip, or ends the voice.</summary>
    internal void WrapOrFinish()
    {
        var frames = Clip.Frames;
        if (Position < frames)
        {
            return;
        }
        if (Loop && frames > 0)
        {
            Position %= frames;
        }
        else
        {
            Position = frames;
            Finished = true;
        }
    }
}
