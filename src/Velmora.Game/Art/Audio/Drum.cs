namespace Velmora.Game.Art.Audio;

/// <summary>A frame drum: a skin whose pitch drops as it settles, with the slap of the hand on top.</summary>
internal static class Drum
{
    public static void Hit(Tape tape, double start, float gain, float pan, ref Rng rng, float pitch = 85f, float decay = 0.28f)
    {
        var frames = Synth.Frames(decay * 5);
        var first = Synth.Frames(start);
        var slap = Biquad.BandPass(1800, 0.9f);
        float phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = pitch * (1f + (0.7f * MathF.Exp(-t / 0.025f)));
            Synth.Step(ref phase, f);
            var skin = MathF.Sin(Synth.TwoPi * phase) * Synth.Percussive(t, 0.002f, decay);
            var hand = slap.Process(rng.Noise()) * Synth.Percussive(t, 0.0005f, 0.02f) * 0.8f;
            tape.Add(first + i, (skin + hand) * gain, pan);
        }
    }
}
