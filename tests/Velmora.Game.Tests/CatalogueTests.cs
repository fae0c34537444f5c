/*
 * Checks the tables behind game types, age classes, player limits and lobby types, then the tabs
 * and the panel that set GameData.LOBBY.GAME_TYPE. The table tests read fixed data and need no
 * game. The picker tests run in a GameFixture, whose frames move the tab marker. MakeTabs sets six
 * tabs 100 units apart, so the marker's X tells which tab it stands on.
 */
using System.Numerics;
using Velmora.Engine.UI;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// In these rows the game type is 14 plus the age class, as in 17 = 14 + 3, and RaceGameTypeOf
    /// has to lead back from the age.
    /// </summary>
    [Theory]
    [InlineData(14, 0, "Даага", "Дааганы уралдаан")]
    [InlineData(17, 3, "Соёолон", "Соёолонгийн уралдаан")]
    [InlineData(19, 5, "Их нас", "Их насны уралдаан")]
    public void Race_game_types_map_to_age_classes(int gameType, int age, string horse, string game)
    {
        Assert.True(GameCatalogue.IsHorseRace(gameType));
        Assert.Equal(age, GameCatalogue.AgeClassOf(gameType));
        Assert.Equal(horse, GameData.Games.HorseNames[age]);
        Assert.Equal(game, GameData.Games.GameNames[gameType]);
        Assert.Equal(gameType, GameCatalogue.RaceGameTypeOf(age));
    }

    /// <summary>
    /// 13 and 20 lie just outside the races. The answer is null and not 0, because 0 is a real age
    /// class.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(20)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Other_game_types_are_no_races(int gameType)
    {
        Assert.False(GameCatalogue.IsHorseRace(gameType));
        Assert.Null(GameCatalogue.AgeClassOf(gameType));
    }

    [Fact]
    public void The_tables_have_their_sizes_and_the_oldest_races_have_no_player_limit()
    {
        Assert.Equal(20, GameData.Games.GameNames.Count);
        Assert.Equal(6, GameData.Games.HorseNames.Count);
        // With 17 entries the last index is 16, so type 16 still has a limit, while 17 and 19 lie
        // past the end and give null.
        Assert.Equal(17, GameData.Games.MAX_PLAYERS.Count);
        Assert.Equal(12, GameCatalogue.MaxPlayersOf(7));
        Assert.Equal(5, GameCatalogue.MaxPlayersOf(16));
        Assert.Null(GameCatalogue.MaxPlayersOf(17));
        Assert.Null(GameCatalogue.MaxPlayersOf(19));
    }

    /// <summary>
    /// The chips required are not the number in the type's name: CHIP_500 needs 2500 and CHIP_1000
    /// needs 10000, while CHIP_100 needs just 100.
    /// </summary>
    [Theory]
    [InlineData(LobbyType.PRIVATE, 0, "ХУВИЙН ӨРӨӨ", 0)]
    [InlineData(LobbyType.COMPETITION, 1, "ТЭМЦЭЭН", 0)]
    [InlineData(LobbyType.CHIP_100, 2, "ШИНЭ ТОГЛОГЧ", 100)]
    [InlineData(LobbyType.CHIP_500, 3, "СОНИРХОГЧ", 2500)]
    [InlineData(LobbyType.CHIP_1000, 4, "ДУНД", 10000)]
    [InlineData(LobbyType.CHIP_5000, 5, "ДЭЭД", 50000)]
    [InlineData(LobbyType.CHIP_10000, 6, "МЭРГЭН", 100000)]
    [InlineData(LobbyType.FREE, 7, "", 0)]
    [InlineData(LobbyType.PRO, 8, "", 0)]
    public void Lobby_types_carry_their_value_title_and_chips(LobbyType type, int value, string title, int chips)
    {
        Assert.Equal(value, (int)type);
        Assert.Equal(title, LobbyTypes.Title(type));
        Assert.Equal(chips, LobbyTypes.ChipsRequired(type));
    }

    [Fact]
    public void The_title_list_has_ten_entries_no_type_is_nine_and_none_has_no_title()
    {
        // Ten titles cover the indexes 0 to 9, but NONE is 10, one past the end, so Title must
        // answer with an empty string there. Its chips are null, unlike the 0 of a lobby that
        // needs none.
        Assert.Equal(10, LobbyTypes.LOBBY_NAMES.Count);
        Assert.False(Enum.IsDefined(typeof(LobbyType), 9));
        Assert.Equal(10, (int)LobbyType.NONE);
        Assert.Equal("", LobbyTypes.Title(LobbyType.NONE));
        Assert.Null(LobbyTypes.ChipsRequired(LobbyType.NONE));
    }
}

public sealed class GamePickerTests
{
    private sealed record Tabs(SelectGameType Select, Button[] Buttons, Label[] Texts, Node Marker);

