/*
 * Checks the race header on the small scene that ResultsGame builds: its title, round text, time
 * window, clock, voice switch and next-round count. Each test constructs its own game, acts
 * through the static PlaySceneUi.Instance or the results panel, steps the host and then reads
 * nodes by name. The scene is already loaded and stepped when the constructor returns, so state
 * the header needs while it is built goes into the beforeScene callback.
 */
using System.Globalization;
using Velmora.Game.Race;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Tests.Results;

public sealed class PlaySceneUiTests
{
    [Fact]
    public void The_header_titles_a_lobby_by_its_type_and_makes_its_hidden_results_panel_the_one_the_race_opens()
    {
        using var game = new ResultsGame(3, LobbyType.CHIP_500);
        Assert.Equal(LobbyTypes.Title(LobbyType.CHIP_500), game.Text("RaceRoomName"));
        Assert.Same(game.Game.Find("WinPanel").GetComponent<WinPanel>(), WinPanel.Instance);
        Assert.False(game.Shown("WinPanel"));
        game.Panel.ActivePanel();
        game.Host.Step();
        Assert.True(game.Shown("WinPanel"));
        Assert.Equal(SocketGame.UserName, game.Text("WinProfileName"));
    }

    /// <summary>
    /// Round 0 expects the final-round wording and no time window. Round 2 of 3 expects "1/3", not
    /// "2/3", together with the window.
    /// </summary>
    public static TheoryData<int, int, string, bool> Rounds => new()
    {
        { 0, 3, "ҮЕ: ЭЦСИЙН", false },
        { 2, 3, "ҮЕ: 1/3", true },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_competition_round_shows_its_name_round_window_and_a_running_clock(int round, int total, string roundText, bool window)
    {
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var end = start.AddMinutes(30);
        using var game = new ResultsGame(3, LobbyType.COMPETITION, beforeScene: () =>
        {
            GameData.COMPETITION.CURRENT_COMP_ID = 7;
            PlaySceneUi.CurrentRound = () => new CompetitionRound("Наадам", round, total, start, end);
        });
        Assert.Equal("Наадам", game.Text("RaceRoomName"));
        Assert.Equal(roundText, game.Text("RaceRoundText"));
        Assert.Equal(window, game.Shown("RaceStartEndTime"));
        if (window)
        {
            // The start and end are UTC, so the expected text is converted to local time and the
            // test passes in any time zone; at UTC+8 it would read 20:00-20:30.
            Assert.Equal(start.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + "-" + end.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture), game.Text("RaceStartEndTime"));
        }
        Assert.Equal(Time.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture), game.Text("RaceTimeText"));
        // The expectation is worked out afresh from Time.Now after the advance, so a label that
        // does not keep up with the clock fails here.
        game.Host.Advance(2);
        Assert.Equal(Time.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture), game.Text("RaceTimeText"));
    }

    [Theory]
    [InlineData(LobbyType.PRIVATE, true)]
    [InlineData(LobbyType.FREE, false)]
    public void The_voice_switch_changes_the_rooms_setting_only_in_a_private_room(LobbyType lobby, bool sent)
    {
        using var game = new ResultsGame(2, lobby);
        PlaySceneUi.Instance!.VoiceToggle(true);
        game.Host.Step();
        // The lobby traffic was cleared during setup, so the free lobby must give an empty list
        // and the private room exactly one message.
        Assert.Equal(sent ? [WireJson.Serialize(new LobbyConfig { Type = 0, Value = 1 })] : [], game.Sent("setLobbyConfigs").ToArray());
    }

    [Fact]
    public void The_next_round_count_shows_when_set()
    {
        using var game = new ResultsGame(2);
        Assert.False(game.Shown("RaceNextRoundPlayers"));
        PlaySceneUi.Instance!.SetNextRoundPlayer(4);
        game.Host.Step();
        Assert.True(game.Shown("RaceNextRoundPlayers"));
        Assert.Equal("4", game.Text("RaceNextRoundPlayersCount"));
    }
}
