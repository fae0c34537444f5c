/*
 * Follows lives from being spent, through the report of the loss and the wait, to the server check
 * that brings them back. HearthControl keeps count, loss time and pending-report flag in static
 * state and the store, so tests prepare the store before the menu opens and then move the host's
 * clock. Spending the last life posts to lostHearth; when the wait is over, checkHearth either
 * restores lives or names a further wait. Stub answers must be in place before the clock reaches
 * the moment of the request.
 */
using Velmora.Engine.Timing;
using Velmora.Game.Economy;

namespace Velmora.Game.Tests.Economy;

public sealed class HearthControlTests
{
    private const string LostHearth = "/user/lostHearth";
    private const string CheckHearth = "/user/checkHearth";
    /// <summary>
    /// The answer carries no number of lives; a true status alone makes the client set the count to
    /// three.
    /// </summary>
    private const string Back = "{\"code\":0,\"data\":{\"status\":true,\"timeLeft\":0}}";

    [Fact]
    public async Task Fifteen_lives_spent_report_the_loss_refuse_a_match_with_an_hours_countdown_and_the_check_an_hour_later_brings_three()
    {
        await using var e = EconomyGame.InMenu();
        // Frames of the largest allowed length let the hour below pass in fewer steps.
        e.Host.FixedFrameSeconds = FrameTime.MaximumDeltaTime;
        var hearth = HearthControl.Instance!;
        Assert.Equal(("15", true), (e.Text("HeartText"), e.Game.IsShown("HeartPill")));

        for (var i = 0; i < 15; i++)
        {
            Assert.True(hearth.IsHaveHearth(true));
            hearth.UseHearth();
        }
        e.Settle();
        Assert.Equal("0", e.Text("HeartText"));
        // Fifteen lives spent make one report, because it is sent when the count reaches zero and
        // not for each life.
        Assert.Equal("Bearer " + EconomyGame.Token, Assert.Single(e.CallsTo(LostHearth)).Authorization);
        Assert.False(HearthControl.IS_SETTING_LOST);
        // A match that began before it could be refused spends from none: still none, the wait starts again.
        hearth.UseHearth();
        e.Settle();
        Assert.Equal((0, "0", 2), (HearthControl.HEARTH_COUNT, e.Text("HeartText"), e.CallsTo(LostHearth).Length));

        Assert.False(hearth.IsHaveHearth(true));
        Assert.True(e.Game.IsShown("HearthLostPanel"));
        // The hour runs from the latest loss, and the text already stands one second below it when
        // the panel opens.
        Assert.Equal("59:59", e.Text("HearthRefreshTimeText"));
        e.Host.Advance(1);
        Assert.Equal("59:58", e.Text("HearthRefreshTimeText"));
        e.Game.Press("HearthLostCloseButton");
        Assert.False(e.Game.IsShown("HearthLostPanel"));

        e.Api.Answer(CheckHearth, Back);
        // 1 + 3590 seconds fall short of the 3600 of the wait, so no check may be out yet; ten
        // more go past it.
        e.Host.Advance(3590);
        Assert.Empty(e.CallsTo(CheckHearth));
        e.Host.Advance(10);
        e.Settle();
        var check = Assert.Single(e.CallsTo(CheckHearth));
        Assert.Equal(("user_id=" + EconomyGame.UserId, "Bearer " + EconomyGame.Token), (check.Form, check.Authorization));
        Assert.Equal((3, "3"), (HearthControl.HEARTH_COUNT, e.Text("HeartText")));
        Assert.True(hearth.IsHaveHearth(true));
        Assert.False(e.Game.IsShown("HearthLostPanel"));
    }

