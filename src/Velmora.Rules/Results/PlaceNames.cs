namespace Velmora.Rules.Results;

/// <summary>
/// The titles of the finishing places: the first five have the race's own names, the rest are
/// numbered. A race has at most 25 racers.
/// </summary>
public static class PlaceNames
{
    /// <summary>Titles by place − 1.</summary>
    public static readonly IReadOnlyList<string> PLACE_NAMES =
    [
        "ТҮРҮҮ",
        "АМАН ХҮЗҮҮ",
        "АЙРГИЙН 3",
        "АЙРГИЙН 4",
        "АЙРГИЙН 5",
        .. Enumerable.Range(6, 20).Select(place => "#" + place.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    ];

    /// <summary>The title of a 1-based place; empty outside the 25 places.</summary>
    public static string Of(int place) => place >= 1 && place <= PLACE_NAMES.Count ? PLACE_NAMES[place - 1] : "";
}
