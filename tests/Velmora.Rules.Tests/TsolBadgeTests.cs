using Velmora.Rules.Ranks;

namespace Velmora.Rules.Tests;

public sealed class TsolBadgeTests
{
    // Tassels restart with each series and the colour changes with it; the extra count takes over
    // from the 13th national place, where it covers the first two tassels (rank 37: places 2 to 11
    // and "13").
    [Theory]
    [InlineData(Tsol.NONE, 0, 0, false, 0, 0, 0)]
    [InlineData(Tsol.SUM_AIRAG_1, 1, 0, false, 0, 1, 1)]
    [InlineData(Tsol.SUM_AIRAG_11, 11, 0, false, 0, 1, 1)]
    [InlineData(Tsol.SUM_AIRAG_12, 12, 0, true, 0, 1, 2)]
    [InlineData(Tsol.AIMAG_AIRAG_1, 1, 0, true, 0, 2, 2)]
    [InlineData(Tsol.AIMAG_AIRAG_12, 12, 0, true, 0, 2, 3)]
    [InlineData(Tsol.ULS_AIRAG_1, 1, 1, true, 0, 3, 3)]
    [InlineData(Tsol.ULS_AIRAG_8, 8, 8, true, 0, 3, 4)]
    [InlineData(Tsol.ULS_AIRAG_12, 12, 12, true, 0, 3, 5)]
    [InlineData(Tsol.ULS_AIRAG_13, 12, 13, true, 2, 4, 5)]
    [InlineData(Tsol.ULS_AIRAG_20, 12, 20, true, 2, 4, 6)]
    public void A_badge_shows_its_tassels_cap_and_extra_count(Tsol rank, int tassels, int extra, bool cap, int firstTassel, int colour, int sprite)
    {
        var badge = TsolBadge.Of(rank);
        Assert.Equal(tassels, badge.Tassels);
        Assert.Equal(extra, badge.Extra);
        Assert.Equal(cap, badge.HasCap);
        Assert.Equal(firstTassel, badge.FirstTassel);
        Assert.Equal(extra > 12, badge.ShowsExtra);
        Assert.Equal(colour, badge.ColorIndex);
        Assert.Equal(sprite, badge.SpriteIndex);
    }

    [Fact]
    public void No_badge_has_more_tassels_than_places()
    {
        Assert.All(Enum.GetValues<Tsol>(), rank => Assert.InRange(TsolBadge.Of(rank).Tassels, 0, TsolBadge.MAX_TASSELS));
    }
}