    private static Tabs MakeTabs(Node parent, Color normal)
    {
        var buttons = new Button[6];
        var texts = new Label[6];
        for (var i = 0; i < 6; i++)
        {
            var node = new Node("Tab" + i, parent);
            node.Transform.LocalPosition = new Vector3(100 * i, 0, 0);
            buttons[i] = node.AddComponent<Button>();
            texts[i] = new Node("TabText" + i, node).AddComponent<Label>();
        }
        var marker = new Node("Marker", parent);
        // The tabs and marker are made first and the fields filled before the component joins the
        // node, because it selects a tab at once: the first test reads the result without stepping
        // a frame.
        var select = parent.AddComponent(new SelectGameType { indicator = marker, buttons = buttons, texts = texts, normalColor = normal });
        return new Tabs(select, buttons, texts, marker);
    }

    [Fact]
    public void The_race_tabs_open_on_the_four_year_olds_every_time()
    {
        using var game = new GameFixture();
        var panel = new Node("Ages");
        var tabs = MakeTabs(panel, Color.Gray);
        // Tabs run from the oldest to the youngest, so the game type is 19 minus the tab's index:
        // tab 2 gives 17, and tab 5 gives 14.
        Assert.Equal(17, GameData.LOBBY.GAME_TYPE);
        Assert.Equal(new Vector3(200, 0, 0), tabs.Marker.Transform.Position);
        Assert.Equal(Color.White, tabs.Texts[2].Color);
        Assert.Equal(Color.Gray, tabs.Texts[0].Color);

        // Another tab is chosen first, so that hiding and showing the panel has something to
        // reset.
        tabs.Select.SelectGameTypeForce(0);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(17, GameData.LOBBY.GAME_TYPE);
    }

    [Fact]
    public void A_tap_glides_the_marker_in_a_quarter_second_and_only_then_changes_the_game()
    {
        using var game = new GameFixture();
        game.Host.FixedFrameSeconds = 0.05;
        var tabs = MakeTabs(new Node("Ages"), Color.Gray);
        game.Host.Step();

        tabs.Buttons[4].Press();
        // Three frames of 0.05 s make 0.15 s, so the marker is still between tab 2 at 200 and tab
        // 4 at 400. Six frames make 0.3 s, past the quarter second.
        game.Host.Step(3);
        Assert.Equal(17, GameData.LOBBY.GAME_TYPE);
        var x = tabs.Marker.Transform.Position.X;
        Assert.InRange(x, 201, 399);

        game.Host.Step(3);
        Assert.Equal(15, GameData.LOBBY.GAME_TYPE);
        Assert.Equal(new Vector3(400, 0, 0), tabs.Marker.Transform.Position);
        Assert.Equal(Color.White, tabs.Texts[4].Color);
        Assert.All(tabs.Texts.Where((_, i) => i != 4), t => Assert.Equal(Color.Gray, t.Color));
    }

    [Fact]
    public void Two_quick_taps_leave_the_second_selected_and_the_first_never_current()
    {
        using var game = new GameFixture();
        game.Host.FixedFrameSeconds = 0.05;
        var tabs = MakeTabs(new Node("Ages"), Color.Gray);
        game.Host.Step();
        // Collects the game type after each frame, so that even a brief change to 19, the first
        // tab's game, would be noticed.
        var seen = new HashSet<int>();

        tabs.Buttons[0].Press();
        game.Host.Step();
        // The second tap comes one frame into the first glide, which must then never finish.
        tabs.Buttons[5].Press();
        for (var i = 0; i < 20; i++)
        {
            game.Host.Step();
            seen.Add(GameData.LOBBY.GAME_TYPE);
        }

        Assert.Equal(14, GameData.LOBBY.GAME_TYPE);
        Assert.DoesNotContain(19, seen);
        Assert.Equal(new Vector3(500, 0, 0), tabs.Marker.Transform.Position);
    }

    [Fact]
    public void The_picker_reapplies_the_current_game_shows_the_chips_and_shifts_its_content_by_the_screen_width()
    {
        using var game = new GameFixture();
        game.Host.Scenes.LoadScene(SceneNames.Main);
        game.Host.Step();
        // Hidden first, so that their showing later is the picker's doing.
        ViewControl.Instance!.HideChips();
        var content = new Node("Content");
        // No coordinate is zero, so the check can tell that X is replaced and not added to (-269,
        // not -219), while Y and Z are kept.
        content.Transform.LocalPosition = new Vector3(50, 7, 3);
        new Node("Picker").AddComponent(new GamesScrollPanel { contentTrans = content });
        game.Host.Step();

        Assert.True(game.IsShown("ChipsParent"));
        Assert.Contains("Gametype: 4", game.Log.Lines);
        // 1280 × −404 / 1920 in integer arithmetic.
        Assert.Equal(new Vector3(-269, 7, 3), content.Transform.LocalPosition);

        var picker = game.Find("Picker").GetComponent<GamesScrollPanel>()!;
        // Unlike a tab, this click changes the game at once, with no frame in between.
        picker.OnClickGameType(18);
        Assert.Equal(18, GameData.LOBBY.GAME_TYPE);
        Assert.Equal("Gametype: 18", game.Log.Lines.Last(l => l.StartsWith("Gametype: ", StringComparison.Ordinal)));
    }
}
