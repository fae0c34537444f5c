/*
 * Adds a bell note to a tape as a sum of sine partials, each with its own percussive envelope.
 */
namespace Velmora.Game.Art.Audio;

/// <summary>A small bell: a few inharmonic partials, the high ones dying first.</summary>
internal static class Bell
{
    /// <summary>
    /// Ratio multiplies the note's pitch and Decay its decay time: at 0.9, the highest partial gets
    /// 0.135.
    /// </summary>
    private static readonly (float Ratio, float Level, float Decay)[] s_partials =
        [(1f, 1f, 1f), (2.01f, 0.5f, 0.6f), (2.76f, 0.35f, 0.4f), (4.07f, 0.2f, 0.25f), (5.43f, 0.1f, 0.15f)];

    public static void Ring(Tape tape, double start, float hz, float gain, float pan, float decay = 0.9f)
    {
        var frames = Synth.Frames(decay * 4);
        var first = Synth.Frames(start);
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Synth.Rate;
            var x = 0f;
            foreach (var (ratio, level, d) in s_partials)
            {
                x += level * MathF.Sin(Synth.TwoPi * hz * ratio * t) * Synth.Percussive(t, 0.001f, decay * d);
            }
            // The levels add up to 2.15, so halving keeps the peak near gain.
            tape.Add(first + i, x * gain * 0.5f, pan);
        }
    }
}
