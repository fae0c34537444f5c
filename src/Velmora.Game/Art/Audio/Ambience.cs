using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>The loops that set a place: larks and wind over the grass, and the thunder of a field of horses.</summary>
internal static class Ambience
{
    /// <summary>Wind in the grass with larks trilling high up and a few whistling songbirds nearer by.</summary>
    public static AudioClip BirdSong(string name)
    {
        var rng = new Rng(0xB12D);
        var tape = new Tape(24, looping: true);
        var wind = new OnePole(420);
        var rustle = Biquad.BandPass(2400, 0.7f);
        var seconds = tape.Seconds;
        Bed(tape, 0.22f, t =>
        {
            // Gusts rise and fall a whole number of times per loop, so the swell continues over the seam.
            var swell = 0.6f + (0.25f * MathF.Sin(Synth.TwoPi * 2 * t / (float)seconds)) + (0.15f * MathF.Sin(Synth.TwoPi * 5 * t / (float)seconds));
            var n = rng.Noise();
            return ((wind.LowPass(n) * 1.6f) + (rustle.Process(n) * 0.04f)) * swell;
        });

        // Larks: long runs of quick chirps, high and far.
        for (var start = 0.5; start < seconds; start += rng.Range(3.5f, 6.5f))
        {
            var pan = rng.Range(-0.7f, 0.7f);
            var run = rng.Range(1.2f, 2.8f);
            for (var t = 0.0; t < run; t += rng.Range(0.06f, 0.11f))
            {
                var from = rng.Range(3200, 5200);
                Chirp(tape, start + t, rng.Range(0.03f, 0.06f), from, from * rng.Range(0.8f, 1.35f), 0.12f, pan);
            }
        }
        // Nearer songbirds: a two-note whistle and a little answering phrase.
        for (var start = 2.0; start < seconds; start += rng.Range(4.5f, 8f))
        {
            var pan = rng.Range(-0.5f, 0.5f);
            var high = rng.Range(2600, 3400);
            Chirp(tape, start, 0.22f, high, high * 1.05f, 0.3f, pan);
            Chirp(tape, start + 0.28, 0.3f, high * 0.8f, high * 0.72f, 0.28f, pan);
            if (rng.Chance(0.6f))
            {
                for (var k = 0; k < 4; k++)
                {
                    Chirp(tape, start + 0.8 + (k * 0.09), 0.05f, high * 1.2f, high * 0.9f, 0.18f, pan);
                }
            }
        }
        new Reverb(0.7f, 0.5f).Apply(tape, 0.2f);
        return tape.ToClip(name, 0.5f);
    }

    /// <summary>
    /// A dozen horses at full gallop: each keeps its own stride (a whole number of strides per loop,
    /// so the loop closes on itself), hooves landing in the gallop's four-beat rhythm, over the
    /// rumble of the ground.
    /// </summary>
    public static AudioClip Herd(string name)
    {
        var rng = new Rng(0x4E2D);
        var tape = new Tape(6, looping: true);
        var rumble = Biquad.LowPass(140, 0.8f);
        Bed(tape, 0.5f, _ => rumble.Process(rng.Noise()) * 3f);
        double[] beats = [0, 0.065, 0.14, 0.2];
        for (var horse = 0; horse < 12; horse++)
        {
            var strides = rng.Int(13, 16);
            var period = tape.Seconds / strides;
            var offset = rng.Next() * period;
            var near = rng.Range(0.35f, 1f);
            var pan = rng.Range(-0.8f, 0.8f);
            for (var s = 0; s < strides; s++)
            {
                for (var b = 0; b < beats.Length; b++)
                {
                    var at = offset + (s * period) + (beats[b] * period / 0.43) + (rng.Noise() * 0.006);
                    Hoof.Strike(tape, at, near * (b == 3 ? 0.9f : 0.7f), pan, ref rng, near);
                }
            }
        }
        return tape.ToClip(name, 0.6f);
    }

    private static void Chirp(Tape tape, double start, float length, float fromHz, float toHz, float gain, float pan)
    {
        var frames = Synth.Frames(length);
        var first = Synth.Frames(start);
        float phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var k = (float)i / frames;
            var hz = fromHz + ((toHz - fromHz) * k);
            Synth.Step(ref phase, hz * (1f + (0.03f * MathF.Sin(Synth.TwoPi * 40 * k))));
            var env = MathF.Sin(MathF.PI * k);
            var x = MathF.Sin(Synth.TwoPi * phase) + (0.15f * MathF.Sin(2 * Synth.TwoPi * phase));
            tape.Add(first + i, x * env * env * gain, pan);
        }
    }

    /// <summary>
    /// A continuous sound under a loop: rendered one second longer than the loop, with that second
    /// faded out over the faded-in start, so the two overlap with even power and the seam vanishes.
    /// </summary>
    internal static void Bed(Tape tape, float gain, Func<float, float> sample)
    {
        var overlap = Synth.Frames(1);
        var total = tape.Frames + overlap;
        for (var i = 0; i < total; i++)
        {
            var w = 1f;
            if (i < overlap)
            {
                w = MathF.Sin(MathF.PI * 0.5f * i / overlap);
            }
            else if (i >= tape.Frames)
            {
                w = MathF.Cos(MathF.PI * 0.5f * (i - tape.Frames) / overlap);
            }
            var x = sample((float)i / Synth.Rate) * w * gain;
            tape.Add(i, x, 0f);
        }
    }
}
