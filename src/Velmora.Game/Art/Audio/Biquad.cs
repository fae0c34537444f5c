/*
 * Filters a signal one sample at a time with a second-order recursive filter. The factory methods
 * call the matching setter, which gets its terms from Prepare and hands raw coefficients to Set.
 * Process combines them with the last two inputs and outputs. That history lives in the struct, so
 * a copy runs on separately from its source.
 */
namespace Velmora.Game.Art.Audio;

/// <summary>A biquad (RBJ cookbook) for resonances: body modes of a fiddle, vowel formants, band noise.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// The setters leave this history alone, so a filter can be retuned in mid-signal.
    /// </summary>
    private float _x1, _x2, _y1, _y2;

    public static Biquad BandPass(float hz, float q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

    public static Biquad LowPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }

    public static Biquad HighPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }

    public static Biquad Peak(float hz, float q, float gainDb) { var f = new Biquad(); f.SetPeak(hz, q, gainDb); return f; }

    /// <summary>Constant 0 dB peak gain band-pass.</summary>
    public void SetBandPass(float hz, float q)
    {
        Prepare(hz, q, out var cos, out var alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetLowPass(float hz, float q)
    {
        Prepare(hz, q, out var cos, out var alpha);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float hz, float q)
    {
        Prepare(hz, q, out var cos, out var alpha);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetPeak(float hz, float q, float gainDb)
    {
        Prepare(hz, q, out var cos, out var alpha);
        // The peak gain is a squared, hence 40 rather than 20: 12 dB gives a of about 2 and a gain
        // of about 4.
        var a = MathF.Pow(10, gainDb / 40);
        Set(1 + (alpha * a), -2 * cos, 1 - (alpha * a), 1 + (alpha / a), -2 * cos, 1 - (alpha / a));
    }

    public float Process(float x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        // Older values must move along before the newer ones overwrite them.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static void Prepare(float hz, float q, out float cos, out float alpha)
    {
        // The clamp keeps the frequency below half the sample rate. q must not be zero, as alpha
        // divides by it.
        var w = 2 * MathF.PI * Math.Clamp(hz, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2 * q);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        // Dividing by a0 here spares Process that term.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}
