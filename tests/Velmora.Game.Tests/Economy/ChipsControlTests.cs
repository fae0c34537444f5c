/*
 * Pins down when chip and XP totals go to the server and what each kind of answer does to the
 * balance held locally. A test opens the menu through EconomyGame, changes the totals with
 * ChipsControl and TsolControl, and compares the forms the stub received with the values and
 * labels shown afterwards. Totals and last-exchanged marks are static and belong to the running
 * game, so each test starts its own. An answer has to be queued on the stub before the action that
 * uploads, and Settle has to run before its effects are read.
 */
using Velmora.Game.Economy;

namespace Velmora.Game.Tests.Economy;

public sealed class ChipsControlTests
{
    private const string UpdateInfo = "/user/updateInfo";

    [Fact]
    public async Task The_upload_sends_only_what_changed_since_the_last_exchange_and_a_failed_one_waits_for_the_next_change()
    {
        await using var e = EconomyGame.InMenu();
        var answers = new List<string>();
        // Nothing differs from the last exchange, so the callback gets "done" within the call
        // itself: no Settle is needed and no request goes out.
        ChipsControl.UpdateChipXpToServer(answers.Add, null);
        Assert.Equal(["done"], answers);
        Assert.Empty(e.CallsTo(UpdateInfo));

        ChipsControl.AddChips(250);
        TsolControl.AddXp(7);
        e.Api.Answer(UpdateInfo, "{\"code\":0,\"data\":{\"c\":250,\"x\":7}}");
        ChipsControl.UpdateChipXpToServer(answers.Add, null);
        e.Settle();
        var sent = Assert.Single(e.CallsTo(UpdateInfo));
        Assert.Equal(("c=250&x=7", "Bearer " + EconomyGame.Token), (sent.Form, sent.Authorization));
        // On success the callback gets the text of the data object, without the code that wraps
        // it.
        Assert.Equal(["done", "{\"c\":250,\"x\":7}"], answers);

        // A failure is not retried by itself: the values count as exchanged once sent.
        e.Api.Answer(UpdateInfo, "{\"code\":8,\"message\":\"SERVER_ERROR\",\"data\":null}");
        var codes = new List<int>();
        // 250 - 50 = 200 differs from the 250 exchanged before, which makes the next call send.
        ChipsControl.AddChips(-50);
        ChipsControl.UpdateChipXpToServer(answers.Add, codes.Add);
        e.Settle();
        Assert.Equal([8], codes);
        ChipsControl.UpdateChipXpToServer(answers.Add, codes.Add);
        e.Settle();
        Assert.Equal(2, e.CallsTo(UpdateInfo).Length);
        Assert.Equal("done", answers[^1]);

        // The form carries whole totals, not differences. One more XP is enough to send again, and
        // c=200 then delivers the chips that the failed upload lost.
        TsolControl.AddXp(1);
        ChipsControl.UpdateChipXpToServer(null, null);
        e.Settle();
        Assert.Equal("c=200&x=8", e.CallsTo(UpdateInfo)[^1].Form);
    }

    public static TheoryData<string, double?, bool> SyncCases => new()
    {
        // Minutes from now to the stored sync time (none stored: the first visit).
        { "first visit", null, false },
        { "five minutes ago", -5, false },
        { "eleven minutes ago", -11, true },
        { "clock moved back by eleven minutes", 11, true },
        { "clock moved back by nine minutes", 9, false },
        // NaN: a text that is no date-time counts as long ago, and is replaced.
        { "an unreadable time", double.NaN, true },
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public async Task Opening_the_menu_uploads_when_more_than_ten_minutes_lie_either_way_from_the_last_sync_and_then_stores_now(string _, double? minutes, bool uploads)
    {
        DateTime now = default;
        await using var e = EconomyGame.InMenu(g =>
        {
            // Read inside the callback, which runs once the game exists and before the menu opens,
            // so stored times and expectations share one base.
            now = Time.Now;
            g.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 900);
            // The constant pattern matches NaN, which == would not. It has to come before the
            // general pattern, since that accepts NaN too and AddMinutes throws on it.
            if (minutes is double.NaN)
            {
                g.Game.Store.SetString(LocalKeys.SYNC_SERVER_TIME, "когда-нибудь");
            }
            else if (minutes is { } m)
            {
                StoreDate.Set(LocalKeys.SYNC_SERVER_TIME, now.AddMinutes(m));
            }
        });

        Assert.Equal(uploads ? ["c=900&x=0"] : [], e.CallsTo(UpdateInfo).Select(c => c.Form));
        var stored = StoreDate.Get(LocalKeys.SYNC_SERVER_TIME)!.Value;
        // A first visit stores now without uploading. Without an upload an existing time stays as
        // it was, so nine minutes ahead remains nine minutes ahead. The tolerance covers the
        // frames stepped while the menu opens.
        Assert.Equal(uploads || minutes is null ? now : now.AddMinutes(minutes!.Value), stored, TimeSpan.FromSeconds(2));
        Assert.Equal(("900", false), (e.Text("ChipsCountText"), e.Game.IsShown("ChipsLoading")));
    }

