using System.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// Emoji and the marks that build them (joiners, variation selectors, skin tones, tags): pictures
/// the interface's font cannot draw, so a field can keep them out instead of showing "?". The
/// symbols the game's own texts use (★ ♥ ✓ …) are drawn, and are not counted.
/// </summary>
public static class Emoji
{
    private static readonly HashSet<int> s_drawn = [.. FontCoverage.GameCodepoints()];

    private static readonly (int From, int To)[] s_ranges =
    [
        (0x200D, 0x200D),   // zero-width joiner, which glues emoji into one
        (0x20E3, 0x20E3),   // keycap
        (0x2300, 0x23FF),   // technical symbols: watches, hourglasses, media keys
        (0x2600, 0x27BF),   // miscellaneous symbols and dingbats
        (0x2B00, 0x2BFF),   // stars, arrows and squares drawn as emoji
        (0x3030, 0x3030),
        (0x303D, 0x303D),
        (0x3297, 0x3299),
        (0xFE00, 0xFE0F),   // variation selectors (the "show as emoji" mark)
        (0x1F000, 0x1FAFF), // pictographs, faces, flags, skin tones
        (0xE0000, 0xE007F), // tags (subdivision flags)
    ];

    public static bool Is(int codepoint)
    {
        if (s_drawn.Contains(codepoint))
        {
            return false;
        }
        foreach (var (from, to) in s_ranges)
        {
            if (codepoint >= from && codepoint <= to)
            {
                return true;
            }
        }
        return false;
    }

    public static bool Any(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Is(rune.Value))
            {
                return true;
            }
        }
        return false;
    }
}
