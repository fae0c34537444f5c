using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Store;

/// <summary>
/// Date-times in the store: local time as text. The text is written in one fixed, culture-free
/// form, so a store written under one language setting reads back under any other.
/// </summary>
public static class StoreDate
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static string ToText(DateTime localTime) =>
        localTime.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Parses a stored date-time; null when the text is absent or cannot be read.</summary>
    public static DateTime? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var exact))
        {
            return DateTime.SpecifyKind(exact, DateTimeKind.Local);
        }
        // Texts in a general date-time form (older stores, hand edits) are still understood.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var general) ||
            DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out general))
        {
            return general.Kind == DateTimeKind.Utc ? general.ToLocalTime() : DateTime.SpecifyKind(general, DateTimeKind.Local);
        }
        return null;
    }

    public static DateTime? Get(string key) => Parse(PrefsCont.GetString(key, ""));

    public static void Set(string key, DateTime localTime) => PrefsCont.SetString(key, ToText(localTime));

    /// <summary>The stored date-time; when the key is absent, "now" is written first and read back.</summary>
    public static DateTime? GetOrWriteNow(string key)
    {
        if (!PrefsCont.HasKey(key))
        {
            Set(key, Time.Now);
        }
        return Get(key);
    }
}
