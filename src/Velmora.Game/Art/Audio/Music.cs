using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// The background tracks: pentatonic tunes over the open-string drone of the fiddle, each a loop of
/// whole bars whose last notes ring on into the first.
/// </summary>
internal static class Music
{
    private const float Peak = 0.6f;

    /// <summary>A race tune in six-eight: the fiddle's galloping bowing over a lute and a drum keeping the hoof beat.</summary>
    public static AudioClip Gallop(string name)
    {
        const double eighth = 0.21;
        var rng = new Rng(0x6A110F);
        var a = "5:2 6 1':2 6 | 5:2 3 2:2 3 | 5:2 6 5:2 3 | 2:3 1:3";
        var a2 = "5:2 6 1':2 2' | 3':2 2' 1':2 6 | 5:2 3 5:2 6 | 1':6";
        var b = "3':2 5' 3':2 2' | 1':2 2' 3':2 1' | 6:2 1' 6:2 5 | 6:3 5:3";
        var b2 = "3':2 2' 1':2 6 | 5:2 6 1':2 2' | 3':2 2' 1':2 6 | 5:6";
        var melody = Jianpu.Parse(string.Join(" ", a, a2, b, b2, a, a2, b, a2));
        var bars = (int)(Jianpu.Length(melody) / 6);
        var tape = new Tape(bars * 6 * eighth, looping: true);

        PlayFiddleLine(tape, melody, eighth, Synth.Tonic, 0.55f, -0.1f, ref rng, slideChance: 0.3f, vibrato: 0.005f);

        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 6 * eighth;
            // The lute: tonic and fifth in the long-short gallop figure.
            var low = Synth.Tonic / 2;
            var fifth = Synth.Pentatonic(3, low);
            Pluck.Note(tape, t0, low, 0.5f, 0.3f, ref rng, decay: 0.6f, brightness: 0.45f);
            Pluck.Note(tape, t0 + (2 * eighth), fifth, 0.35f, 0.3f, ref rng, decay: 0.4f, brightness: 0.45f);
            Pluck.Note(tape, t0 + (3 * eighth), low * 2, 0.4f, 0.3f, ref rng, decay: 0.6f, brightness: 0.5f);
            Pluck.Note(tape, t0 + (5 * eighth), fifth, 0.35f, 0.3f, ref rng, decay: 0.4f, brightness: 0.45f);
            // The drum: a strong beat, an answer, and two light taps between.
            Drum.Hit(tape, t0, 0.55f, 0f, ref rng, 80, 0.2f);
            Drum.Hit(tape, t0 + (2 * eighth), 0.18f, 0.1f, ref rng, 120, 0.08f);
            Drum.Hit(tape, t0 + (3 * eighth), 0.4f, 0f, ref rng, 90, 0.16f);
            Drum.Hit(tape, t0 + (5 * eighth), 0.18f, -0.1f, ref rng, 120, 0.08f);
            if (bar % 8 == 0)
            {
                Fiddle.Note(tape, t0, (8 * 6 * eighth) - 0.2, Synth.Tonic / 2, 0.12f, 0.2f, ref rng, vibrato: 0.002f);
            }
        }
        new Reverb(0.78f, 0.4f).Apply(tape, 0.25f);
        return tape.ToClip(name, Peak);
    }

    /// <summary>A flute tune over a hammered dulcimer's running arpeggios: wind over the open steppe.</summary>
    public static AudioClip SteppeWind(string name)
    {
        const double beat = 0.6;
        var rng = new Rng(0x5733E);
        var melody = Jianpu.Parse(
            "3:2 5 6 | 1':3 6 | 5:2 3 2 | 3:4 | " +
            "3:2 5 6 | 1':2 2' 3' | 2':2 1' 6 | 5:4 | " +
            "6:2 1' 2' | 3':3 2' | 1':2 6 5 | 6:4 | " +
            "5:2 3 5 | 6:2 1' 6 | 5 3 2:2 | 1:4");
        // The step of the scale each bar's arpeggio is built on.
        int[] roots = [0, 0, 3, 0, 0, 4, 3, 3, 4, 2, 0, 4, 3, 4, 1, 0];
        var bars = (int)(Jianpu.Length(melody) / 4);
        var tape = new Tape(bars * 4 * beat, looping: true);

        foreach (var note in melody)
        {
            if (note.Step is { } step)
            {
                Flute.Note(tape, note.Beat * beat, (note.Beats * beat) - 0.06, Synth.Pentatonic(step, Synth.Tonic * 2), 0.5f, -0.25f, ref rng);
            }
        }
        int[] figure = [0, 3, 5, 6, 7, 6, 5, 3];
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                var hz = Synth.Pentatonic(roots[bar % roots.Length] + figure[e] - 5, Synth.Tonic);
                Pluck.Note(tape, t0 + (e * beat / 2), hz, e == 0 ? 0.38f : 0.26f, 0.35f, ref rng, decay: 1.2f, brightness: 0.75f);
            }
            Drum.Hit(tape, t0, 0.3f, 0f, ref rng, 70, 0.3f);
            Drum.Hit(tape, t0 + (2 * beat), 0.2f, 0f, ref rng, 75, 0.25f);
            if (bar % 4 == 0)
            {
                Fiddle.OpenStrings(tape, t0, (4 * 4 * beat) - 0.2, Synth.Tonic / 2, 0.1f, ref rng);
            }
        }
        new Reverb(0.84f, 0.3f).Apply(tape, 0.35f);
        return tape.ToClip(name, Peak);
    }

    /// <summary>A long song: the fiddle alone in long, sliding, trembling notes over its own drone.</summary>
    public static AudioClip LongSong(string name)
    {
        const double beat = 0.42;
        var rng = new Rng(0x10B650);
        var melody = Jianpu.Parse(
            "5:3 6 | 1':6 6:2 | 5:4 3:2 5:2 | 6:8 | " +
            "1':3 2' | 3':6 2':2 | 1':4 6:4 | 5:8 | " +
            "3:3 5 | 6:4 5:2 3:2 | 2:4 3:2 2:2 | 1:8 | " +
            "5:2 6:2 | 1':4 6:2 5:2 | 3:4 2:4 | 1:8");
        var tape = new Tape(Jianpu.Length(melody) * beat, looping: true);
        PlayFiddleLine(tape, melody, beat, Synth.Tonic, 0.6f, -0.05f, ref rng, slideChance: 0.7f, vibrato: 0.011f);

        var phrase = 28 * beat;
        for (var p = 0; p < 4; p++)
        {
            var t0 = p * phrase;
            Fiddle.OpenStrings(tape, t0, phrase - 0.1, Synth.Tonic / 2, 0.16f, ref rng);
            Pluck.Note(tape, t0, Synth.Tonic / 2, 0.4f, 0.4f, ref rng, decay: 2.5f, brightness: 0.4f);
            Pluck.Note(tape, t0 + (14 * beat), Synth.Pentatonic(3, Synth.Tonic / 2), 0.3f, 0.4f, ref rng, decay: 2.5f, brightness: 0.4f);
        }
        new Reverb(0.86f, 0.3f).Apply(tape, 0.45f);
        return tape.ToClip(name, Peak);
    }

    /// <summary>A melody on the fiddle; some notes slide in from the one before, as a long-song singer's would.</summary>
    internal static void PlayFiddleLine(Tape tape, IReadOnlyList<Jianpu.Note> melody, double beat, float tonic, float gain, float pan,
        ref Rng rng, float slideChance, float vibrato)
    {
        var previous = 0f;
        foreach (var note in melody)
        {
            if (note.Step is not { } step)
            {
                previous = 0;
                continue;
            }
            var hz = Synth.Pentatonic(step, tonic);
            var slide = previous > 0 && rng.Chance(slideChance) ? previous : 0f;
            Fiddle.Note(tape, note.Beat * beat, (note.Beats * beat) - 0.04, hz, gain, pan, ref rng, slide, vibrato);
            previous = hz;
        }
    }
}
