/*
 * Checks what the results panel lists and pays after public races, private rooms and races the
 * server ended early. Most tests show a finishing order through ResultsGame, read the rows by
 * names such as WinRow0ChipsText, and compare the chips and experience with their values
 * beforehand. ShowPanel is the normal path and pays the player's place; BaynHodood is the path for
 * a race that was cut short and pays nothing. Several tests advance the host well past the
 * animations to catch a payment that comes late or twice.
 */
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests.Results;

public sealed class WinPanelTests
{
    /// <summary>
    /// In the second case slot 0 stands at index 2, so the player is third and wins 600 chips and 3
    /// experience: 1000 chips become 1600. In the third the player is last of seven and gets 100
    /// chips but no experience.
    /// </summary>
    public static TheoryData<int, int[], string, string[], string[]> PublicRaces => new()
    {
        // racers, finishing order of slots (the player is slot 0), header, chips per row, XP per row ("" = hidden)
        { 1, [0], "ТҮРҮҮ", ["+1000"], ["+5"] },
        { 5, [3, 1, 0, 4, 2], "АЙРГИЙН 3", ["+1000", "+800", "+600", "+400", "+200"], ["+5", "+4", "+3", "+2", "+1"] },
        { 7, [1, 2, 3, 4, 5, 6, 0], "#7", ["+1000", "+800", "+600", "+400", "+200", "+100", "+100"], ["+5", "+4", "+3", "+2", "+1", "", ""] },
    };

