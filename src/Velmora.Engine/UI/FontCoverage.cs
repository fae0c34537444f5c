/*
 * Reads a TrueType font's cmap table directly from its bytes and compares it with a fixed list of
 * characters. Missing loads the file, Codepoints finds the table and passes each subtable to the
 * reader for its format, and both readers add to one shared set, so a character counts if either
 * format maps it. Numbers are big-endian, and a read past the end of the bytes throws. The list
 * from GameCodepoints also tells Emoji which symbols count as drawn, so adding one there changes
 * Emoji.Is.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.UI;

/// <summary>
/// The characters the interface draws and which of them a TrueType font has, read from the font's
/// character map, so a missing letter is found before anyone sees a box in its place.
/// </summary>
public static class FontCoverage
{
    /// <summary>Every codepoint the game's texts use: Latin, Cyrillic (Ө ө Ү ү included) and the symbols.</summary>
    public static int[] GameCodepoints()
    {
        // The set drops repeats (× and ÷ are also in the Latin range below) and returns the
        // codepoints in ascending order.
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }
        for (var c = 0xA0; c <= 0xFF; c++)
        {
            set.Add(c);
        }
        for (var c = 0x400; c <= 0x4FF; c++)
        {
            set.Add(c);
        }
        // This walks UTF-16 units, so a symbol above U+FFFF would be added as two surrogate
        // halves.
        foreach (var c in "–—‘’‚“”„…•‹›₮€№∞×÷±←↑→↓★☆✓✔✕✖♥♦♣♠●○◆◇▲▼►◄")
        {
            set.Add(c);
        }
        return [.. set];
    }

    /// <summary>The codepoints of <paramref name="wanted"/> that the font at <paramref name="fontPath"/> lacks.</summary>
    public static IReadOnlyList<int> Missing(string fontPath, IEnumerable<int> wanted)
    {
        var has = Codepoints(File.ReadAllBytes(fontPath));
        return [.. wanted.Where(c => !has.Contains(c))];
    }

    /// <summary>Every codepoint in the font's Unicode character map (formats 4 and 12).</summary>
    public static HashSet<int> Codepoints(ReadOnlySpan<byte> font)
    {
        var result = new HashSet<int>();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = font[(12 + (16 * i))..];
            if (rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p')
            {
                // Counted from the start of the font, unlike the subtable offsets below, which
                // count from cmap.
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            }
        }
        // With no map the set is empty, so Missing reports every wanted character.
        if (cmap < 0)
        {
            return result;
        }
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (var i = 0; i < subtables; i++)
        {
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(cmap + 4 + (8 * i) + 4)..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            if (format == 4)
            {
                ReadFormat4(font[offset..], result);
            }
            else if (format == 12)
            {
                ReadFormat12(font[offset..], result);
            }
        }
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
        var ends = 14;
        // The extra 2 skips a padding word after the end codes: with segX2 = 8, ends is 14, starts
        // 24, deltas 32.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + (2 * s))..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + (2 * s))..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeOffsets + (2 * s))..]);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0)
                {
                    // The mask wraps the sum to 16 bits: 0xF000 + 0x1003 gives glyph 3.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts bytes from this segment's own slot in the range-offset
                    // array, then two per character.
                    var at = rangeOffsets + (2 * s) + ro + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Glyph 0 means missing; adding delta to it would make the character look
                    // present.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (var g = 0; g < groups; g++)
        {
            var rec = t[(16 + (12 * g))..];
            var start = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            // Both ends are inclusive. The cap also ends the loop when end is 0xFFFFFFFF, which c
            // could never exceed.
            for (var c = start; c <= end && c < 0x110000; c++)
            {
                result.Add((int)c);
            }
        }
    }
}
