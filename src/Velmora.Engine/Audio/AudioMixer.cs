namespace Velmora.Engine.Audio;

/// <summary>
/// Adds the playing voices into one interleaved stereo buffer at its own sample rate, resampling
/// clips of other rates linearly. It runs on the audio device's thread; the game thread only
/// touches voices under <see cref="Sync"/>, which is held for one device buffer at most.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Guards every voice; one lock for all mixers keeps a source's view consistent.</summary>
    internal static readonly object Sync = new();

    // Gain glides over this many frames, so a volume step (a fade, a mute) never clicks.
    private const int GainRampFrames = 256;

    private readonly List<AudioVoice> _voices = [];

    public AudioMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Scales the whole mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int VoiceCount
    {
        get
        {
            lock (Sync)
            {
                return _voices.Count;
            }
        }
    }

    /// <summary>Starts rendering <paramref name="voice"/>; its source stops moving it on.</summary>
    public void Add(AudioVoice voice)
    {
        lock (Sync)
        {
            if (!voice.Attached)
            {
                voice.Attached = true;
                voice.AppliedGain = 0f;
                _voices.Add(voice);
            }
        }
    }

    internal void Remove(AudioVoice voice)
    {
        lock (Sync)
        {
            if (voice.Attached)
            {
                voice.Attached = false;
                _voices.Remove(voice);
            }
        }
    }

    /// <summary>Lets every voice go; their sources carry them on silently.</summary>
    internal void DetachAll()
    {
        lock (Sync)
        {
            foreach (var v in _voices)
            {
                v.Attached = false;
            }
            _voices.Clear();
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the mix of all voices.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (Sync)
        {
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (!voice.Paused && !voice.Finished)
                {
                    Mix(voice, stereo);
                }
                if (voice.Finished)
                {
                    voice.Attached = false;
                    _voices.RemoveAt(i);
                }
            }
        }
        Limit(stereo, MasterVolume);
    }

    private void Mix(AudioVoice voice, Span<float> stereo)
    {
        var clip = voice.Clip;
        var frames = clip.Frames;
        if (frames == 0)
        {
            voice.Finished = true;
            return;
        }
        var step = (double)clip.SampleRate / SampleRate;
        var outFrames = stereo.Length / 2;
        if (voice.Silent || clip.SampleArray is not { } samples)
        {
            // Time runs on as it would without a device; the gain stays down, so sound that arrives
            // later glides in rather than starting with a click.
            voice.AppliedGain = 0f;
            voice.Position += step * outFrames;
            voice.WrapOrFinish();
            return;
        }
        var toFloat = AudioClip.ToFloat(1);
        var channels = clip.Channels;
        var gain = voice.AppliedGain;
        var target = voice.Gain;
        var gainStep = (target - gain) / GainRampFrames;
        var pos = voice.Position;

        for (var f = 0; f < outFrames; f++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= frames)
            {
                i1 = voice.Loop ? 0 : i0;
            }
            float left, right;
            if (channels == 1)
            {
                float a = samples[i0], b = samples[i1];
                left = right = (a + ((b - a) * frac)) * toFloat;
            }
            else
            {
                var ia = i0 * 2;
                var ib = i1 * 2;
                float la = samples[ia], lb = samples[ib], ra = samples[ia + 1], rb = samples[ib + 1];
                left = (la + ((lb - la) * frac)) * toFloat;
                right = (ra + ((rb - ra) * frac)) * toFloat;
            }
            if (gain != target)
            {
                gain += gainStep;
                if ((gainStep > 0 && gain > target) || (gainStep < 0 && gain < target))
                {
                    gain = target;
                }
            }
            stereo[f * 2] += left * gain;
            stereo[(f * 2) + 1] += right * gain;

            pos += step;
            if (pos >= frames)
            {
                voice.Position = pos;
                voice.WrapOrFinish();
                if (voice.Finished)
                {
                    break;
                }
                pos = voice.Position;
            }
        }
        voice.AppliedGain = gain;
        if (!voice.Finished)
        {
            voice.Position = pos;
        }
    }

    // Several loud sounds at once would clip; above the knee the mix bends smoothly towards 1 instead.
    private static void Limit(Span<float> stereo, float master)
    {
        const float knee = 0.8f;
        for (var i = 0; i < stereo.Length; i++)
        {
            var x = stereo[i] * master;
            var m = Math.Abs(x);
            if (m > knee)
            {
                var bent = knee + ((1f - knee) * MathF.Tanh((m - knee) / (1f - knee)));
                x = x < 0 ? -bent : bent;
            }
            stereo[i] = x;
        }
    }
}
