/*
 * Checks the results panel when a lobby's outcome arrives as a finished list of user ids and
 * scores. It covers the place shown and whether a life is spent; HEARTH_COUNT is static, so each
 * case sets it to 3 first.
 */
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests.Results;

public sealed class LobbyOutcomeTests
{
    /// <summary>
    /// The ids are in finishing order, so the player's index gives the place: index 0 shows the
    /// winner's header, index 2 shows third.
    /// </summary>
    public static TheoryData<string[], string, int> Outcomes => new()
    {
        { [SocketGame.UserId, "u-1", "u-2"], "Та хожлоо", 2 },
        { ["u-1", "u-2", SocketGame.UserId], "3-р байр", 2 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_lobby_that_ended_while_away_shows_the_players_place_and_spends_a_life_once(string[] ids, string header, int livesLeft)
    {
        using var game = new ResultsGame(3);
        HearthControl.HEARTH_COUNT = 3;
        game.Panel.ShowPanel("u-1", ids, [30, 20, 10]);
        // The same outcome is delivered twice, and the count must drop from 3 to 2 only.
        game.Panel.ShowPanel("u-1", ids, [30, 20, 10]);
        game.Host.Step();
        Assert.Equal(header, game.Text("WinHeader"));
        Assert.Equal(livesLeft, HearthControl.HEARTH_COUNT);
        Assert.Equal(ids, game.Panel.playerInWins.Take(3).Select(r => r.userId));
        Assert.True(GameData.LOBBY.GAME_DONE);
    }

    /// <summary>
    /// Two cases keep all three lives: a viewer, and a competition lobby with no joined round,
    /// which is logged instead.
    /// </summary>
    [Fact]
    public void Watching_a_lobby_costs_no_life_and_a_competition_without_its_round_says_so()
    {
        using var game = new ResultsGame(2);
        HearthControl.HEARTH_COUNT = 3;
        GameData.Common.isViewer = true;
        game.Panel.ShowPanel("u-1", ["u-1", SocketGame.UserId], [1, 0]);
        Assert.Equal(3, HearthControl.HEARTH_COUNT);

        using var comp = new ResultsGame(2, LobbyType.COMPETITION);
        HearthControl.HEARTH_COUNT = 3;
        comp.Panel.ShowPanel("u-1", ["u-1", SocketGame.UserId], [1, 0]);
        Assert.Contains("Winpanel: joinedComp null", comp.Game.Log.Lines);
        Assert.Equal(3, HearthControl.HEARTH_COUNT);
    }
}
