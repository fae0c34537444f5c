namespace Velmora.Game.Art.Audio;

/// <summary>
/// A bowed two-string fiddle with a horse-head scroll: a bright bowed string with bow noise,
/// shaped by the resonances of a small trapezoid box; notes swell under the bow, slide in from
/// the note before and bloom into a slow vibrato when held.
/// </summary>
internal static class Fiddle
{
    private const float Release = 0.28f;

    /// <param name="slideFromHz">The previous note's pitch to slide up or down from (0: none).</param>
    public static void Note(Tape tape, double start, double length, float hz, float gain, float pan, ref Rng rng,
        float slideFromHz = 0, float vibrato = 0.007f)
    {
        var len = (float)length + Release;
        var frames = Synth.Frames(len);
        var first = Synth.Frames(start);
        var body1 = Biquad.Peak(300, 1.1f, 7);
        var body2 = Biquad.Peak(1050, 1.4f, 5);
        var body3 = Biquad.Peak(2600, 2.0f, 3);
        var air = Biquad.LowPass(5200, 0.6f);
        var bowNoise = Biquad.BandPass(Math.Min(hz * 6, 4000), 1.2f);
        var slide = slideFromHz > 0 ? 0.14f : 0f;
        var vibratoRate = rng.Range(4.8f, 5.8f);
        var vibratoPhase = rng.Next() * Synth.TwoPi;
        float phase = rng.Next(), phase2 = rng.Next();
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = hz;
            if (slide > 0 && t < slide)
            {
                var k = Synth.Smooth(t / slide);
                f = slideFromHz + ((hz - slideFromHz) * k);
            }
            // The vibrato only opens up once the note has settled, as a player's hand does.
            var depth = vibrato * Synth.Smooth((t - 0.25f) / 0.6f);
            f *= 1f + (depth * MathF.Sin((Synth.TwoPi * vibratoRate * t) + vibratoPhase));
            var inc = Synth.Step(ref phase, f);
            Synth.Step(ref phase2, f * 1.0015f);
            var tone = (0.7f * Synth.Saw(phase, inc)) + (0.3f * Synth.Pulse(phase2, inc, 0.3f));
            var env = Synth.Sustained(t, len, 0.09f, Release);
            // Bow pressure swells through a long note.
            env *= 0.82f + (0.18f * MathF.Sin(MathF.PI * Math.Min(1f, t / Math.Max(0.3f, len))));
            var noise = bowNoise.Process(rng.Noise()) * (0.16f + (0.3f * MathF.Exp(-t / 0.06f)));
            var x = (tone * 0.5f) + noise;
            x = air.Process(body3.Process(body2.Process(body1.Process(x))));
            tape.Add(first + i, x * env * gain, pan);
        }
    }

    /// <summary>Both open strings bowed together, tonic and fifth, as the drone under a tune.</summary>
    public static void OpenStrings(Tape tape, double start, double length, float tonic, float gain, ref Rng rng)
    {
        Note(tape, start, length, tonic, gain, 0.2f, ref rng, vibrato: 0.002f);
        Note(tape, start + 0.05, length - 0.05, Synth.Pentatonic(3, tonic), gain * 0.7f, -0.2f, ref rng, vibrato: 0.002f);
    }
}
