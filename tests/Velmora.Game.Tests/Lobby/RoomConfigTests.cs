/*
 * Checks the settings a player picks before making a private room: stake, race, score mode and
 * maximum score, and what the Done button does with them. RoomGame puts a SocketGame in the menu
 * and then writes the chips, lives and horses the test asks for. Horse rooms are reached by
 * OpenSettings through the menu's buttons, card rooms by Settings, which opens the panel directly.
 * After Done the tests read either the stored settings through Configs or a refusal through Alert
 * and ChipsAlert. The game type, the stored settings and the stable are static, so tests that
 * depend on their starting values set them first.
 */
using Velmora.Engine.UI;
using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Lobby;

/// <summary>The menu with a player whose chips, lives and stable the test sets, in front of the room settings.</summary>
internal sealed class RoomGame : IDisposable
{
    /// <summary>
    /// With no ages given the stable is empty, which is enough for the card rooms; a horse room
    /// that should be let through needs a horse of the race's age.
    /// </summary>
    public RoomGame(int chips = 100000, int lives = 5, params int[] horseAges)
    {
        Socket = new SocketGame();
        Socket.OpenMenu();
        Game.Settle();
        // Written after the menu has opened and settled, so these are the last values stored
        // before the test acts.
        Game.Store.SetInt(LocalKeys.CHIPS_KEY, chips);
        Game.Store.SetInt(LocalKeys.HEARTH_KEY, lives);
        // Each age makes one horse, with ids counting from 1 and Zus from 0. Ages 1 and 3, for
        // example, give horse 1 with Zus 0 and horse 2 with Zus 1. The list is static and is
        // replaced whole for each game.
        HorsesManager.HORSES = new Horses { List = [.. horseAges.Select((age, i) => new Horse { Id = i + 1, Name = "Морь" + i, Zus = i, Age = age })] };
    }

    public SocketGame Socket { get; }

    public GameFixture Game => Socket.Game;

    public ToastControl Toast => ToastControl.Instance!;

    /// <summary>The general alert's text while it shows, else "".</summary>
    public string Alert => Toast.panel!.ActiveSelf ? Toast.messageTxt!.Text : "";

    /// <summary>
    /// The chips popup is separate from the general alert: a card room's refusal over chips is read
    /// here, a horse room's through Alert. It gives "" while the popup is hidden.
    /// </summary>
    public string ChipsAlert => Toast.chipNotEnoughtVisual!.ActiveSelf ? Toast.chipNotEnoughtTxt!.Text : "";

    /// <summary>
    /// The stored settings as type=value pairs in the order they were stored, such as "4=1 2=500
    /// 3=45", so a comparison checks the order too. Nothing stored gives "".
    /// </summary>
    public string Configs => string.Join(" ", RoomConfigAbs.StoredConfigs().Select(c => c.Type + "=" + c.Value));

    /// <summary>The settings view as a player reaches it: play with a friend, then make a room.</summary>
    public void OpenSettings()
    {
        Game.Press("PlayWithFriendButton");
        Game.Press("CreateRoomButton");
        Game.Host.Step();
    }

    /// <summary>The settings of a game type, opened directly (the card rooms have no way in from the menu).</summary>
    public T Settings<T>(int gameType) where T : RoomConfigAbs
    {
        // T must be the settings class that belongs to gameType, as in 0 with RoomMuushigConfig, 1
        // with RoomPoker13Config and 15 with RoomNuhConfig. The lookup at the end is not checked
        // for null, so a wrong pair only shows up later in the test.
        GameData.LOBBY.GAME_TYPE = gameType;
        ViewControl.Instance!.ShowRoomConfigsPanel();
        var panel = Game.Find("RoomConfigsPanel");
        panel.GetComponent<RoomConfigsPanel>()!.OpenPanel(gameType);
        Game.Host.Step();
        return panel.GetComponentInChildren<T>()!;
    }

    public void Dispose() => Socket.Dispose();
}

public sealed class RoomConfigTests
{
    private static Button Find(RoomGame game, string name) => game.Game.Find(name).GetComponent<Button>()!;

    /// <summary>A tap on a value, which turns its own button off as it is chosen (so only where the tap went is checked).</summary>
    private static void Choose(RoomGame game, string name)
    {
        game.Game.Host.Step();
        var tap = game.Game.Host.Ui.TapCentreOf(game.Game.Find(name));
        Assert.Same(Find(game, name), tap.Receiver);
    }

