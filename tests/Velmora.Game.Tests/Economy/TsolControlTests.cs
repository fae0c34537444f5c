/*
 * Checks how an XP total becomes a rank and how TsolControl draws that rank as tassels, cap,
 * number, title and XP bar. The table test passes totals straight to UpdateTsol, while the others
 * go through the stored XP, which the player's own badge reads when it is shown. The last test
 * covers the award animation, where SetCurrentStar must run before XP is added, because it
 * remembers the rank that later calls compare with.
 */
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Rules.Ranks;

namespace Velmora.Game.Tests.Economy;

public sealed class TsolControlTests
{
    /// <summary>
    /// The XP text gives progress inside the rank, not the total. Rows sit on both sides of a
    /// limit: 389 is 59 of 60 in a rank that starts at 330, and 390 opens the next with 0 of 70,
    /// which ends at 460. From rank 13 of the last group the first two tassels give way to a
    /// number.
    /// </summary>
    public static TheoryData<int, string, string, string, bool, int, int, string?, string> Badges => new()
    {
        // xp, rank, title, tassels shown (first..last, "" for none), cap shown, cap index, colour index, extra label, XP text
        { 0, "NONE", "", "", false, 0, 0, null, "0 / 5" },
        { 4, "NONE", "", "", false, 0, 0, null, "4 / 5" },
        { 5, "SUM_AIRAG_1", "Суманд 1 айрагдсан", "0..0", false, 1, 1, null, "0 / 10" },
        { 389, "SUM_AIRAG_11", "Суманд 11 айрагдсан", "0..10", false, 1, 1, null, "59 / 60" },
        { 390, "SUM_AIRAG_12", "СУМЫН АЛДАРТ УЯАЧ", "0..11", true, 2, 1, null, "0 / 70" },
        { 460, "AIMAG_AIRAG_1", "Аймагт 1 айрагдсан", "0..0", true, 2, 2, null, "0 / 80" },
        { 5610, "ULS_AIRAG_12", "УЛСЫН МАНЛАЙ УЯАЧ", "0..11", true, 5, 3, null, "0 / 500" },
        { 6110, "ULS_AIRAG_13", "Улсад 13 айрагдсан", "2..11", true, 5, 4, "13", "0 / 600" },
        { 20000, "ULS_AIRAG_20", "УЛСЫН ТОД МАНЛАЙ УЯАЧ", "2..11", true, 6, 4, "20", "6390 / 2000" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public async Task The_badge_draws_tassels_cap_extra_count_and_XP_bar_of_the_rank_an_XP_total_reaches(
        int xp, string rank, string title, string tassels, bool cap, int capIndex, int colorIndex, string? extra, string xpText)
    {
        await using var e = EconomyGame.InMenu();
        var badge = e.Game.Find("PlayerTsol").GetComponent<TsolControl>()!;
        // Drawn over the opposite end of the table, so nothing of an earlier drawing may stay behind.
        badge.UpdateTsol(xp >= 5610 ? 0 : 20000);
        badge.UpdateTsol(xp);

        var (inRank, next) = (int.Parse(xpText.Split(" / ")[0]), int.Parse(xpText.Split(" / ")[1]));
        // The last such line is taken because opening the menu and the opposite drawing above
        // write the same kind of entry.
        Assert.Equal("UpdateTsol: " + rank + ", " + inRank + " total XP: " + xp, e.Game.Log.Lines.Last(l => l.StartsWith("UpdateTsol: ", StringComparison.Ordinal)));
        Assert.Equal(title, e.Text("TsolTitle"));
        var shown = Enumerable.Range(0, TsolBadge.MAX_TASSELS).Where(i => e.Game.IsShown("TsolZalaa" + i)).ToArray();
        // First and last place shown, and no gap between them.
        Assert.Equal(tassels, shown.Length == 0 ? "" : shown[0] + ".." + shown[^1]);
        // Places 2 to 11 need 11 - 2 + 1 = 10 tassels shown; fewer would mean a hole between them.
        Assert.Equal(shown.Length == 0 ? 0 : shown[^1] - shown[0] + 1, shown.Length);
        Assert.All(shown, i => Assert.Equal(TsolArt.TasselColors()[colorIndex], badge.zalaaBackImages[i].SpriteTint));
        Assert.Equal(cap, e.Game.IsShown("TsolCap"));
        // The sprite is set even for ranks whose cap is hidden, so it is compared in every row.
        Assert.Same(TsolArt.CapSprites()[capIndex], badge.CURRENT_TSOL_SPRITE);
        Assert.Equal(extra is not null, e.Game.IsShown("TsolExtraText"));
        if (extra is not null)
        {
            Assert.Equal(extra, e.Text("TsolExtraText"));
        }
        Assert.Equal(xpText, e.Text("TsolXpText"));
        // The bar cannot show more than full: XP past the top rank fills it.
        Assert.Equal(Math.Min(1f, (float)inRank / next), e.Game.Find("TsolXpBar").GetComponent<ProgressBar>()!.Value, 4);
    }

    [Fact]
    public async Task The_players_own_badge_draws_the_stored_XP_each_time_it_is_shown()
    {
        await using var e = EconomyGame.InMenu(g => g.Game.Store.SetInt(LocalKeys.TSOL_XP, 1890));
        Assert.Equal(("АЙМГИЙН АЛДАРТ УЯАЧ", "0 / 200"), (e.Text("TsolTitle"), e.Text("TsolXpText")));

        // 1890 + 460 = 2350, which is 40 into the rank that starts at 2310.
        TsolControl.AddXp(460);
        var card = e.Game.Find("PlayerTsol");
        // Hiding and showing the card makes the badge read the stored XP again.
        card.SetActive(false);
        card.SetActive(true);
        Assert.Equal(("Улсад 2 айрагдсан", "40 / 240"), (e.Text("TsolTitle"), e.Text("TsolXpText")));
    }

    [Fact]
    public async Task Stars_count_up_from_the_rank_held_before_an_award_and_tell_when_the_award_reached_a_new_rank()
    {
        await using var e = EconomyGame.InMenu(g => g.Game.Store.SetInt(LocalKeys.TSOL_XP, 385));
        var badge = e.Game.Find("PlayerTsol").GetComponent<TsolControl>()!;
        // Remembers the position before the award: 385 lies 55 above the rank's start at 330.
        badge.SetCurrentStar();
        Assert.Equal((Tsol.SUM_AIRAG_11, 55), (badge.currentTsol, badge.currentStar));

        // 389 is the last total of the held rank, so no upgrade yet; one more XP reaches 390 and
        // the next rank.
        TsolControl.AddXp(4);
        Assert.False(badge.IsTsolUpgraded());
        TsolControl.AddXp(1);
        // The stars go on counting in the remembered rank, 55 + 5 = 60 of 60, although the stored
        // XP already belongs to the next one.
        badge.AddStar(5);
        Assert.Equal("60 / 60", e.Text("TsolXpText"));
        Assert.True(badge.IsTsolUpgraded());
        Assert.Equal("СУМЫН АЛДАРТ УЯАЧ", badge.GetCurrentTsolName());
        // The XP needed may equal the XP held: 390 passes, 391 does not.
        Assert.True(TsolControl.IsCanBuy(390));
        Assert.False(TsolControl.IsCanBuy(391));

        // Negative XP is stored as 0. Reading with a default of -1 tells that stored 0 from a
        // missing key.
        TsolControl.XP = -5;
        Assert.Equal(0, e.Game.Store.GetInt(LocalKeys.TSOL_XP, -1));
    }
}
