namespace Velmora.Rules.Ranks;

/// <summary>
/// What a rank badge shows, apart from its pictures: how many tassels, the extra count of the
/// national places past the 12th, whether the cap is worn. A badge has twelve tassels at most;
/// from the 13th national place on the first two give way to the extra count.
/// </summary>
public readonly record struct TsolBadge(Tsol Rank, int Tassels, int Extra)
{
    /// <summary>Tassel places a badge has.</summary>
    public const int MAX_TASSELS = 12;

    public static TsolBadge Of(Tsol rank)
    {
        var r = (int)rank;
        ArgumentOutOfRangeException.ThrowIfNegative(r, nameof(rank));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(r, (int)TsolTable.TOP, nameof(rank));
        if (r > (int)Tsol.AIMAG_AIRAG_12)
        {
            var extra = r - (int)Tsol.AIMAG_AIRAG_12;
            return new TsolBadge(rank, Math.Min(extra, MAX_TASSELS), extra);
        }
        return new TsolBadge(rank, r > (int)Tsol.SUM_AIRAG_12 ? r - (int)Tsol.SUM_AIRAG_12 : r, 0);
    }

    /// <summary>The cap comes with the district's named honour and stays from there on.</summary>
    public bool HasCap => (int)Rank > (int)Tsol.SUM_AIRAG_11;

    /// <summary>The extra count is shown, over the first two tassels, only once it exceeds the tassels.</summary>
    public bool ShowsExtra => Extra > MAX_TASSELS;

    /// <summary>The first tassel place shown: the extra count covers places 0 and 1.</summary>
    public int FirstTassel => ShowsExtra ? 2 : 0;

    public int ColorIndex => TsolTable.TSOL_COLOR_INDEXs[(int)Rank];

    public int SpriteIndex => TsolTable.TSOL_SPRITE_INDEXs[(int)Rank];
}
