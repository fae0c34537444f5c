/*
 * Checks how an XP total becomes a rank and what is shown for that rank. EstimateTsol splits a
 * total into the rank reached and the XP left inside it; XpToReach goes the other way, and
 * NextCost gives the length of the bar between two ranks. The ranks double as indexes into the
 * parallel tables of costs, names, colours and sprites, so their numbering and the table lengths
 * must stay in step. Selected thresholds are pinned by hand, and a sweep over consecutive totals
 * covers the values between them.
 */
using Velmora.Rules.Ranks;

namespace Velmora.Rules.Tests;

public sealed class TsolTableTests
{
    // Each threshold is met from both sides: one XP short stays in the rank below with all but one
    // of its cost, the exact total reaches the rank with nothing inside it.
    [Theory]
    [InlineData(0, Tsol.NONE, 0)]
    [InlineData(4, Tsol.NONE, 4)]
    [InlineData(5, Tsol.SUM_AIRAG_1, 0)]
    [InlineData(14, Tsol.SUM_AIRAG_1, 9)]
    [InlineData(15, Tsol.SUM_AIRAG_2, 0)]
    [InlineData(389, Tsol.SUM_AIRAG_11, 59)]
    [InlineData(390, Tsol.SUM_AIRAG_12, 0)]
    [InlineData(459, Tsol.SUM_AIRAG_12, 69)]
    [InlineData(460, Tsol.AIMAG_AIRAG_1, 0)]
    [InlineData(1889, Tsol.AIMAG_AIRAG_11, 179)]
    [InlineData(1890, Tsol.AIMAG_AIRAG_12, 0)]
    [InlineData(2089, Tsol.AIMAG_AIRAG_12, 199)]
    [InlineData(2090, Tsol.ULS_AIRAG_1, 0)]
    [InlineData(5610, Tsol.ULS_AIRAG_12, 0)]
    [InlineData(6109, Tsol.ULS_AIRAG_12, 499)]
    [InlineData(6110, Tsol.ULS_AIRAG_13, 0)]
    [InlineData(11609, Tsol.ULS_AIRAG_18, 1499)]
    [InlineData(11610, Tsol.ULS_AIRAG_19, 0)]
    [InlineData(13609, Tsol.ULS_AIRAG_19, 1999)]
    [InlineData(13610, Tsol.ULS_AIRAG_20, 0)]
    [InlineData(20000, Tsol.ULS_AIRAG_20, 6390)]
    [InlineData(int.MaxValue, Tsol.ULS_AIRAG_20, int.MaxValue - 13610)]
    public void An_xp_total_reaches_its_rank_with_the_rest_inside_it(int xp, Tsol rank, int inside) =>
        Assert.Equal(new TsolAndXp(rank, inside), TsolTable.EstimateTsol(xp));

