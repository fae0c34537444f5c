/*
 * Renders a run of syllables sample by sample and adds it to the tape. Each frame picks the
 * current syllable, eases pitch, loudness and four resonances towards its targets, then passes a
 * softened sawtooth plus breath noise through the band-passes and mixes in consonant noise. Those
 * eased values carry over between syllables, which joins them into one line. Syllables must be in
 * order of start time. Each frame draws from the caller's generator, so changing the number of
 * draws alters whatever is made from it afterwards.
 */
namespace Velmora.Game.Art.Audio;

/// <summary>
/// A human voice by formants: a buzzing glottal source through four resonances that move from
/// vowel to vowel, with breath, consonant noises and a singer's vibrato on held notes. It chants
/// the praise of the winning horses and the riders' calls.
/// </summary>
internal static class Singer
{
    // F1..F4 of an adult male voice, in Hz.
    private static readonly float[][] s_formants =
    [
        [730, 1090, 2440, 3400], // a
        [570, 840, 2410, 3300],  // o
        [300, 870, 2240, 3300],  // u
        [530, 1840, 2480, 3500], // e
        [270, 2290, 3010, 3700], // i
        [460, 1350, 2300, 3300], // ö
        [300, 1600, 2200, 3300], // ü
    ];

    private static readonly float[] s_nasal = [260, 1100, 2300, 3300];
    /// <summary>
    /// Bandwidths in Hz: the centre divided by the width gives the filter's sharpness, so 730 Hz
    /// over 80 is about 9.1.
    /// </summary>
    private static readonly float[] s_widths = [80, 100, 140, 220];
    private static readonly float[] s_levels = [1f, 0.75f, 0.5f, 0.3f];

    /// <param name="formantScale">1 for a man, about 1.2 for a boy.</param>
    public static void Sing(Tape tape, IReadOnlyList<Syllable> line, float gain, float pan, ref Rng rng,
        float formantScale = 1f, float breath = 0.04f, float vibrato = 0.012f)
    {
        if (line.Count == 0)
        {
            return;
        }
        var begin = line[0].Start;
        var end = line[^1].End + 0.15;
        var frames = Synth.Frames(end - begin);
        var first = Synth.Frames(begin);
        var filters = new Biquad[4];
        // Cloned because the loop glides this array in place; otherwise singing would alter the
        // shared vowel table.
        var current = (float[])s_formants[(int)line[0].Vowel].Clone();
        var smoothing = 1f - MathF.Exp(-1f / (0.03f * Synth.Rate));
        var consonant = Biquad.BandPass(3200, 1.5f);
        var glottis = new OnePole(3000);
        float phase = 0, pitch = line[0].Hz, level = 0;
        var index = 0;
        for (var i = 0; i < frames; i++)
        {
            var time = begin + ((double)i / Synth.Rate);
            while (index < line.Count - 1 && time >= line[index + 1].Start)
            {
                index++;
            }
            var s = line[index];
            var t = (float)(time - s.Start);
            var inside = t >= 0 && t < s.Length;
            // Past its end a syllable keeps k at 1, holding its end pitch through a gap; a zero
            // length also lands here, so nothing divides by zero.
            var k = inside ? t / (float)s.Length : 1f;
            var targetPitch = s.Hz + ((s.EndHz - s.Hz) * Synth.Smooth(k));
            pitch += (targetPitch - pitch) * 0.002f;

            // The consonant that opens the syllable: its noise, and how long the voice waits.
            var (voiceDelay, noiseLevel, noiseHz) = s.Onset switch
            {
                Onset.H => (0.05f, 0.35f, 1400f),
                Onset.Ch => (0.07f, 0.9f, 3200f),
                Onset.S => (0.09f, 0.7f, 6000f),
                Onset.G => (0.03f, 0.5f, 1600f),
                Onset.D => (0.03f, 0.5f, 3500f),
                _ => (0f, 0f, 0f),
            };
            // The pattern binds before the &&, so the 0.06 s limit covers both nasals.
            var nasal = s.Onset is Onset.N or Onset.M && t < 0.06f;
            var target = nasal ? s_nasal : s_formants[(int)s.Vowel];
            // Retuning runs once per 32 samples, hence the smoothing * 32 below; frame 0 is
            // included, so the filters are tuned before their first use.
            if ((i & 31) == 0)
            {
                for (var f = 0; f < 4; f++)
                {
                    current[f] += (target[f] - current[f]) * Math.Min(1f, smoothing * 32);
                    var hz = current[f] * formantScale;
                    filters[f].SetBandPass(hz, hz / s_widths[f]);
                }
                if (noiseHz > 0)
                {
                    consonant.SetBandPass(noiseHz, 1.5f);
                }
            }

            var wanted = inside ? s.Loudness * Synth.Sustained(t - voiceDelay, (float)s.Length - voiceDelay, 0.03f, 0.07f) : 0f;
            if (nasal)
            {
                wanted *= 0.45f;
            }
            level += (wanted - level) * 0.004f;

            // The ramp's input goes from 0 at 0.35 s into the syllable to 1 at 0.75 s. The sine
            // below follows time rather than t, so its phase runs on across syllables.
            var held = Synth.Smooth((t - 0.35f) / 0.4f);
            var f0 = pitch * (1f + (vibrato * held * MathF.Sin(Synth.TwoPi * 5.5f * (float)time)) + (0.003f * rng.Noise()));
            var inc = Synth.Step(ref phase, f0);
            var source = glottis.LowPass(Synth.Saw(phase, inc)) + (rng.Noise() * breath);
            var voiced = 0f;
            for (var f = 0; f < 4; f++)
            {
                voiced += filters[f].Process(source) * s_levels[f];
            }
            var noise = 0f;
            // The noise outlasts the voice's wait by 0.03 s so the two overlap: for Onset.S it
            // stops at 0.12 s.
            if (inside && noiseLevel > 0 && t < voiceDelay + 0.03f)
            {
                noise = consonant.Process(rng.Noise()) * noiseLevel * Synth.Sustained(t, voiceDelay + 0.03f, 0.008f, 0.03f) * s.Loudness;
            }
            tape.Add(first + i, ((voiced * level * 2.2f) + noise) * gain, pan);
        }
    }
}
