using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>The short sounds: menu feedback, lobby and turn cues, the countdown, the race's whip, calls and jumps.</summary>
internal static class Effects
{
    private const float Peak = 0.8f;

    /// <summary>A light wooden knock.</summary>
    public static AudioClip ButtonClick(string name)
    {
        var rng = new Rng(0xC11C);
        var tape = new Tape(0.09);
        var tick = Biquad.BandPass(3200, 1.2f);
        for (var i = 0; i < tape.Frames; i++)
        {
            var t = (float)i / Synth.Rate;
            var wood = (MathF.Sin(Synth.TwoPi * 1850 * t) * Synth.Percussive(t, 0.0008f, 0.014f))
                + (0.45f * MathF.Sin(Synth.TwoPi * 3070 * t) * Synth.Percussive(t, 0.0005f, 0.007f));
            var noise = tick.Process(rng.Noise()) * Synth.Percussive(t, 0.0003f, 0.003f);
            tape.Add(i, wood + noise);
        }
        tape.FadeEnds(0, 0.01);
        return tape.ToClip(name, 0.7f, mono: true);
    }

    /// <summary>Someone sat down at the table: two rising plucks and a soft bell.</summary>
    public static AudioClip PlayerJoined(string name)
    {
        var rng = new Rng(0x101);
        var tape = new Tape(1.0);
        Pluck.Note(tape, 0, Synth.Pentatonic(3, Synth.Tonic * 2), 0.7f, 0, ref rng, 0.7f, 0.8f);
        Pluck.Note(tape, 0.11, Synth.Pentatonic(5, Synth.Tonic * 2), 0.8f, 0, ref rng, 0.8f, 0.8f);
        Bell.Ring(tape, 0.11, Synth.Pentatonic(5, Synth.Tonic * 4), 0.15f, 0, 0.25f);
        tape.FadeEnds(0, 0.05);
        return tape.ToClip(name, Peak, mono: true);
    }

    /// <summary>The race is about to begin: a drum roll that quickens and a fiddle calling upwards.</summary>
    public static AudioClip OpeningIntro(string name)
    {
        var rng = new Rng(0x0BE1);
        var tape = new Tape(4.2);
        var t = 0.0;
        var gap = 0.28;
        while (t < 1.6)
        {
            Drum.Hit(tape, t, 0.25f + (0.25f * (float)(t / 1.6)), 0, ref rng, 85, 0.15f);
            t += gap;
            gap = Math.Max(0.07, gap * 0.82);
        }
        Drum.Hit(tape, 1.7, 0.9f, 0, ref rng, 75, 0.4f);
        var line = Jianpu.Parse("1:0.5 3:0.5 5:0.5 6:0.5 1':4");
        Music.PlayFiddleLine(tape, [.. line.Select(n => n with { Beat = n.Beat + 3.4 })], 0.42, Synth.Tonic, 0.6f, -0.1f, ref rng, 0.5f, 0.01f);
        new Reverb(0.8f, 0.35f).Apply(tape, 0.3f);
        tape.FadeEnds(0, 0.3);
        return tape.ToClip(name, Peak);
    }

    /// <summary>Your move: a clear bell with its fifth.</summary>
    public static AudioClip MyTurn(string name)
    {
        var tape = new Tape(1.0);
        Bell.Ring(tape, 0, Synth.Pentatonic(10, Synth.Tonic), 0.8f, 0, 0.35f);
        Bell.Ring(tape, 0.08, Synth.Pentatonic(13, Synth.Tonic), 0.5f, 0, 0.3f);
        tape.FadeEnds(0, 0.05);
        return tape.ToClip(name, Peak, mono: true);
    }

    /// <summary>Someone else's move: one low, muted pluck.</summary>
    public static AudioClip OtherTurn(string name)
    {
        var rng = new Rng(0x07);
        var tape = new Tape(0.5);
        Pluck.Note(tape, 0, Synth.Pentatonic(3, Synth.Tonic), 0.8f, 0, ref rng, 0.4f, 0.25f);
        tape.FadeEnds(0, 0.05);
        return tape.ToClip(name, 0.6f, mono: true);
    }

    /// <summary>A round is over: a falling phrase settling on the drum.</summary>
    public static AudioClip RoundEnd(string name)
    {
        var rng = new Rng(0x20E);
        var tape = new Tape(1.8);
        int[] steps = [10, 9, 8, 7, 5];
        for (var i = 0; i < steps.Length; i++)
        {
            Pluck.Note(tape, i * 0.13, Synth.Pentatonic(steps[i], Synth.Tonic), 0.6f, 0, ref rng, i == steps.Length - 1 ? 1.1f : 0.5f, 0.7f);
        }
        Drum.Hit(tape, steps.Length * 0.13, 0.6f, 0, ref rng, 70, 0.3f);
        tape.FadeEnds(0, 0.1);
        return tape.ToClip(name, Peak, mono: true);
    }

    /// <summary>Passing the turn: a soft breath of air and a quiet low note.</summary>
    public static AudioClip Pass(string name)
    {
        var rng = new Rng(0xBA55);
        var tape = new Tape(0.55);
        Whoosh.Sweep(tape, 0, 0.35, 2200, 600, 1.4f, 0, ref rng, 1.2f);
        Pluck.Note(tape, 0.12, Synth.Pentatonic(0, Synth.Tonic), 0.4f, 0, ref rng, 0.35f, 0.3f);
        tape.FadeEnds(0.005, 0.05);
        return tape.ToClip(name, 0.6f, mono: true);
    }

