using System.Globalization;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// Melodies written in numbered notation over the pentatonic scale: 1 2 3 5 6 are do re mi sol la,
/// a trailing ' raises an octave and a trailing , lowers one, 0 is a rest, ":n" lasts n beats
/// (one beat when absent) and "|" marks a bar for the reader only.
/// </summary>
internal static class Jianpu
{
    public readonly record struct Note(double Beat, double Beats, int? Step);

    public static IReadOnlyList<Note> Parse(string text)
    {
        var notes = new List<Note>();
        var beat = 0.0;
        foreach (var token in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }
            var parts = token.Split(':');
            var beats = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : 1.0;
            var head = parts[0];
            int? step = head[0] switch
            {
                '0' => null,
                '1' => 0,
                '2' => 1,
                '3' => 2,
                '5' => 3,
                '6' => 4,
                _ => throw new FormatException("Not a pentatonic degree: " + token),
            };
            if (step is { } s)
            {
                s += 5 * head.Count(c => c == '\'');
                s -= 5 * head.Count(c => c == ',');
                step = s;
            }
            notes.Add(new Note(beat, beats, step));
            beat += beats;
        }
        return notes;
    }

    public static double Length(IReadOnlyList<Note> notes) => notes.Count == 0 ? 0 : notes[^1].Beat + notes[^1].Beats;
}