    [Fact]
    public void The_stake_picker_starts_at_nothing_steps_through_the_values_and_marks_the_chosen_one()
    {
        using var game = new RoomGame(horseAges: [0]);
        game.OpenSettings();
        Assert.Equal("RoomNuhConfig", string.Join(" ", game.Game.Find("RoomConfigsBody").Children.Where(c => c.ActiveSelf).Select(c => c.Name)));
        var amount = game.Game.Find("RoomNuhStakeAmountText").GetComponent<Label>()!;
        // At the lowest stake minus is off, and at the highest one plus is off, so the picker
        // stops at both ends instead of wrapping as the race does.
        Assert.Equal(("0", false, true), (amount.Text, Find(game, "RoomNuhStakeMinus").Interactable, Find(game, "RoomNuhStakePlus").Interactable));

        game.Game.Press("RoomNuhStakePlus");
        game.Game.Press("RoomNuhStakePlus");
        Assert.Equal(("500", true), (amount.Text, Find(game, "RoomNuhStakeMinus").Interactable));

        game.Game.Press("RoomNuhStakeAmount");
        Assert.True(game.Game.IsShown("RoomNuhStakeValues"));
        Assert.Equal(
            "0 100 500 1000 2500 5000 10000 25000 50000 100000",
            string.Join(" ", Enumerable.Range(0, 10).Select(i => game.Game.Find("RoomNuhStakeValue" + i + "Text").GetComponent<Label>()!.Text)));
        // Two steps up from 0 lead to 500, the value at index 2, so that button is the one marked
        // by being off.
        Assert.False(Find(game, "RoomNuhStakeValue2").Interactable);

        Choose(game, "RoomNuhStakeValue9");
        Assert.Equal(("100000", false, false), (amount.Text, Find(game, "RoomNuhStakePlus").Interactable, game.Game.IsShown("RoomNuhStakeValues")));
        Assert.True(Find(game, "RoomNuhStakeValue2").Interactable);
        Assert.False(Find(game, "RoomNuhStakeValue9").Interactable);

        // One step down from index 9 gives 50000 and turns plus on again, so a value picked from
        // the list and the step buttons share one position.
        game.Game.Press("RoomNuhStakeMinus");
        Assert.Equal(("50000", true), (amount.Text, Find(game, "RoomNuhStakePlus").Interactable));
    }

    /// <summary>
    /// Each refusal breaks one condition only: no lives, 499 chips against a stake of 500, or
    /// horses of ages 1 and 3 for a race that takes age 2. The accepted rows sit on the limits,
    /// with exactly 500 chips for 500 and no chips for a stake of 0.
    /// </summary>
    [Theory]
    // lives, chips, owned age classes, stake step → what the player hears ("" = the room is asked for)
    [InlineData(0, 5000, new[] { 2 }, 1, "lives")]
    [InlineData(5, 499, new[] { 2 }, 2, RoomConfigAbs.NotEnoughChipsText)]
    [InlineData(5, 5000, new[] { 1, 3 }, 2, RoomNuhConfig.NoHorseText)]
    [InlineData(5, 500, new[] { 2 }, 2, "")]
    [InlineData(5, 0, new[] { 2 }, 0, "")]
    public void A_horse_room_needs_a_life_the_stake_and_a_horse_of_its_age_before_it_is_asked_for(int lives, int chips, int[] ages, int steps, string expected)
    {
        using var game = new RoomGame(chips, lives, ages);
        GameData.LOBBY.GAME_TYPE = 16;
        // Emptied first, because the refused cases expect to find no stored settings at the end.
        GameData.LOBBY.ROOM_CONFIGS = "";
        game.OpenSettings();
        Assert.Equal("Хязаалангийн уралдаан", game.Game.Find("RoomRaceName").GetComponent<Label>()!.Text);
        for (var i = 0; i < steps; i++)
        {
            game.Game.Press("RoomNuhStakePlus");
        }

        game.Game.Press("RoomConfigsDone");

        var asked = expected.Length == 0;
        // A missing life opens its own panel rather than the general alert, so that row is checked
        // by what is shown and not by text.
        Assert.Equal(expected == "lives", game.Game.IsShown("HearthLostPanel"));
        if (expected != "lives")
        {
            Assert.Equal(expected, asked ? "" : game.Alert);
        }
        Assert.Equal(!asked, game.Game.IsShown("RoomConfigsPanel"));
        // The stake is stored as type 2 only when the room is asked for; two steps, for example,
        // give "2=500". A refusal stores nothing and leaves the settings panel open.
        Assert.Equal(asked ? "2=" + new[] { 0, 100, 500 }[steps] : "", game.Configs);
    }

    [Fact]
    public void The_race_of_a_room_steps_round_the_six_age_classes()
    {
        using var game = new RoomGame(horseAges: [5]);
        // Type 7 is not one of the horse races, and opening the settings replaces it with 14, the
        // first of them.
        GameData.LOBBY.GAME_TYPE = 7;
        game.OpenSettings();
        var name = game.Game.Find("RoomRaceName").GetComponent<Label>()!;
        Assert.Equal(("Дааганы уралдаан", 14), (name.Text, GameData.LOBBY.GAME_TYPE));
        // The types run from 14 to 19 and wrap: back from 14 gives 19, then two steps forward pass
        // 14 and end on 15.
        game.Game.Press("RoomRacePrev");
        Assert.Equal(("Их насны уралдаан", 19), (name.Text, GameData.LOBBY.GAME_TYPE));
        game.Game.Press("RoomRaceNext");
        game.Game.Press("RoomRaceNext");
        Assert.Equal(("Шүдлэнгийн уралдаан", 15), (name.Text, GameData.LOBBY.GAME_TYPE));
        game.Game.Press("RoomConfigsBack");
        Assert.Equal("Menu BtmNavi ChipsParent", MenuScene.Shown(game.Game));
    }

