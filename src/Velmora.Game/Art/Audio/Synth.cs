namespace Velmora.Game.Art.Audio;

/// <summary>Pitch, envelope and oscillator helpers the instruments share.</summary>
internal static class Synth
{
    /// <summary>The rate every sound of the bank is made at; the mixer needs no resampling for it.</summary>
    public const int Rate = 44100;

    public const float TwoPi = MathF.PI * 2f;

    /// <summary>The tonic of the game's music: F, the lower string of a fiddle tuned a fourth apart.</summary>
    public const float Tonic = 174.61f;

    // Steps of the anhemitonic pentatonic scale (do re mi sol la), in semitones above the tonic.
    private static readonly int[] s_pentatonic = [0, 2, 4, 7, 9];

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Semitones(float baseHz, float semitones) => baseHz * MathF.Pow(2f, semitones / 12f);

    /// <summary>The frequency of a pentatonic step: 0 is the tonic, 5 the tonic an octave up, -1 the la below.</summary>
    public static float Pentatonic(int step, float tonic = Tonic)
    {
        var octave = (int)Math.Floor(step / 5.0);
        var degree = step - (octave * 5);
        return Semitones(tonic, s_pentatonic[degree] + (12 * octave));
    }

    /// <summary>Attack then exponential decay: plucks, knocks, drums.</summary>
    public static float Percussive(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Rise, hold, fall: bowed and blown notes. <paramref name="length"/> includes the release.</summary>
    public static float Sustained(float t, float length, float attack, float release)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }
        var a = t < attack ? Smooth(t / attack) : 1f;
        var r = t > length - release ? Smooth((length - t) / release) : 1f;
        return a * r;
    }

    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - (2 * x));
    }

    /// <summary>A rising sawtooth with the step smoothed (PolyBLEP), so high notes do not alias into hiss.</summary>
    public static float Saw(float phase, float increment)
    {
        var v = (2f * phase) - 1f;
        return v - PolyBlep(phase, increment);
    }

    /// <summary>A square/pulse wave with both edges smoothed.</summary>
    public static float Pulse(float phase, float increment, float width)
    {
        var v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, increment);
        var shifted = phase - width;
        if (shifted < 0)
        {
            shifted += 1f;
        }
        return v - PolyBlep(shifted, increment);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Moves a phase on by one sample of <paramref name="hz"/>, kept in [0, 1).</summary>
    public static float Step(ref float phase, float hz)
    {
        var inc = hz / Rate;
        phase += inc;
        if (phase >= 1f)
        {
            phase -= 1f;
        }
        return inc;
    }
}
