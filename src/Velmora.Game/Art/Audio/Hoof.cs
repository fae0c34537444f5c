namespace Velmora.Game.Art.Audio;

/// <summary>One hoof striking packed steppe ground: a dull thump with a short clop of hard hoof on earth.</summary>
internal static class Hoof
{
    /// <param name="near">1 for a horse close by, towards 0 for one farther off (duller and quieter).</param>
    public static void Strike(Tape tape, double start, float gain, float pan, ref Rng rng, float near = 1f)
    {
        var frames = Synth.Frames(0.16);
        var first = Synth.Frames(start);
        var clop = Biquad.BandPass(rng.Range(650, 1100), 2.2f);
        var dirt = new OnePole(900 + (2600 * near));
        var pitch = rng.Range(70, 95);
        float phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            Synth.Step(ref phase, pitch * (1f + MathF.Exp(-t / 0.012f)));
            var thump = MathF.Sin(Synth.TwoPi * phase) * Synth.Percussive(t, 0.001f, 0.035f);
            var n = rng.Noise();
            var knock = clop.Process(n) * Synth.Percussive(t, 0.0004f, 0.012f) * 1.6f * near;
            var scatter = dirt.LowPass(n) * Synth.Percussive(t, 0.002f, 0.04f) * 0.35f;
            tape.Add(first + i, (thump + knock + scatter) * gain, pan);
        }
    }
}
