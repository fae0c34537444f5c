/*
 * Covers the ways out of the results panel: leaving, closing the room, playing again and sending
 * the room back, plus the cases where lives, chips or racers run short. Each test builds a
 * ResultsGame, shows a finishing order, presses a button or lets the panel react by itself, and
 * checks which events reached the lobby and which scene is active. Lives come from the static
 * HearthControl.HEARTH_COUNT, so tests that depend on them set it before Show, as the panel
 * chooses its buttons while it is being filled.
 */
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests.Results;

public sealed class WinPanelButtonTests
{
    [Fact]
    public void Leaving_a_public_race_tells_the_lobby_and_goes_back_to_the_menu()
    {
        using var game = new ResultsGame(3);
        game.Show(ResultsGame.Order(0, 1, 2));
        // The buttons of a public race are hidden when the results first appear and are up after
        // this wait; pressing sooner would find them hidden.
        game.Host.Advance(3.1);
        game.Game.Press("WinExitButton");
        game.Host.Step(2);
        Assert.Single(game.Sent("exitGame"));
        Assert.Empty(game.Sent("playAgain"));
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
    }

    [Fact]
    public void The_room_creator_closing_the_room_ends_it_for_everyone()
    {
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 100, creator: true);
        game.Show(ResultsGame.Order(0, 1, 2));
        game.Game.Press("WinCloseRoomButton");
        game.Host.Step(2);
        // Closing goes out as playAgain with isPlay false and not as exitGame. The whole JSON is
        // compared, so the empty fields have to be sent too.
        Assert.Equal("{\"isPlay\":false,\"serverUrl\":\"\",\"lobbyId\":\"\",\"status\":0}", Assert.Single(game.Sent("playAgain")));
        Assert.Empty(game.Sent("exitGame"));
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
    }

    [Fact]
    public void The_room_creator_plays_again_or_sends_everyone_back_to_the_room()
    {
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 100, creator: true);
        HearthControl.HEARTH_COUNT = 2;
        game.Show(ResultsGame.Order(1, 0, 2));
        Assert.True(game.Shown("WinCreatorButtons"));
        game.Game.Press("WinPlayAgainButton");
        game.Host.Step();
        Assert.Equal("{\"isPlay\":true,\"serverUrl\":\"\",\"lobbyId\":\"\",\"status\":0}", Assert.Single(game.Sent("playAgain")));
        game.Game.Press("WinGotoHomeButton");
        game.Host.Step();
        Assert.Equal("null", Assert.Single(game.Sent("GotoMainScene")));
        // Sending the room back only tells the server; the creator's own scene does not change on
        // the press.
        Assert.Equal(ResultsGame.SceneName, game.Game.SceneName);
    }

    [Fact]
    public void Play_again_with_fewer_than_two_racers_left_says_so_and_sends_nothing()
    {
        using var game = new ResultsGame(2, LobbyType.PRIVATE, stake: 100, creator: true);
        HearthControl.HEARTH_COUNT = 2;
        // Marks slot 1 as gone before the results are shown: two racers less one leaves only the
        // player, below the two a new race needs.
        game.Panel.disconnectedPlayers.Add(1);
        game.Show(ResultsGame.Order(0));
        // Calls the handler directly, so the check inside it is tested whatever state the button
        // is in.
        game.Panel.OnClickPlayAgain();
        game.Host.Step();
        Assert.Equal(WinPanel.TooFewPlayersText, game.AlertText);
        Assert.Empty(game.Sent("playAgain"));
    }

    [Fact]
    public void Play_again_is_only_offered_when_every_racer_is_accounted_for()
    {
        using var game = new ResultsGame(4, LobbyType.PRIVATE, stake: 100, creator: true);
        HearthControl.HEARTH_COUNT = 2;
        game.Panel.disconnectedPlayers.Add(3);
        game.Show(ResultsGame.Order(0, 1, 2));
        // Three racers finished and the fourth is disconnected, which is enough to block another
        // race at once, while going back to the room stays possible.
        Assert.False(game.Panel.playAgainBtn!.Interactable);
        Assert.True(game.Panel.gotoHomeBtn!.Interactable);
    }

    [Fact]
    public void A_creator_without_lives_can_neither_play_again_nor_send_the_room_back()
    {
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 100, creator: true);
        HearthControl.HEARTH_COUNT = 0;
        game.Show(ResultsGame.Order(0, 1, 2));
        Assert.False(game.Shown("WinPlayAgainButton"));
        Assert.False(game.Shown("WinGotoHomeButton"));
        // Closing the room needs no life, so the creator still has a way out.
        Assert.True(game.Shown("WinCloseRoomButton"));
        Assert.True(game.Shown("WinCoinsNotEnoughAdmin"));
        Assert.True(game.Shown("MiniGreenAlert"));
        Assert.Equal(WinPanel.NoLivesText, game.Text("MiniGreenAlertText"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_cannot_cover_the_next_stake_leaves_the_room_and_the_server_hears_why(bool creator)
    {
        // The player holds 200 chips against a stake of 500, and second place wins nothing, so the
        // next stake is out of reach.
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 500, creator: creator, chips: 200);
        HearthControl.HEARTH_COUNT = 2;
        game.Show(ResultsGame.Order(1, 0, 2));
        Assert.Equal("null", Assert.Single(game.Sent("CoinsNotEnought")));
        // No button was pressed: showing the results is enough to send both the reason and the
        // exit.
        Assert.Single(game.Sent("exitGame"));
        Assert.Equal(WinPanel.NoCoinsLeaveText, game.AlertText);
        if (creator)
        {
            Assert.False(game.Shown("WinGotoHomeButton"));
        }
    }

    [Fact]
    public void A_refused_play_again_ends_the_panel_as_leaving_does()
    {
        using var game = new ResultsGame(3, LobbyType.PRIVATE, stake: 100);
        game.Show(ResultsGame.Order(0, 1, 2));
        // The player is not the creator here, so the refusal arrives from the server as an event
        // and not through a button.
        game.Peer.Emit("playAgain", "{\"isPlay\":false,\"status\":2}");
        game.Host.Step(2);
        Assert.Equal(SceneNames.Main, game.Game.SceneName);
        // The panel went with its scene; the lobby socket no longer reaches it.
        Assert.Null(Velmora.Game.Net.LobbyHooks.Current.WinPanel_AdminCanceled);
        // ResultsGame.Panel reads this static field, so a leftover instance would hand out a panel
        // whose scene is gone.
        Assert.Null(WinPanel.Instance);
    }
}
