namespace Velmora.Game.Art.Audio;

/// <summary>
/// Overtone singing: one low drone voice with a very narrow resonance that the singer's tongue
/// moves from harmonic to harmonic, so a whistled melody floats above the drone. Harmonics 6, 8,
/// 9, 10 and 12 of the drone are themselves a pentatonic scale.
/// </summary>
internal static class ThroatSinger
{
    /// <param name="melody">From each time on (seconds after <paramref name="start"/>), the harmonic that sounds; 0 for none.</param>
    public static void Drone(Tape tape, double start, double length, float f0, IReadOnlyList<(double At, int Harmonic)> melody,
        float gain, float pan, ref Rng rng)
    {
        var frames = Synth.Frames(length);
        var first = Synth.Frames(start);
        var f1 = Biquad.BandPass(420, 4f);
        var f2 = Biquad.BandPass(900, 5f);
        var whistle = Biquad.BandPass(f0 * 8, 40f);
        var whistle2 = Biquad.BandPass(f0 * 8, 40f);
        var glottis = new OnePole(4000);
        float phase = 0, harmonic = melody.Count > 0 ? Math.Max(1, melody[0].Harmonic) : 8, whistleLevel = 0;
        var index = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            while (index < melody.Count - 1 && t >= melody[index + 1].At)
            {
                index++;
            }
            var wanted = melody.Count > 0 ? melody[index].Harmonic : 0;
            if (wanted > 0)
            {
                harmonic += (wanted - harmonic) * 0.0012f;
            }
            whistleLevel += ((wanted > 0 ? 1f : 0f) - whistleLevel) * 0.0008f;
            if ((i & 15) == 0)
            {
                var centre = f0 * harmonic;
                whistle.SetBandPass(centre, 40f);
                whistle2.SetBandPass(centre, 40f);
                f2.SetBandPass(centre * 0.9f, 5f);
            }
            var f = f0 * (1f + (0.002f * MathF.Sin(Synth.TwoPi * 4.6f * t)) + (0.0015f * rng.Noise()));
            var inc = Synth.Step(ref phase, f);
            var source = glottis.LowPass(Synth.Saw(phase, inc));
            var body = (f1.Process(source) * 0.9f) + (f2.Process(source) * 0.4f);
            var tone = whistle2.Process(whistle.Process(source)) * 14f * whistleLevel;
            var env = Synth.Sustained(t, (float)length, 0.6f, 1.2f);
            tape.Add(first + i, (body + tone) * env * gain, pan);
        }
    }
}
