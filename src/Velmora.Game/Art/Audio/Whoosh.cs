namespace Velmora.Game.Art.Audio;

/// <summary>Air moved fast: band-limited noise whose centre sweeps, for whips, jumps and passing.</summary>
internal static class Whoosh
{
    public static void Sweep(Tape tape, double start, double length, float fromHz, float toHz, float gain, float pan, ref Rng rng, float q = 1.5f)
    {
        var frames = Synth.Frames(length);
        var first = Synth.Frames(start);
        var band = Biquad.BandPass(fromHz, q);
        for (var i = 0; i < frames; i++)
        {
            var k = (float)i / frames;
            if ((i & 31) == 0)
            {
                band.SetBandPass(fromHz * MathF.Pow(toHz / fromHz, k), q);
            }
            // Swells to its middle and falls away again.
            var env = MathF.Sin(MathF.PI * k);
            tape.Add(first + i, band.Process(rng.Noise()) * env * env * gain, pan);
        }
    }
}