    /// <summary>The results: a dulcimer run up the scale, drums, and the fiddle holding the high tonic.</summary>
    public static AudioClip WinPanel(string name)
    {
        var rng = new Rng(0x3141);
        var tape = new Tape(3.6);
        for (var i = 0; i < 8; i++)
        {
            Pluck.Note(tape, i * 0.07, Synth.Pentatonic(5 + i, Synth.Tonic), 0.5f, (i - 4) * 0.1f, ref rng, 1.2f, 0.85f);
        }
        Drum.Hit(tape, 0, 0.6f, 0, ref rng, 80, 0.2f);
        Drum.Hit(tape, 0.56, 0.9f, 0, ref rng, 75, 0.35f);
        Bell.Ring(tape, 0.56, Synth.Pentatonic(15, Synth.Tonic), 0.25f, 0.2f, 0.5f);
        Fiddle.Note(tape, 0.56, 2.4, Synth.Pentatonic(10, Synth.Tonic), 0.55f, -0.1f, ref rng, Synth.Pentatonic(9, Synth.Tonic), 0.012f);
        new Reverb(0.8f, 0.35f).Apply(tape, 0.3f);
        tape.FadeEnds(0, 0.3);
        return tape.ToClip(name, Peak);
    }

    /// <summary>The countdown: three short beeps a second apart, then a higher, longer one as the race starts.</summary>
    public static AudioClip Start321(string name)
    {
        var tape = new Tape(3.8);
        for (var n = 0; n < 4; n++)
        {
            var go = n == 3;
            var hz = go ? 1046.5f : 698.5f;
            var length = go ? 0.6f : 0.16f;
            var first = Synth.Frames(n);
            for (var i = 0; i < Synth.Frames(length); i++)
            {
                var t = (float)i / Synth.Rate;
                var env = Synth.Sustained(t, length, 0.005f, go ? 0.3f : 0.05f);
                var x = MathF.Sin(Synth.TwoPi * hz * t) + (0.2f * MathF.Sin(Synth.TwoPi * hz * 2 * t));
                tape.Add(first + i, x * env);
            }
        }
        return tape.ToClip(name, 0.55f, mono: true);
    }

    /// <summary>The whip: a swish through the air and the sharp crack of its tip.</summary>
    public static AudioClip Whip(string name)
    {
        var rng = new Rng(0x7A5);
        var tape = new Tape(0.4);
        Whoosh.Sweep(tape, 0, 0.16, 500, 3000, 0.6f, 0, ref rng, 1.4f);
        var crack = Biquad.HighPass(1400);
        var body = Biquad.BandPass(2600, 0.8f);
        var at = Synth.Frames(0.15);
        for (var i = 0; i < Synth.Frames(0.2); i++)
        {
            var t = (float)i / Synth.Rate;
            var n = rng.Noise();
            var x = (crack.Process(n) * Synth.Percussive(t, 0.0002f, 0.006f) * 3f) + (body.Process(n) * Synth.Percussive(t, 0.001f, 0.035f));
            tape.Add(at + i, x);
        }
        tape.FadeEnds(0.005, 0.03);
        return tape.ToClip(name, 0.85f, mono: true);
    }

    /// <summary>
    /// A boy rider's shout urging the horse on, the long "chüü" of the steppe races; each variant
    /// has its own pitch and shape.
    /// </summary>
    public static AudioClip RiderCall(string name, int variant)
    {
        var rng = new Rng(0xC400 + (ulong)variant);
        var tape = new Tape(1.1);
        var basePitch = 380f + (variant * 45f);
        Syllable[] line = variant switch
        {
            0 => [new(0.02, 0.55, basePitch, basePitch * 1.25f, Vowel.Ue, Onset.Ch)],
            1 => [new(0.02, 0.22, basePitch, basePitch * 1.15f, Vowel.Ue, Onset.Ch), new(0.3, 0.5, basePitch * 1.1f, basePitch * 1.3f, Vowel.Ue, Onset.Ch)],
            _ => [new(0.02, 0.3, basePitch * 1.2f, basePitch * 1.3f, Vowel.O, Onset.H), new(0.36, 0.55, basePitch * 1.3f, basePitch * 1.05f, Vowel.I, Onset.None)],
        };
        Singer.Sing(tape, line, 0.9f, 0, ref rng, formantScale: 1.22f, breath: 0.08f, vibrato: 0.006f);
        tape.FadeEnds(0.002, 0.05);
        // A shout is dense; a lower peak keeps it as loud as the other effects, not louder.
        return tape.ToClip(name, 0.6f, mono: true);
    }

    /// <summary>A jump: the rush of air as the horse takes off, and the hooves landing one after the other.</summary>
    public static AudioClip Jump(string name, int variant)
    {
        var rng = new Rng(0x1117 + (ulong)variant);
        var tape = new Tape(0.95);
        Whoosh.Sweep(tape, 0, 0.45 + (variant * 0.05), 900 + (variant * 150), 350, 0.7f, 0, ref rng, 1.1f);
        var land = 0.48 + (variant * 0.04);
        Hoof.Strike(tape, 0.06, 0.6f, 0, ref rng);
        Hoof.Strike(tape, land, 1f, -0.1f, ref rng);
        Hoof.Strike(tape, land + 0.06, 0.9f, 0.1f, ref rng);
        Hoof.Strike(tape, land + 0.16, 0.6f, 0, ref rng, 0.8f);
        tape.FadeEnds(0.005, 0.05);
        return tape.ToClip(name, Peak, mono: true);
    }
}
