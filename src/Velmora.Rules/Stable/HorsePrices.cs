using System.Globalization;
using System.Text;

namespace Velmora.Rules.Stable;

/// <summary>
/// What a horse costs by age class, and what selling one brings. The client shows and checks these
/// numbers; the backend charges and credits its own copy of them, never a number the client sends.
/// </summary>
public static class HorsePrices
{
    /// <summary>The age classes, 0 (foal) to 5 (old horse).</summary>
    public const int AgeCount = 6;

    /// <summary>How many coats there are to choose from (coat numbers 0 to CoatCount − 1).</summary>
    public const int CoatCount = 10;

    private static readonly int[] s_buy = [1000, 2000, 3000, 5000, 8000, 10000];

    /// <summary>The buy price of each age class, in chips.</summary>
    public static IReadOnlyList<int> Buy => s_buy;

    public static bool IsAge(int age) => age is >= 0 and < AgeCount;

    public static bool IsCoat(int zus) => zus is >= 0 and < CoatCount;

    /// <summary>The buy price of an age class in chips.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not an age class.</exception>
    public static int BuyPrice(int age) =>
        IsAge(age) ? s_buy[age] : throw new ArgumentOutOfRangeException(nameof(age), age, "not an age class");

    /// <summary>
    /// What a horse of an age class sells back for: the shop's price of its age, so that a horse
    /// bought and sold again costs nothing but is never a way to make chips either.
    /// </summary>
    public static int SellPrice(int age) => BuyPrice(age);
}

/// <summary>
/// What makes a horse name: trimmed, 3 to <see cref="MaxLength"/> letters (counted as the reader
/// sees them, a letter with its combining marks as one), and no control characters.
/// </summary>
public static class HorseNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 32;

    /// <summary>What a bought horse is called after its owner.</summary>
    public const string OwnerSuffix = "-н адуу";

    /// <summary>The name to store for <paramref name="name"/>, or null when it is not one.</summary>
    public static string? Clean(string? name)
    {
        if (name is null)
        {
            return null;
        }
        var trimmed = name.Trim().Normalize(NormalizationForm.FormC);
        if (trimmed.Any(char.IsControl))
        {
            return null;
        }
        var length = Length(trimmed);
        return length is >= MinLength and <= MaxLength ? trimmed : null;
    }

    /// <summary>Letters as the reader counts them.</summary>
    public static int Length(string text) => new StringInfo(text.Normalize(NormalizationForm.FormC)).LengthInTextElements;

    /// <summary>
    /// The owner's name followed by <see cref="OwnerSuffix"/>: the owner's name is shortened when
    /// the whole would be too long, and loses any control character, so it is always a valid name.
    /// </summary>
    public static string ForOwner(string? owner)
    {
        var clean = new string((owner ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim().Normalize(NormalizationForm.FormC);
        var room = MaxLength - Length(OwnerSuffix);
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > room)
        {
            clean = info.SubstringByTextElements(0, room).TrimEnd();
        }
        return clean + OwnerSuffix;
    }
}
