using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// The sung pieces: the praise chanted for the winning horses, and the riders' own little song.
/// </summary>
internal static class Chant
{
    /// <summary>Seconds at which a section of the praise begins, so that it may be started there.</summary>
    public static readonly double[] SectionStarts = [0, 11.5, 16, 30, 44];

    public const double PraiseLength = 56;

    private const float ChantTonic = 110f;

    /// <summary>
    /// The winners' praise: a man reciting in quick syllables on one tone, each line ending in a
    /// long, wavering held note, over a throat-sung drone whose whistled overtones carry a tune
    /// between the lines, and the fiddle's open strings underneath.
    /// </summary>
    public static AudioClip Praise(string name)
    {
        var rng = new Rng(0x75011);
        var tape = new Tape(PraiseLength, looping: true);

        // The drone under everything; the whistle sings only between the lines of the praise.
        (double, int)[] whistle =
        [
            (0, 0), (16.4, 8), (17.3, 9), (17.9, 10), (19.0, 12), (20.4, 10), (21.1, 9), (21.8, 8), (23.2, 0),
            (50.8, 12), (51.8, 10), (52.4, 9), (53.0, 10), (53.8, 8), (55.6, 0),
        ];
        ThroatSinger.Drone(tape, 0, PraiseLength + 1.2, ChantTonic, whistle, 0.55f, 0f, ref rng);
        Fiddle.OpenStrings(tape, 0, PraiseLength, ChantTonic, 0.1f, ref rng);

        var voice = new List<Syllable>();
        Line(voice, ref rng, 0.3, 10, 3, 2, 2.6);
        Line(voice, ref rng, 5.9, 8, 3, 0, 3.2);
        Line(voice, ref rng, 11.8, 7, 4, 3, 2.2);
        Line(voice, ref rng, 23.8, 9, 3, 2, 3.4);
        Line(voice, ref rng, 30.3, 12, 5, 4, 2.5);
        Line(voice, ref rng, 36.2, 10, 4, 3, 3.6);
        Line(voice, ref rng, 44.3, 8, 3, 0, 4.5);
        Singer.Sing(tape, voice, 1f, -0.05f, ref rng, breath: 0.03f, vibrato: 0.018f);

        new Reverb(0.84f, 0.3f).Apply(tape, 0.35f);
        return tape.ToClip(name, 0.7f);
    }

    /// <summary>The riders' song at the shop: a boy singing the long "giingoo" over a plucked lute.</summary>
    public static AudioClip RiderSong(string name)
    {
        var rng = new Rng(0x61160);
        var tape = new Tape(4.2);
        const double beat = 0.36;
        var tonic = Synth.Tonic * 2;
        var tune = Jianpu.Parse("5 6 1':2 6 5 3:3 0 5 6 1':1.5");
        (Vowel Vowel, Onset Onset)[] words = [(Vowel.I, Onset.G), (Vowel.I, Onset.None), (Vowel.O, Onset.G), (Vowel.O, Onset.N), (Vowel.O, Onset.G), (Vowel.O, Onset.None), (Vowel.I, Onset.G), (Vowel.I, Onset.N), (Vowel.O, Onset.G)];
        var line = new List<Syllable>();
        var w = 0;
        foreach (var note in tune)
        {
            if (note.Step is not { } step)
            {
                continue;
            }
            var hz = Synth.Pentatonic(step, tonic);
            var (vowel, onset) = words[w++ % words.Length];
            line.Add(new Syllable(0.15 + (note.Beat * beat), (note.Beats * beat) - 0.03, hz, hz, vowel, onset));
        }
        Singer.Sing(tape, line, 0.8f, 0, ref rng, formantScale: 1.22f, breath: 0.05f, vibrato: 0.012f);
        for (var b = 0; b < 10; b += 2)
        {
            Pluck.Note(tape, 0.15 + (b * beat), Synth.Tonic, 0.35f, 0.3f, ref rng, 0.8f, 0.5f);
            Pluck.Note(tape, 0.15 + ((b + 1) * beat), Synth.Pentatonic(3, Synth.Tonic), 0.25f, 0.3f, ref rng, 0.6f, 0.5f);
        }
        new Reverb(0.75f, 0.4f).Apply(tape, 0.25f);
        tape.FadeEnds(0, 0.3);
        return tape.ToClip(name, 0.8f);
    }

    /// <summary>
    /// One line of the praise: quick syllables on the reciting tone, then a held last syllable that
    /// rises a step and sinks to its end.
    /// </summary>
    private static void Line(List<Syllable> voice, ref Rng rng, double start, int syllables, int recite, int end, double hold)
    {
        Vowel[] vowels = [Vowel.A, Vowel.A, Vowel.O, Vowel.U, Vowel.E, Vowel.Oe, Vowel.Ue, Vowel.I, Vowel.O, Vowel.A];
        Onset[] onsets = [Onset.None, Onset.H, Onset.N, Onset.M, Onset.G, Onset.D, Onset.Ch, Onset.S, Onset.H, Onset.N];
        var pitch = Synth.Pentatonic(recite, ChantTonic);
        var t = start;
        for (var s = 0; s < syllables; s++)
        {
            var length = rng.Range(0.2f, 0.26f);
            // The first syllable of a line rises onto the tone; stressed ones lift a little.
            var from = s == 0 ? Synth.Pentatonic(recite - 1, ChantTonic) : pitch * (rng.Chance(0.25f) ? 1.03f : 1f);
            voice.Add(new Syllable(t, length - 0.02, from, pitch, vowels[rng.Int(0, vowels.Length)], onsets[rng.Int(0, onsets.Length)], s % 3 == 0 ? 1f : 0.85f));
            t += length;
        }
        var vowel = rng.Chance(0.5f) ? Vowel.A : Vowel.O;
        var up = Synth.Pentatonic(recite + 1, ChantTonic);
        var last = Synth.Pentatonic(end, ChantTonic);
        voice.Add(new Syllable(t, hold * 0.3, pitch, up, vowel, onsets[rng.Int(1, 4)]));
        voice.Add(new Syllable(t + (hold * 0.3), hold * 0.3, up, pitch, vowel));
        voice.Add(new Syllable(t + (hold * 0.6), hold * 0.4, pitch, last, vowel, Onset.None, 0.9f));
    }
}
