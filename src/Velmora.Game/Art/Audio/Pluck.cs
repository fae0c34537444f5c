namespace Velmora.Game.Art.Audio;

/// <summary>
/// A plucked or hammered string (a plucked lute, a hammered dulcimer): a burst of noise
/// circulating in a tuned delay line that loses a little of its brightness each round.
/// </summary>
internal static class Pluck
{
    public static void Note(Tape tape, double start, float hz, float gain, float pan, ref Rng rng,
        float decay = 1.4f, float brightness = 0.6f)
    {
        String(tape, start, hz, gain * 0.6f, pan, ref rng, decay, brightness);
        // A second string a hair sharper, as on a dulcimer's courses, makes the note shimmer.
        String(tape, start, hz * 1.0025f, gain * 0.4f, pan, ref rng, decay, brightness);
    }

    private static void String(Tape tape, double start, float hz, float gain, float pan, ref Rng rng, float decay, float brightness)
    {
        var period = (float)Synth.Rate / hz;
        var n = (int)period;
        var frac = period - n;
        // A first-order all-pass supplies the fraction of a sample the integer delay lacks.
        var c = (1 - frac) / (1 + frac);
        var line = new float[n + 1];
        var pick = new OnePole(800 + (brightness * 9000));
        for (var i = 0; i < line.Length; i++)
        {
            line[i] = pick.LowPass(rng.Noise());
        }
        var loss = MathF.Pow(0.001f, 1f / (hz * decay));
        var frames = Synth.Frames(decay * 1.1f);
        var first = Synth.Frames(start);
        var pos = 0;
        float apIn = 0, apOut = 0;
        float dcIn = 0, dcOut = 0;
        for (var i = 0; i < frames; i++)
        {
            var cur = line[pos];
            var next = line[pos + 1 == line.Length ? 0 : pos + 1];
            var avg = ((cur * (0.5f + (0.2f * brightness))) + (next * (0.5f - (0.2f * brightness)))) * loss;
            var y = (c * avg) + apIn - (c * apOut);
            apIn = avg;
            apOut = y;
            line[pos] = y;
            pos = pos + 1 == line.Length ? 0 : pos + 1;
            var t = (float)i / Synth.Rate;
            var fade = t > decay ? Synth.Smooth((decay * 1.1f - t) / (decay * 0.1f)) : 1f;
            // A DC blocker removes the offset the noise burst may leave circulating.
            var outV = cur - dcIn + (0.995f * dcOut);
            dcIn = cur;
            dcOut = outV;
            tape.Add(first + i, outV * gain * fade * MathF.Min(1f, t * 2000f), pan);
        }
    }
}