    /// <summary>
    /// Values outside the range move to its nearer end, 5 to 10 and 70 to 50, while an empty field
    /// falls back to the starting value of 30.
    /// </summary>
    [Theory]
    [InlineData("5", "10")]
    [InlineData("70", "50")]
    [InlineData("30", "30")]
    [InlineData("", "30")]
    public void The_poker_maximum_score_is_kept_between_10_and_50(string typed, string kept)
    {
        using var game = new RoomGame();
        var poker = game.Settings<RoomPoker13Config>(1);
        Assert.Equal("30", poker.maxScoreInput!.Text);
        poker.maxScoreInput.Text = typed;
        poker.OnMaxScoreEdited();
        Assert.Equal(kept, poker.maxScoreInput.Text);
    }

    [Theory]
    [InlineData(false, RoomPoker13Config.RoundModeText, "2=500")]
    [InlineData(true, RoomPoker13Config.ScoreModeText, "4=1 2=500 3=45")]
    public void Poker_stores_three_settings_in_score_mode_and_one_in_round_mode(bool scoreMode, string modeText, string stored)
    {
        using var game = new RoomGame(chips: 600);
        var poker = game.Settings<RoomPoker13Config>(1);
        if (scoreMode)
        {
            game.Game.Press("RoomPoker13ScoreMode");
        }
        Assert.Equal((modeText, scoreMode, scoreMode, !scoreMode), (
            poker.scoreModeTxt!.Text,
            poker.maxScoreInput!.Node.ActiveSelf,
            game.Game.IsShown("RoomPoker13ScoreStake"),
            game.Game.IsShown("RoomPoker13RoundStake")));
        // The score is typed in both modes, but round mode must leave it out of what it stores.
        // Select(2) is the stake of 500, which the 600 chips cover.
        poker.maxScoreInput.Text = "45";
        poker.selectChips!.Select(2);

        game.Game.Press("RoomConfigsDone");

        Assert.Equal(stored, game.Configs);
        Assert.False(game.Game.IsShown("RoomConfigsPanel"));
    }

    [Fact]
    public void A_card_room_the_player_cannot_cover_shows_the_chips_alert_and_opens_nothing()
    {
        using var game = new RoomGame(chips: 999);
        GameData.LOBBY.ROOM_CONFIGS = "";
        var muushig = game.Settings<RoomMuushigConfig>(0);
        // Step 4 costs more than the 999 chips, while step 2 further down is 500 and passes.
        muushig.selectChips!.Select(4);
        game.Game.Press("RoomConfigsDone");
        Assert.Equal(RoomConfigAbs.NotEnoughChipsText, game.ChipsAlert);
        Assert.Equal("", game.Configs);
        game.Toast.chipNotEnoughtVisual!.SetActive(false);

        muushig.selectChips.Select(2);
        muushig.startScoreInput!.Text = "21";
        game.Game.Press("RoomConfigsDone");
        Assert.Equal("2=500 3=21", game.Configs);
    }

    [Fact]
    public void Settings_from_the_server_update_what_each_panel_shows_and_stores()
    {
        using var game = new RoomGame();
        var poker = game.Settings<RoomPoker13Config>(1);
        poker.OnConfigChanged(new LobbyConfig { Type = 4, Value = 1 });
        poker.OnConfigChanged(new LobbyConfig { Type = 3, Value = 40 });
        poker.OnConfigChanged(new LobbyConfig { Type = 2, Value = 2500 });
        // One message of type 2 changes both stake texts and the shared private stake, whichever
        // mode is showing.
        Assert.Equal((true, RoomPoker13Config.ScoreModeText, "40", "2500", "2500", 2500), (
            NetworkClient.POKER13_SCORE_MODE, poker.scoreModeTxt!.Text, poker.maxScoreTxt!.Text,
            poker.scoreStakeTxt!.Text, poker.roundStakeTxt!.Text, GameData.Common.PRIVATE_CHIPS));

        var nuh = game.Settings<RoomNuhConfig>(15);
        nuh.OnConfigChanged(new LobbyConfig { Type = 5, Value = 30 });
        nuh.OnConfigChanged(new LobbyConfig { Type = 2, Value = 100 });
        // Type 3 means nothing to a horse room: the experience stake and the chips keep the values
        // set by the two messages before it.
        nuh.OnConfigChanged(new LobbyConfig { Type = 3, Value = 7 });
        Assert.Equal((30, 100), (nuh.xpStake, GameData.Common.PRIVATE_CHIPS));
    }
}
