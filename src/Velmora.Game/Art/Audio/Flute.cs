/*
 * Renders one note into the caller's tape sample by sample: three sine partials share one running
 * phase, filtered noise joins them, and one envelope shapes the sum.
 */
namespace Velmora.Game.Art.Audio;

/// <summary>An end-blown flute: a soft, nearly pure tone with breath around it and a chiff at the start.</summary>
internal static class Flute
{
    public static void Note(Tape tape, double start, double length, float hz, float gain, float pan, ref Rng rng)
    {
        // The extra 0.15 s matches the release passed to Sustained below, so change both together.
        var len = (float)length + 0.15f;
        var frames = Synth.Frames(len);
        var first = Synth.Frames(start);
        var breath = Biquad.BandPass(hz * 2, 2.5f);
        var hiss = Biquad.HighPass(3000);
        var vibratoPhase = rng.Next() * Synth.TwoPi;
        float phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            var depth = 0.005f * Synth.Smooth((t - 0.2f) / 0.4f);
            var f = hz * (1f + (depth * MathF.Sin((Synth.TwoPi * 5.2f * t) + vibratoPhase)));
            Synth.Step(ref phase, f);
            var a = Synth.TwoPi * phase;
            var tone = MathF.Sin(a) + (0.14f * MathF.Sin(2 * a)) + (0.05f * MathF.Sin(3 * a));
            var env = Synth.Sustained(t, len, 0.07f, 0.15f);
            // Noise gain on the breath band starts at 1.25, is about 0.62 after 0.03 s, then
            // settles towards 0.25.
            var chiff = MathF.Exp(-t / 0.03f);
            // Two draws per frame advance the caller's rng, so note length affects later random
            // values.
            var noise = (breath.Process(rng.Noise()) * (0.25f + chiff)) + (hiss.Process(rng.Noise()) * 0.03f);
            tape.Add(first + i, ((tone * 0.6f) + noise) * env * gain, pan);
        }
    }
}