    [Theory]
    [MemberData(nameof(PublicRaces))]
    public void A_public_race_lists_the_racers_by_place_with_what_each_place_won_and_pays_the_players_place_once(int racers, int[] order, string header, string[] chips, string[] xp)
    {
        using var game = new ResultsGame(racers, chips: 1000);
        var xpBefore = TsolControl.XP;
        // The player's row index, used below to pick the expected colour, chips and experience.
        var me = Array.IndexOf(order, 0);
        game.Show(ResultsGame.Order(order));
        // The race may hear the settlement twice; it is shown and paid once.
        game.Panel.ShowPanel(ResultsGame.Order(order));
        game.Host.Step();

        Assert.Equal(header, game.Text("WinHeader"));
        // Goes on past the number of racers, as far as there are both a place name and a row, to
        // prove that unused rows are hidden.
        for (var j = 0; j < WinPanel.PLACE_NAMES.Count && j < game.Panel.playerInWins.Count; j++)
        {
            var row = "WinRow" + j;
            Assert.Equal(j < racers, game.Shown(row));
            if (j >= racers)
            {
                continue;
            }
            Assert.Equal(WinPanel.PLACE_NAMES[j], game.Text(row + "Place"));
            // These are the names ResultsGame gave the slots when they joined, so this ties each
            // row to the right slot and not only to a place.
            Assert.Equal(order[j] == 0 ? SocketGame.UserName : "Уралдаанч " + order[j], game.Text(row + "Name"));
            Assert.Equal(chips[j], game.Text(row + "ChipsText"));
            Assert.Equal(xp[j].Length > 0, game.Shown(row + "Xp"));
            if (xp[j].Length > 0)
            {
                Assert.Equal(xp[j], game.Text(row + "XpText"));
            }
            Assert.Equal(j == 0, game.Shown(row + "Trophy"));
            var back = game.Game.Find(row).GetComponent<Image>()!.Color;
            Assert.Equal(j == me ? RaceResultsView.MyRowColor : RaceResultsView.OtherRowColor, back);
        }
        var paid = int.Parse(chips[me].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // The chips are in the balance as soon as the results show, before any animation has run.
        Assert.Equal(1000 + paid, ChipsControl.CHIPS_COUNT);
        Assert.False(game.Shown("WinNormalButtons"));

        game.Host.Advance(3.1);
        Assert.True(game.Shown("WinNormalButtons"));
        // Leaves time for the stars to finish. The chips are then compared again, so a second
        // payment made later would show up.
        game.Host.Advance(10);
        Assert.Equal(xpBefore + (xp[me].Length > 0 ? int.Parse(xp[me].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture) : 0), TsolControl.XP);
        Assert.Equal(1000 + paid, ChipsControl.CHIPS_COUNT);
    }

    [Fact]
    public void A_private_room_pays_the_whole_pot_to_the_winner_and_shows_the_stake_lost_by_the_others()
    {
        using var game = new ResultsGame(4, LobbyType.PRIVATE, stake: 500, chips: 1500);
        game.Show(ResultsGame.Order(0, 1, 2, 3));

        // The pot is four stakes of 500, so the winner's row shows +2000 and the other three show
        // the stake as a loss.
        Assert.Equal(["+2000", "-500", "-500", "-500"], Enumerable.Range(0, 4).Select(j => game.Text("WinRow" + j + "ChipsText")));
        // Only the winnings are added to the starting balance: 1500 + 2000 = 3500.
        Assert.Equal(3500, ChipsControl.CHIPS_COUNT);
        Assert.True(game.Shown("WinJoinerButtons"));
        Assert.False(game.Shown("WinCreatorButtons"));
        game.Host.Advance(10);
        // The public buttons have to stay hidden in a private room even after the delay that
        // brings them up in a public race.
        Assert.False(game.Shown("WinNormalButtons"));
        Assert.Empty(game.Sent("CoinsNotEnought"));
    }

    [Fact]
    public void A_chips_value_of_zero_hides_the_chips_text_and_an_xp_of_zero_its_group()
    {
        using var game = new ResultsGame(2);
        var row = game.Panel.playerInWins[0];
        row.SetAddChipsTxt(0);
        row.SetAddXPTxt(0);
        game.Host.Step();
        // The two hide at different levels: chips switch off the text's own node, experience the
        // group around the text.
        Assert.False(row.chipsTxt!.Node.ActiveSelf);
        Assert.False(row.xpParent!.ActiveSelf);
        row.SetAddChipsTxt(-40);
        row.SetAddXPTxt(-3);
        // A negative value shows its own minus sign and gets no plus in front.
        Assert.Equal("-40", row.chipsTxt.Text);
        Assert.Equal("-3", row.xpTxt!.Text);
    }

    [Fact]
    public void A_race_the_server_ended_lists_the_finishers_then_the_player_without_a_place_and_pays_nothing()
    {
        using var game = new ResultsGame(5, chips: 1000);
        var xp = TsolControl.XP;
        // Slot 2 is added twice on purpose, to show that a repeated disconnect still gives one
        // row.
        game.Panel.disconnectedPlayers.Add(2);
        game.Panel.disconnectedPlayers.Add(3);
        game.Panel.disconnectedPlayers.Add(2);
        game.Panel.ActivePanel();
        // Slots 3 and 4 are the only finishers. They take rows 0 and 1, and the player follows in
        // row 2 with an empty place.
        game.Panel.BaynHodood(ResultsGame.Order(3, 4));
        game.Host.Step();

        Assert.Equal("#6", game.Text("WinHeader"));
        Assert.Equal(["Уралдаанч 3", "Уралдаанч 4", SocketGame.UserName], Enumerable.Range(0, 3).Select(j => game.Text("WinRow" + j + "Name")));
        Assert.Equal("", game.Text("WinRow2Place"));
        Assert.Equal("Морь 3", game.Text("WinRow0Horse"));
        Assert.NotNull(game.Game.Find("WinRow0HorseIcon").GetComponent<Image>()!.Sprite);
        Assert.False(game.Shown("WinRow2Chips"));
        Assert.False(game.Shown("WinRow2Xp"));
        // Slot 3 finished before it dropped, so only slot 2 is listed as left, once, at the bottom place.
        Assert.False(game.Shown("WinRow3"));
        // Racers who left fill the list from the bottom, so slot 2 lands in row 4 and row 3 stays
        // hidden between the two groups.
        Assert.Equal("Уралдаанч 2", game.Text("WinRow4Name"));
        Assert.Equal("АЙРГИЙН 5", game.Text("WinRow4Place"));
        Assert.True(game.Shown("WinRow4Left"));
        Assert.False(game.Shown("WinRow0Left"));
        Assert.True(game.Shown("WinNormalButtons"));

        game.Host.Advance(10);
        // Ten seconds on, the balance and experience are as they were, so no delayed reward
        // arrives either.
        Assert.Equal(1000, ChipsControl.CHIPS_COUNT);
        Assert.Equal(xp, TsolControl.XP);
        Assert.True(GameData.LOBBY.GAME_DONE);
    }

    [Fact]
    public void A_racer_who_drops_out_after_the_player_finished_is_marked_as_left_and_play_again_goes()
    {
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 100, creator: true);
        game.Show(ResultsGame.Order(0, 1, 2));
        // Seen before the exit, so its absence afterwards is known to come from the exit.
        Assert.True(game.Shown("WinPlayAgainButton"));
        // Slot 1 finished second and so sits in row 1, the row expected to turn into a left one.
        game.Panel.OnPlayerExit(1);
        game.Host.Step();
        Assert.True(game.Shown("WinRow1Left"));
        Assert.Equal(RaceResultsView.ExitedRowColor, game.Game.Find("WinRow1").GetComponent<Image>()!.Color);
        Assert.False(game.Shown("WinPlayAgainButton"));
        Assert.True(game.Shown("WinPlayerExitAlert"));
    }
}