    // Another side's fault must not turn into a rank, nor be hidden as 0.
    [Theory]
    [InlineData(-1)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_negative_total_stays_unranked_with_its_value(int xp) =>
        Assert.Equal(new TsolAndXp(Tsol.NONE, xp), TsolTable.EstimateTsol(xp));

    /// <summary>
    /// Walks the totals one XP at a time and compares each result with the one before, so a gap, a
    /// skipped rank or a wrong remainder shows at the exact total where it occurs.
    /// </summary>
    [Fact]
    public void Every_total_up_to_past_the_top_is_inside_its_rank_and_ranks_never_go_down()
    {
        var previous = TsolTable.EstimateTsol(0);
        for (var xp = 1; xp <= 20000; xp++)
        {
            var now = TsolTable.EstimateTsol(xp);
            // One more XP may keep the rank or raise it by one, nothing else.
            Assert.InRange(now.tsol, previous.tsol, previous.tsol + 1);
            // Within a rank the remainder grows by one; on reaching a new rank it restarts at 0.
            // From 14 to 15 XP, for example, the remainder goes from 9 to 0.
            Assert.Equal(now.tsol == previous.tsol ? previous.xp + 1 : 0, now.xp);
            // The top rank is left out because its remainder has no upper limit: 20000 XP leaves
            // 6390 there, more than its bar of 2000.
            if (now.tsol != TsolTable.TOP)
            {
                Assert.InRange(now.xp, 0, TsolTable.NextCost(now.tsol) - 1);
            }
            previous = now;
        }
    }

    /// <summary>
    /// These totals are cumulative across the series: the second one adds 1500 to 390, and the
    /// national ranks continue from 1890.
    /// </summary>
    [Theory]
    [InlineData(Tsol.SUM_AIRAG_12, 390)]
    [InlineData(Tsol.AIMAG_AIRAG_12, 1890)]
    [InlineData(Tsol.ULS_AIRAG_12, 5610)]
    [InlineData(Tsol.ULS_AIRAG_20, 13610)]
    public void The_series_end_at_their_totals(Tsol rank, int total) => Assert.Equal(total, TsolTable.XpToReach(rank));

    [Fact]
    public void Every_rank_is_reached_at_its_own_total_with_nothing_inside()
    {
        Assert.Equal(0, TsolTable.XpToReach(Tsol.NONE));
        foreach (var rank in Enum.GetValues<Tsol>())
        {
            // XpToReach and EstimateTsol must be exact inverses at each threshold, so a cost
            // changed for only one of them fails here.
            Assert.Equal(new TsolAndXp(rank, 0), TsolTable.EstimateTsol(TsolTable.XpToReach(rank)));
        }
    }

    // The bar inside a rank is as long as the next rank's cost; the top rank has no next and
    // reuses its own, so XP past the top overfills it (6390 / 2000 at 20000 XP).
    [Theory]
    [InlineData(Tsol.NONE, 5)]
    [InlineData(Tsol.SUM_AIRAG_11, 60)]
    [InlineData(Tsol.SUM_AIRAG_12, 70)]
    [InlineData(Tsol.AIMAG_AIRAG_12, 200)]
    [InlineData(Tsol.ULS_AIRAG_12, 500)]
    [InlineData(Tsol.ULS_AIRAG_18, 1500)]
    [InlineData(Tsol.ULS_AIRAG_19, 2000)]
    [InlineData(Tsol.ULS_AIRAG_20, 2000)]
    public void The_bar_of_a_rank_is_the_cost_of_the_next(Tsol rank, int cost) => Assert.Equal(cost, TsolTable.NextCost(rank));

    /// <summary>
    /// Within the national series the named honours fall at 8, 12, 20 and not only at its end, so 9
    /// and 13 return to numbered titles.
    /// </summary>
    [Theory]
    [InlineData(Tsol.NONE, "")]
    [InlineData(Tsol.SUM_AIRAG_1, "Суманд 1 айрагдсан")]
    [InlineData(Tsol.SUM_AIRAG_11, "Суманд 11 айрагдсан")]
    [InlineData(Tsol.SUM_AIRAG_12, "СУМЫН АЛДАРТ УЯАЧ")]
    [InlineData(Tsol.AIMAG_AIRAG_1, "Аймагт 1 айрагдсан")]
    [InlineData(Tsol.AIMAG_AIRAG_12, "АЙМГИЙН АЛДАРТ УЯАЧ")]
    [InlineData(Tsol.ULS_AIRAG_1, "Улсад 1 айрагдсан")]
    [InlineData(Tsol.ULS_AIRAG_7, "Улсад 7 айрагдсан")]
    [InlineData(Tsol.ULS_AIRAG_8, "УЛСЫН АЛДАРТ УЯАЧ")]
    [InlineData(Tsol.ULS_AIRAG_9, "Улсад 9 айрагдсан")]
    [InlineData(Tsol.ULS_AIRAG_12, "УЛСЫН МАНЛАЙ УЯАЧ")]
    [InlineData(Tsol.ULS_AIRAG_13, "Улсад 13 айрагдсан")]
    [InlineData(Tsol.ULS_AIRAG_19, "Улсад 19 айрагдсан")]
    [InlineData(Tsol.ULS_AIRAG_20, "УЛСЫН ТОД МАНЛАЙ УЯАЧ")]
    public void Named_honours_replace_the_numbered_titles(Tsol rank, string title) => Assert.Equal(title, TsolTable.NameOf(rank));

    [Fact]
    public void Every_table_has_one_entry_per_rank_and_the_ranks_are_numbered_without_gaps()
    {
        var ranks = Enum.GetValues<Tsol>();
        // 45 is the unranked value plus 12, 12 and 20 ranks. GetValues sorts by value, so a gap or
        // two members sharing a number breaks the sequence.
        Assert.Equal(Enumerable.Range(0, 45), ranks.Select(r => (int)r));
        Assert.Equal(TsolTable.TOP, ranks[^1]);
        Assert.All(
            new[] { TsolTable.TSOL_XPs.Count, TsolTable.TSOL_NAMEs.Count, TsolTable.TSOL_COLOR_INDEXs.Count, TsolTable.TSOL_SPRITE_INDEXs.Count },
            count => Assert.Equal(ranks.Length, count));
    }

    /// <summary>
    /// The valid numbers are 0 to 44; these two lie just outside. An enum cast is not checked by
    /// the language, so the lookups have to refuse such values themselves.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(45)]
    public void A_rank_outside_the_table_is_refused(int rank)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TsolTable.NextCost((Tsol)rank));
        Assert.Throws<ArgumentOutOfRangeException>(() => TsolTable.NameOf((Tsol)rank));
        Assert.Throws<ArgumentOutOfRangeException>(() => TsolBadge.Of((Tsol)rank));
    }
}
