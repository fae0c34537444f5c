namespace Velmora.Rules.Ranks;

/// <summary>
/// The rank table, one entry per <see cref="Tsol"/>, and the estimate of a rank from an XP total.
/// Every card of every player reads its rank through here, so a player's own badge, the badge
/// others see of them and the server's view of them always agree.
/// </summary>
public static class TsolTable
{
    /// <summary>The highest rank; XP beyond it stays inside it.</summary>
    public const Tsol TOP = Tsol.ULS_AIRAG_20;

    /// <summary>XP cost of each rank: what it takes to go from the rank before to this one.</summary>
    public static readonly IReadOnlyList<int> TSOL_XPs =
    [
        0,
        5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55, 60,
        70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180,
        200, 220, 240, 260, 280, 300, 320, 340, 360, 380, 400, 420,
        500, 600, 700, 800, 900, 1000, 1500, 2000,
    ];

    /// <summary>
    /// Titles. The 12th place of a district or province and the 8th, 12th and 20th national places
    /// carry named honours instead of a numbered title.
    /// </summary>
    public static readonly IReadOnlyList<string> TSOL_NAMEs =
    [
        "",
        "Суманд 1 айрагдсан",
        "Суманд 2 айрагдсан",
        "Суманд 3 айрагдсан",
        "Суманд 4 айрагдсан",
        "Суманд 5 айрагдсан",
        "Суманд 6 айрагдсан",
        "Суманд 7 айрагдсан",
        "Суманд 8 айрагдсан",
        "Суманд 9 айрагдсан",
        "Суманд 10 айрагдсан",
        "Суманд 11 айрагдсан",
        "СУМЫН АЛДАРТ УЯАЧ",
        "Аймагт 1 айрагдсан",
        "Аймагт 2 айрагдсан",
        "Аймагт 3 айрагдсан",
        "Аймагт 4 айрагдсан",
        "Аймагт 5 айрагдсан",
        "Аймагт 6 айрагдсан",
        "Аймагт 7 айрагдсан",
        "Аймагт 8 айрагдсан",
        "Аймагт 9 айрагдсан",
        "Аймагт 10 айрагдсан",
        "Аймагт 11 айрагдсан",
        "АЙМГИЙН АЛДАРТ УЯАЧ",
        "Улсад 1 айрагдсан",
        "Улсад 2 айрагдсан",
        "Улсад 3 айрагдсан",
        "Улсад 4 айрагдсан",
        "Улсад 5 айрагдсан",
        "Улсад 6 айрагдсан",
        "Улсад 7 айрагдсан",
        "УЛСЫН АЛДАРТ УЯАЧ",
        "Улсад 9 айрагдсан",
        "Улсад 10 айрагдсан",
        "Улсад 11 айрагдсан",
        "УЛСЫН МАНЛАЙ УЯАЧ",
        "Улсад 13 айрагдсан",
        "Улсад 14 айрагдсан",
        "Улсад 15 айрагдсан",
        "Улсад 16 айрагдсан",
        "Улсад 17 айрагдсан",
        "Улсад 18 айрагдсан",
        "Улсад 19 айрагдсан",
        "УЛСЫН ТОД МАНЛАЙ УЯАЧ",
    ];

    /// <summary>Index into a card's tassel colours: one colour per series, a fourth past the 12th national place.</summary>
    public static readonly IReadOnlyList<int> TSOL_COLOR_INDEXs =
    [
        0,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3,
        4, 4, 4, 4, 4, 4, 4, 4,
    ];

    /// <summary>Index into a card's cap pictures: a new cap with each named honour.</summary>
    public static readonly IReadOnlyList<int> TSOL_SPRITE_INDEXs =
    [
        0,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3,
        3, 3, 3, 3, 3, 3, 3, 4, 4, 4, 4, 5,
        5, 5, 5, 5, 5, 5, 5, 6,
    ];

    /// <summary>
    /// The rank an XP total reaches and the XP left over inside it. A total exactly at a rank's
    /// threshold reaches it with 0 inside; XP beyond the top rank stays inside the top rank. A
    /// negative total (only ever another side's fault) stays unranked and keeps its value, so the
    /// fault shows on the card rather than hiding as 0.
    /// </summary>
    public static TsolAndXp EstimateTsol(int xp)
    {
        var rank = 0;
        for (var i = 0; i < TSOL_XPs.Count; i++)
        {
            if (xp < TSOL_XPs[i])
            {
                break;
            }
            rank = i;
            xp -= TSOL_XPs[i];
        }
        return new TsolAndXp((Tsol)rank, xp);
    }

    /// <summary>The XP bar's length inside a rank: the cost of the next rank, the top rank's own cost at the top.</summary>
    public static int NextCost(Tsol rank) => TSOL_XPs[Math.Min(Index(rank) + 1, (int)TOP)];

    /// <summary>The XP total at which a rank is reached.</summary>
    public static int XpToReach(Tsol rank)
    {
        var total = 0;
        for (var i = 0; i <= Index(rank); i++)
        {
            total += TSOL_XPs[i];
        }
        return total;
    }

    public static string NameOf(Tsol rank) => TSOL_NAMEs[Index(rank)];

    private static int Index(Tsol rank)
    {
        var i = (int)rank;
        ArgumentOutOfRangeException.ThrowIfNegative(i, nameof(rank));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(i, (int)TOP, nameof(rank));
        return i;
    }
}