    [Fact]
    public async Task Quitting_uploads_what_changed()
    {
        await using var e = EconomyGame.InMenu();
        ChipsControl.AddChips(40);
        // The quit request itself triggers the upload; Settle then steps until its answer has been
        // handled.
        e.Host.RequestQuit();
        e.Settle();
        Assert.Equal("c=40&x=0", Assert.Single(e.CallsTo(UpdateInfo)).Form);
    }

    [Fact]
    public async Task While_only_watching_a_lobby_chips_and_XP_stay_as_they_are()
    {
        await using var e = EconomyGame.InMenu(g => g.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 1000));
        var chips = ChipsControl.Instance!;

        // The flag blocks all four ways of changing a total used here, gains and spending alike,
        // so 1000 chips and 0 XP must survive them.
        GameData.Common.isViewer = true;
        ChipsControl.AddChips(500);
        chips.AddChipsWithUpdate(500);
        chips.UseChips(300);
        TsolControl.AddXp(30);
        Assert.Equal((1000, 0, "1000"), (ChipsControl.CHIPS_COUNT, TsolControl.XP, e.Text("ChipsCountText")));

        GameData.Common.isViewer = false;
        chips.AddChipsWithUpdate(500);
        Assert.Equal("1500", e.Text("ChipsCountText"));
        // 1500 - 1600 = -100 is stored and drawn as it is.
        chips.UseChips(1600);
        // No floor: spending parts ask first, and the balance shows what happened.
        Assert.Equal((-100, "-100"), (ChipsControl.CHIPS_COUNT, e.Text("ChipsCountText")));
        // A price equal to the balance is affordable, hence -100 passes at a balance of -100 while
        // 1 does not.
        Assert.Equal((false, true), (ChipsControl.IsCanBuy(1), ChipsControl.IsCanBuy(-100)));
        TsolControl.AddXp(30);
        Assert.Equal(30, TsolControl.XP);
    }

    /// <summary>
    /// Code 50 differs from other failures: its data holds the balance to adopt. The upload here is
    /// started by the logout, which must reach the login scene despite the refusal.
    /// </summary>
    [Fact]
    public async Task A_refused_upload_takes_the_servers_values_without_an_alert_and_a_logout_still_goes_on()
    {
        await using var e = EconomyGame.InMenu();
        e.Api.Answer(UpdateInfo, "{\"code\":50,\"message\":\"BALANCE_REFUSED\",\"data\":{\"c\":300,\"x\":20}}");
        ChipsControl.AddChips(90000);
        TsolControl.AddXp(5000);

        e.Game.Press("EditProfileButton");
        e.Game.Press("LogoutButton");
        e.Settle();

        Assert.Equal("c=90000&x=5000", Assert.Single(e.CallsTo(UpdateInfo)).Form);
        // Totals and last-exchanged marks both take the server's 300 and 20, so no difference is
        // left that would send the refused values again.
        Assert.Equal((300, 300, 20, 20), (ChipsControl.CHIPS_COUNT, ChipsControl.LAST_COINS, TsolControl.XP, ChipsControl.LAST_XP));
        Assert.Contains("Balance refused, the server's: 300 chips, 20 XP", e.Game.Log.Lines);
        Assert.False(e.Game.IsShown("AlertPanel"));
        e.Host.Step(2);
        Assert.Equal("Login", e.Game.SceneName);
    }

    [Fact]
    public async Task A_refusal_in_the_menu_redraws_the_balance_and_the_players_own_badge()
    {
        await using var e = EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 7000);
            g.Game.Store.SetInt(LocalKeys.TSOL_XP, 2090);
        });
        Assert.Equal(("7000", "Улсад 1 айрагдсан"), (e.Text("ChipsCountText"), e.Text("TsolTitle")));
        e.Api.Answer(UpdateInfo, "{\"code\":50,\"message\":\"BALANCE_REFUSED\",\"data\":{\"c\":300,\"x\":20}}");

        // The stored totals have not been exchanged yet, and opening the menu for the first time
        // did not send them, so this call does.
        ChipsControl.UpdateChipXpToServer(null, null);
        e.Settle();

        // 20 XP lies in the rank that starts at 15, which gives 5 of the 15 needed for the next
        // one.
        Assert.Equal(("300", "Суманд 2 айрагдсан", "5 / 15"), (e.Text("ChipsCountText"), e.Text("TsolTitle"), e.Text("TsolXpText")));
        var answers = new List<string>();
        // "done" without a Settle shows that the adopted values count as exchanged.
        ChipsControl.UpdateChipXpToServer(answers.Add, null);
        Assert.Equal(["done"], answers);
    }
}