    [Fact]
    public async Task The_play_button_without_a_life_shows_the_wait_instead_of_the_race_search()
    {
        await using var e = EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 0);
            // Twenty minutes of the hour are used up, leaving just under forty. The assertion
            // below therefore compares the minutes, 39, and leaves out the seconds, which depend
            // on the frames stepped.
            g.Game.Store.SetString(LocalKeys.HEARTH_LOST_TIME_KEY, StoreDate.ToText(g.Host.Clock.UtcNow.ToLocalTime().AddMinutes(-20)));
        });
        e.Game.Host.Advance(1.5);
        e.Game.Press("PlayButton");
        Assert.True(e.Game.IsShown("HearthLostPanel"));
        Assert.StartsWith("39:", e.Text("HearthRefreshTimeText"), StringComparison.Ordinal);
        Assert.False(e.Game.IsShown("SelectRaceAgePanel"));

        e.Game.Press("HearthLostCloseButton");
        // Setting the count directly is enough for the same button to open the race search, so the
        // refusal depends on the count at the moment of the press.
        HearthControl.HEARTH_COUNT = 2;
        e.Game.Press("PlayButton");
        Assert.True(e.Game.IsShown("SelectRaceAgePanel"));
    }

    [Fact]
    public async Task The_countdown_closes_the_panel_when_it_runs_out()
    {
        await using var e = EconomyGame.InMenu();
        var hearth = HearthControl.Instance!;
        // With 2 seconds the text reads 00:01 at once and 00:00 one second later with the panel
        // still up; the panel closes a second after that.
        hearth.ShowHearthLostPanel(2);
        Assert.Equal("00:01", e.Text("HearthRefreshTimeText"));
        e.Host.Advance(1);
        Assert.Equal(("00:00", true), (e.Text("HearthRefreshTimeText"), e.Game.IsShown("HearthLostPanel")));
        e.Host.Advance(1);
        Assert.False(e.Game.IsShown("HearthLostPanel"));
    }

    [Fact]
    public async Task Lives_not_back_yet_make_the_client_ask_again_when_the_server_says()
    {
        await using var e = EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 0);
            StoreDate.Set(LocalKeys.HEARTH_LOST_TIME_KEY, Time.Now.AddHours(-2));
            // Queued during preparation because the loss is two hours old and the menu sends its
            // check as soon as it runs.
            g.Api.Answer(CheckHearth, "{\"code\":0,\"data\":{\"status\":false,\"timeLeft\":120}}");
        });
        e.Host.FixedFrameSeconds = FrameTime.MaximumDeltaTime;
        // Long past the hour: the menu asks at once.
        e.Host.Step();
        e.Settle();
        Assert.Single(e.CallsTo(CheckHearth));

        // 119 of the 120 seconds given by timeLeft pass without a second request. The answer is
        // then changed, and 1.5 more seconds cross the limit.
        e.Host.Advance(119);
        Assert.Single(e.CallsTo(CheckHearth));
        e.Api.Answer(CheckHearth, Back);
        e.Host.Advance(1.5);
        e.Settle();
        Assert.Equal(2, e.CallsTo(CheckHearth).Length);
        Assert.Equal("3", e.Text("HeartText"));
    }

    [Fact]
    public async Task A_VIP_player_has_unlimited_lives_and_spends_none()
    {
        await using var e = EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(GameData.AUTHENT.USER_TYPE_KEY, 2);
            // A count of zero makes sure that the allowed match and the ∞ sign come from the user
            // type and not from lives in store.
            g.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 0);
        });
        var hearth = HearthControl.Instance!;
        Assert.Equal("∞", e.Text("HeartText"));
        hearth.UseHearth();
        Assert.True(hearth.IsHaveHearth(true));
        e.Settle();
        Assert.Equal((0, "∞"), (HearthControl.HEARTH_COUNT, e.Text("HeartText")));
        Assert.False(e.Game.IsShown("HearthLostPanel"));
        // The count stops at zero for other players too, so an unchanged 0 alone would prove
        // little. The absent loss report shows that UseHearth did nothing.
        Assert.Empty(e.CallsTo(LostHearth));
        Assert.Empty(e.CallsTo(CheckHearth));
    }

    [Fact]
    public async Task Refused_in_a_match_scene_the_player_is_taken_to_the_menu_instead_of_a_panel()
    {
        await using var e = EconomyGame.InMenu(g => g.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 0));
        e.Host.Scenes.LoadScene(SceneNames.Race);
        e.Host.Step();
        // Stands for the control of a match scene, which has no panel to show there. The refusal
        // must load the menu instead.
        var inMatch = new Node("MatchHearth").AddComponent(new HearthControl { withHearthUpdate = false });
        e.Host.Step();

        Assert.False(inMatch.IsHaveHearth(true));
        // The refusal is returned at once, but the scene changes on the next step.
        e.Host.Step();
        Assert.Equal("Main", e.Game.SceneName);
        Assert.False(e.Game.IsShown("HearthLostPanel"));
    }

    [Fact]
    public async Task A_report_of_the_last_life_that_failed_is_sent_again_on_the_next_refused_match_until_it_is_confirmed()
    {
        await using var e = EconomyGame.InMenu(g => g.Game.Store.SetInt(LocalKeys.HEARTH_KEY, 1));
        var hearth = HearthControl.Instance!;
        e.Api.Answer(LostHearth, "{\"code\":8,\"message\":\"SERVER_ERROR\",\"data\":null}");
        hearth.UseHearth();
        e.Settle();
        // The flag stays set after a failed report and marks it as still owed; a failure does not
        // alert the player.
        Assert.True(HearthControl.IS_SETTING_LOST);
        Assert.False(e.Game.IsShown("AlertPanel"));

        // Thirty seconds separate the spending from the second report, far more than the
        // one-second tolerance below, so the check can tell which of the two the wait counts from.
        e.Host.Advance(30);
        e.Api.Answer(LostHearth, "{\"code\":0,\"data\":null}");
        // Asking without the panel is refused as well and still sends the owed report.
        Assert.False(hearth.IsHaveHearth(false));
        e.Settle();
        Assert.Equal(2, e.CallsTo(LostHearth).Length);
        Assert.False(HearthControl.IS_SETTING_LOST);
        // The wait counts from the confirmed report.
        Assert.Equal(Time.Now, HearthControl.HEARTH_LOST_LOCALTIME!.Value, TimeSpan.FromSeconds(1));

        // With the report confirmed and the flag cleared, another refusal sends nothing, and the
        // count of calls stays at two.
        Assert.False(hearth.IsHaveHearth(false));
        e.Settle();
        Assert.Equal(2, e.CallsTo(LostHearth).Length);
    }
}
