using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// A standing horse's sounds: a snort blown through the nostrils, a low nicker, a neigh and a stamp
/// of a hoof, each a short mono clip.
/// </summary>
internal static class HorseVoice
{
    /// <summary>Air forced out through the nostrils: a breathy burst with the flutter of the nostril edges.</summary>
    public static AudioClip Snort(string name)
    {
        var rng = new Rng(0x5A07);
        var tape = new Tape(0.7);
        var nose = Biquad.BandPass(900, 0.9f);
        var low = Biquad.LowPass(2200);
        for (var i = 0; i < Synth.Frames(0.6); i++)
        {
            var t = (float)i / Synth.Rate;
            var flutter = 0.6f + (0.4f * MathF.Sin(Synth.TwoPi * 38f * t));
            var env = Synth.Percussive(t, 0.02f, 0.16f);
            tape.Add(i, low.Process(nose.Process(rng.Noise()) * 2.2f) * env * flutter);
        }
        tape.FadeEnds(0.005, 0.08);
        return tape.ToClip(name, 0.5f, mono: true);
    }

    /// <summary>The soft, low, pulsing call of a horse at rest.</summary>
    public static AudioClip Nicker(string name)
    {
        var rng = new Rng(0x41C3);
        var tape = new Tape(0.9);
        var formant = Biquad.BandPass(520, 1.4f);
        float phase = 0;
        for (var i = 0; i < Synth.Frames(0.8); i++)
        {
            var t = (float)i / Synth.Rate;
            var hz = 95f + (12f * MathF.Sin(Synth.TwoPi * 1.2f * t));
            var inc = Synth.Step(ref phase, hz);
            var pulses = MathF.Max(0, MathF.Sin(Synth.TwoPi * 9f * t));
            var voice = Synth.Saw(phase, inc) + (rng.Noise() * 0.25f);
            tape.Add(i, formant.Process(voice) * pulses * Synth.Sustained(t, 0.8f, 0.05f, 0.25f) * 1.8f);
        }
        return tape.ToClip(name, 0.45f, mono: true);
    }

    /// <summary>A neigh: a bright call that leaps up, shakes and falls away.</summary>
    public static AudioClip Neigh(string name)
    {
        var rng = new Rng(0x9E16);
        var tape = new Tape(1.5);
        var f1 = Biquad.BandPass(900, 2f);
        var f2 = Biquad.BandPass(2300, 3f);
        float phase = 0;
        const float length = 1.35f;
        for (var i = 0; i < Synth.Frames(length); i++)
        {
            var t = (float)i / Synth.Rate;
            var k = t / length;
            var contour = k < 0.2f ? 420f + (780f * Synth.Smooth(k / 0.2f)) : 1200f - (760f * Synth.Smooth((k - 0.2f) / 0.8f));
            var whinny = 1f + (0.07f * MathF.Sin(Synth.TwoPi * (11f + (5f * k)) * t));
            var inc = Synth.Step(ref phase, contour * whinny);
            var voice = Synth.Saw(phase, inc) + (rng.Noise() * 0.35f);
            var x = (f1.Process(voice) * 1.2f) + (f2.Process(voice) * 0.7f);
            tape.Add(i, x * Synth.Sustained(t, length, 0.04f, 0.45f));
        }
        return tape.ToClip(name, 0.4f, mono: true);
    }

    /// <summary>A hoof pawed and set down on the steppe.</summary>
    public static AudioClip Stamp(string name)
    {
        var rng = new Rng(0x57A3);
        var tape = new Tape(0.8);
        Hoof.Strike(tape, 0.02, 0.7f, 0, ref rng);
        Hoof.Strike(tape, 0.38, 1f, 0, ref rng);
        tape.FadeEnds(0.002, 0.05);
        return tape.ToClip(name, 0.6f, mono: true);
    }
}
