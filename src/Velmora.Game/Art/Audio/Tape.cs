using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// A stereo buffer that instruments play onto. A looping tape wraps whatever runs past its end
/// back onto its start, so a loop's last notes ring on into its first and the seam cannot be heard.
/// </summary>
internal sealed class Tape
{
    private readonly float[] _data;

    public Tape(double seconds, bool looping = false)
    {
        Frames = Math.Max(1, Synth.Frames(seconds));
        Looping = looping;
        _data = new float[Frames * 2];
    }

    public int Frames { get; }

    public bool Looping { get; }

    public double Seconds => (double)Frames / Synth.Rate;

    public Span<float> Data => _data;

    /// <summary>Adds one sample at <paramref name="frame"/>, panned (-1 left, 1 right) with constant power.</summary>
    public void Add(int frame, float value, float pan = 0f)
    {
        if (frame < 0 || (frame >= Frames && !Looping))
        {
            return;
        }
        frame %= Frames;
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        _data[frame * 2] += value * MathF.Cos(angle);
        _data[(frame * 2) + 1] += value * MathF.Sin(angle);
    }

    /// <summary>Adds a stereo pair at <paramref name="frame"/>.</summary>
    public void AddStereo(int frame, float left, float right)
    {
        if (frame < 0 || (frame >= Frames && !Looping))
        {
            return;
        }
        frame %= Frames;
        _data[frame * 2] += left;
        _data[(frame * 2) + 1] += right;
    }

    /// <summary>Adds another tape's sound, scaled, starting at <paramref name="frame"/>.</summary>
    public void Mix(Tape other, int frame, float gain = 1f)
    {
        var src = other._data;
        for (var i = 0; i < other.Frames; i++)
        {
            AddStereo(frame + i, src[i * 2] * gain, src[(i * 2) + 1] * gain);
        }
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var x in _data)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }
        return peak;
    }

    /// <summary>Fades the very ends, so a one-off sound starts and stops without a click.</summary>
    public void FadeEnds(double inSeconds, double outSeconds)
    {
        var fin = Math.Min(Frames, Synth.Frames(inSeconds));
        var fout = Math.Min(Frames, Synth.Frames(outSeconds));
        for (var i = 0; i < fin; i++)
        {
            var g = (float)i / fin;
            _data[i * 2] *= g;
            _data[(i * 2) + 1] *= g;
        }
        for (var i = 0; i < fout; i++)
        {
            var f = Frames - 1 - i;
            var g = (float)i / fout;
            _data[f * 2] *= g;
            _data[(f * 2) + 1] *= g;
        }
    }

    /// <summary>
    /// The finished clip, scaled so its loudest sample is <paramref name="peak"/>; mono folds both sides
    /// together. It finishes the tape: a stereo clip is worked out in the tape's own buffer rather than a
    /// copy, since a minute of sound is large, so nothing may be played onto the tape after.
    /// </summary>
    public AudioClip ToClip(string name, float peak, bool mono = false)
    {
        float[] samples;
        if (mono)
        {
            samples = new float[Frames];
            for (var i = 0; i < Frames; i++)
            {
                samples[i] = 0.5f * (_data[i * 2] + _data[(i * 2) + 1]);
            }
        }
        else
        {
            samples = _data;
        }
        RemoveOffset(samples, mono ? 1 : 2);
        var loudest = 0f;
        foreach (var x in samples)
        {
            loudest = Math.Max(loudest, Math.Abs(x));
        }
        if (loudest > 1e-9f)
        {
            var gain = peak / loudest;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }
        return new AudioClip(name, samples, mono ? 1 : 2, Synth.Rate);
    }

    // Resonant filters and reverb can leave a slight constant offset, which wastes headroom.
    private static void RemoveOffset(float[] samples, int channels)
    {
        for (var c = 0; c < channels; c++)
        {
            float x1 = 0, y1 = 0;
            for (var i = c; i < samples.Length; i += channels)
            {
                var y = samples[i] - x1 + (0.9972f * y1);
                x1 = samples[i];
                y1 = y;
                samples[i] = y;
            }
        }
    }
}
