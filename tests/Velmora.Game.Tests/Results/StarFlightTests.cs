/*
 * Follows the stars that carry won experience from a result row to the profile, checking their
 * number, timing, size and path, and the rank banner that may follow. Collecting opens the panel
 * for a player who came last and then sets the amount by hand, so each flight test starts from a
 * known state. StartCollect begins the flight, and the tests advance the host by sums of the
 * WinPanel timing constants to look at chosen moments. Experience is credited when collecting
 * starts, while the profile's star bar catches up as the stars land.
 */
using System.Numerics;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Rules.Ranks;

namespace Velmora.Game.Tests.Results;

public sealed class StarFlightTests
{
    /// <summary>
    /// The value is what one star carries: 15 flies as three stars of 5 and 20 as two of 10, while
    /// 12 stays at twelve stars of 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(10, 1)]
    [InlineData(12, 1)]
    [InlineData(15, 5)]
    [InlineData(20, 10)]
    [InlineData(25, 5)]
    [InlineData(30, 10)]
    public void Round_amounts_above_ten_fly_as_heavier_stars(int count, int value) => Assert.Equal(value, WinPanel.StarValue(count));

    [Theory]
    [InlineData(20, 2)]
    [InlineData(15, 3)]
    [InlineData(12, 12)]
    [InlineData(7, 7)]
    public void Every_star_lands_in_the_profile_and_together_they_carry_the_experience_once(int xp, int stars)
    {
        using var game = new ResultsGame(7);
        var panel = Collecting(game, xp);
        var xpBefore = TsolControl.XP;
        var barBefore = panel.profileTsol!.currentStar;
        panel.StartCollect();
        // The second call must neither launch more stars nor credit the experience again.
        panel.StartCollect();
        // Checked before any time passes: the total rises at once and doesn't wait for the stars.
        Assert.Equal(xpBefore + xp, TsolControl.XP);

        // Allows the initial delay, one gap per star, then the burst and flight of the last star,
        // plus half a second of margin.
        game.Host.Advance(WinPanel.FlightDelay + (stars * WinPanel.StarGap) + WinPanel.BurstSeconds + WinPanel.FlySeconds + 0.5);
        Assert.Equal(stars, panel.StarsLaunched);
        Assert.Equal(0, panel.StarsInFlight);
        Assert.Equal(barBefore + xp, panel.profileTsol.currentStar);
        Assert.Equal(0, panel.addXp);
        Assert.Equal(xpBefore + xp, TsolControl.XP);
        // Landed stars stay in the pool but are switched off, ready to be used again.
        Assert.All(panel.starPooler!.pooled, star => Assert.False(star.ActiveSelf));
    }

    [Fact]
    public void A_star_bursts_out_at_twice_its_size_near_the_row_then_shrinks_back_on_its_way_to_the_profile()
    {
        using var game = new ResultsGame(7);
        var panel = Collecting(game, 1);
        panel.StartCollect();
        // Stops just after the delay, when the star has appeared but hardly moved, so its position
        // can serve as the origin.
        game.Host.Advance(WinPanel.FlightDelay + 0.02);
        var star = Assert.Single(panel.starPooler!.pooled);
        Assert.True(star.ActiveSelf);
        var origin = new Vector2(star.Transform.LocalPosition.X, star.Transform.LocalPosition.Y);

        // Together with the 0.02 above this stops 0.02 seconds short of the end of the burst,
        // where the scale is close to 2.
        game.Host.Advance(WinPanel.BurstSeconds - 0.04);
        Assert.InRange(star.Transform.LocalScale.X, 1.85f, 2f);
        var layer = star.Parent!.Rect;
        // A tenth of the screen width, divided by the layer's scale because LocalPosition is
        // measured in the layer's own units.
        var radius = Screen.Width / 10f / layer.ScreenScale;
        Assert.InRange(Vector2.Distance(origin, new Vector2(star.Transform.LocalPosition.X, star.Transform.LocalPosition.Y)), 0, radius + 1);

        game.Host.Advance(WinPanel.FlySeconds);
        Assert.False(star.ActiveSelf);
        Assert.Equal(1f, star.Transform.LocalScale.X, 3);
        var anchor = panel.profileStarTrans!.Rect.ScreenRect;
        // Turns the star's local position back into screen coordinates so it can be compared with
        // the profile anchor. The star is already inactive, but its transform still holds the
        // landing spot.
        var landed = layer.ScreenRect.Center + (new Vector2(star.Transform.LocalPosition.X, star.Transform.LocalPosition.Y) * layer.ScreenScale);
        Assert.InRange(Vector2.Distance(anchor.Center, landed), 0, 1);
        // The row and the profile are apart on the card, so the flight went somewhere.
        Assert.True(Vector2.Distance(origin, new Vector2(star.Transform.LocalPosition.X, star.Transform.LocalPosition.Y)) > 200);
    }

    public static TheoryData<int, bool> RankCrossings => new()
    {
        { 5, true },
        { 5, false },
        { 20, true },
        { 1, false },
    };

    [Theory]
    [MemberData(nameof(RankCrossings))]
    public void The_new_rank_banner_shows_after_the_last_star_when_the_experience_crossed_into_a_rank(int xp, bool crosses)
    {
        var start = StartingXp(xp, crosses);
        // The starting experience is set before the scene loads, so the panel is built with the
        // rank that belongs to it.
        using var game = new ResultsGame(7, beforeScene: () => TsolControl.XP = start);
        var panel = Collecting(game, xp);
        panel.StartCollect();
        game.Host.Advance(WinPanel.FlightDelay + WinPanel.BurstSeconds + WinPanel.FlySeconds - 0.1);
        Assert.False(game.Shown("WinNewTsol"));
        // Allows a gap for every point of experience, which is enough for any grouping: 20 points
        // fly as only two stars.
        game.Host.Advance(xp * WinPanel.StarGap + 1);
        Assert.Equal(crosses, game.Shown("WinNewTsol"));
        if (crosses)
        {
            Assert.Equal(TsolTable.NameOf(TsolTable.EstimateTsol(start + xp).tsol), game.Text("WinNewTsolText"));
        }
    }

    /// <summary>An experience from which <paramref name="gain"/> more does, or does not, reach the next rank.</summary>
    private static int StartingXp(int gain, bool crosses)
    {
        // Tries totals upwards from zero and returns the first whose rank does, or does not, rise
        // with the gain. The limit turns a search that can't succeed into an exception.
        for (var x = 0; x < 100000; x++)
        {
            if ((TsolTable.EstimateTsol(x).tsol < TsolTable.EstimateTsol(x + gain).tsol) == crosses)
            {
                return x;
            }
        }
        throw new InvalidOperationException("no such experience");
    }

    /// <summary>The panel open and drawn, the stars leaving from the first row, with <paramref name="xp"/> to collect.</summary>
    private static WinPanel Collecting(ResultsGame game, int xp)
    {
        // Last of seven earns no experience, so the race sends no stars of its own; the test sends them.
        game.Show(ResultsGame.Order(1, 2, 3, 4, 5, 6, 0));
        game.Host.Advance(2);
        var panel = game.Panel;
        // Puts the collection state back to its start, banner hidden and profile refreshed, before
        // the row and the amount are set by hand.
        panel.isCollecting = false;
        panel.newTsolVisual!.SetActive(false);
        panel.profileTsol!.SetCurrentStar();
        panel.myPlayer = panel.playerInWins[0];
        panel.addXp = xp;
        game.Host.Step();
        return panel;
    }
}
