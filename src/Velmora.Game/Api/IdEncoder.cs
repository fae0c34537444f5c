using Velmora.Game.Core;

namespace Velmora.Game.Api;

/// <summary>
/// Short letter codes for numeric room and team ids, read out and typed in by players: the id in
/// base 25 over the shared alphabet, the separator "I", and one check letter for (id mod 10) + 1.
/// </summary>
public static class IdEncoder
{
    public const int BASE = 25;
    public const char Separator = 'I';

    /// <summary>The 25 letters A to Z without I, in the order all clients share (a setting).</summary>
    public static string Alphabet
    {
        get
        {
            var a = GameConfig.Current.IdAlphabet;
            if (!IsValidAlphabet(a))
            {
                throw new InvalidOperationException("Codes:IdAlphabet must hold the 25 letters A to Z without I, each once.");
            }
            return a;
        }
    }

    public static bool IsValidAlphabet(string? a) =>
        a is { Length: BASE } && a.Distinct().Count() == BASE && a.All(c => c is >= 'A' and <= 'Z' && c != Separator);

    public static string Encode(int n)
    {
        if (n == 0)
        {
            return "0";
        }
        var alphabet = Alphabet;
        var letters = "";
        while (n > 0)
        {
            letters = alphabet[n % BASE] + letters;
            n /= BASE;
        }
        return letters;
    }

    public static int Decode(string s)
    {
        var alphabet = Alphabet;
        var result = 0;
        foreach (var c in s)
        {
            if (alphabet.IndexOf(c, StringComparison.Ordinal) < 0 && c != Separator)
            {
                throw new FormatException("Invalid character '" + c + "' in input string.");
            }
            result = checked((result * BASE) + alphabet.IndexOf(c, StringComparison.Ordinal));
        }
        return result;
    }

    public static string EncodeId(int id) => Encode(id) + Separator + Encode((id % 10) + 1);

    public static int DecodeId(string code)
    {
        var upper = (code ?? "").ToUpperInvariant();
        try
        {
            var parts = upper.Split(Separator);
            if (parts.Length == 2)
            {
                var id = Decode(parts[0]);
                if (Decode(parts[1]) == (id % 10) + 1)
                {
                    return id;
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // One error for every way a code can be wrong.
        }
        throw new FormatException("Invalid team id: " + upper + ".");
    }
}
