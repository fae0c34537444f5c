/*
 * Covers redeem codes from typing, pasting or a deep link through to the reward or the refusal
 * message. A code needs three parts separated by hyphens; others are refused locally and never
 * reach the stubbed route. An accepted answer updates the token, chips and XP and lists what was
 * given. Tests start from Menu, and Type performs the typed path. Link codes wait in
 * ProcessDeepLinkMngr's deeplinkRedeemId until the menu can check them, and are then cleared so
 * that they are used once.
 */
using System.Net;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Redeem;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Game.Tests.Economy;

namespace Velmora.Game.Tests.Redeem;

public sealed class RedeemControlTests
{
    private const string Route = "/redeem/checkRedeem";
    private const string Wrong = "Урамшууллын код буруу байна.";

    /// <summary>
    /// XP and the sign-in data are static, so they are set anew here and one test's rewards do not
    /// leak into the next.
    /// </summary>
    private static EconomyGame Menu(int chips = 1000, int xp = 40) =>
        EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(LocalKeys.CHIPS_KEY, chips);
            TsolControl.XP = xp;
            GameData.AUTHENT.SetUserRole("user");
        });

    /// <summary>
    /// Goes through the real panel and button, then settles, so the request and its answer are
    /// finished when it returns.
    /// </summary>
    private static void Type(EconomyGame menu, string code)
    {
        menu.Game.Press("RedeemButton");
        Assert.True(menu.Game.IsShown("RedeemPanel"));
        menu.Game.Find("RedeemField").GetComponent<InputField>()!.Text = code;
        menu.Game.Press("CheckRedeemButton");
        menu.Settle();
    }

    /// <summary>
    /// The rows cover empty, blank, one part, two parts and four parts. The refusal must happen
    /// before any request.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("NAADAM-2024")]
    [InlineData("NAADAM2024")]
    [InlineData("A-B-C-D")]
    public async Task A_code_that_is_not_three_parts_is_refused_here_and_never_sent(string code)
    {
        await using var menu = Menu();

        Type(menu, code);

        Assert.True(menu.Game.IsShown("AlertPanel"));
        Assert.Equal(Wrong, menu.Text("AlertPanelText"));
        Assert.Empty(menu.CallsTo(Route));
        Assert.False(menu.Game.IsShown("RedeemSuccessPanel"));
        // The log holds the trimmed code even when it is refused, so the blank row logs an empty
        // one.
        Assert.Contains("OnCheckRedeem: " + code.Trim(), menu.Game.Log.Lines);
    }

    /// <summary>
    /// The answer lists chips first, but the message must put VIP days first, then chips, then XP,
    /// one per line. The totals are 1000 + 500 chips and 40 + 10 XP.
    /// </summary>
    [Fact]
    public async Task A_code_of_vip_days_chips_and_xp_lists_them_in_that_order_and_applies_them()
    {
        await using var menu = Menu(chips: 1000, xp: 40);
        menu.Api.Answer(Route, "{\"code\":0,\"data\":{\"chips\":500,\"xp\":10,\"vip_day\":7,\"newToken\":\"tok-vip\"}}");
        var before = menu.Host.Clock.UtcNow;

        Type(menu, "NAADAM-2024-AB");

        var call = Assert.Single(menu.CallsTo(Route));
        Assert.Equal("key=" + WebUtility.UrlEncode("NAADAM-2024-AB"), call.Form);
        Assert.Equal("Bearer " + EconomyGame.Token, call.Authorization);
        Assert.True(menu.Game.IsShown("RedeemSuccessPanel"));
        Assert.False(menu.Game.IsShown("RedeemPanel"));
        Assert.Equal("VIP: +7 хоног\nЗоос: +500\nЦОЛ: +10\n", menu.Text("RedeemMessageText"));
        Assert.Equal(("tok-vip", true, 1500, 50), (GameData.AUTHENT.TOKEN, GameData.AUTHENT.IS_PRO, ChipsControl.CHIPS_COUNT, TsolControl.XP));
        // The clock was read before the request, so a tolerance of a tenth of a day on either side
        // of 30 days absorbs the time spent in between.
        Assert.InRange(GameData.AUTHENT.EXPIRE_TIME.ToUniversalTime() - before, TimeSpan.FromDays(29.9), TimeSpan.FromDays(30.1));
        Assert.Equal("1500", menu.Text("ChipsCountText"));
        Assert.Equal(HearthControl.Unlimited, menu.Text("HeartText"));
        Assert.False(menu.Game.IsShown("AlertPanel"));

        menu.Game.Press("RedeemSuccessClose");
        Assert.False(menu.Game.IsShown("RedeemSuccessPanel"));
    }

    /// <summary>
    /// A zero amount gets no line, and when all three are zero the message is NothingText. An empty
    /// and a null newToken both leave the token and the VIP state as they were.
    /// </summary>
    [Theory]
    [InlineData("{\"chips\":500,\"xp\":0,\"vip_day\":0,\"newToken\":\"\"}", "Зоос: +500\n", 1500, 40)]
    [InlineData("{\"chips\":0,\"xp\":25,\"vip_day\":0,\"newToken\":null}", "ЦОЛ: +25\n", 1000, 65)]
    [InlineData("{\"chips\":0,\"xp\":0,\"vip_day\":0,\"newToken\":\"\"}", RedeemControl.NothingText, 1000, 40)]
    public async Task Only_what_a_code_gives_is_listed_and_a_code_without_vip_leaves_the_sign_in_alone(string data, string message, int chips, int xp)
    {
        await using var menu = Menu(chips: 1000, xp: 40);
        menu.Api.Answer(Route, "{\"code\":0,\"data\":" + data + "}");

        Type(menu, "A-B-C");

        Assert.Equal(message, menu.Text("RedeemMessageText"));
        Assert.Equal((EconomyGame.Token, false, chips, xp), (GameData.AUTHENT.TOKEN, GameData.AUTHENT.IS_PRO, ChipsControl.CHIPS_COUNT, TsolControl.XP));
    }

    /// <summary>
    /// Each refusal code has its own text: 35 uses the same one as a locally refused code, 36 says
    /// it is no longer valid and 37 that it was already used.
    /// </summary>
    [Theory]
    [InlineData(35, "Урамшууллын код буруу байна.")]
    [InlineData(36, "Урамшууллын код хүчингүй болсон байна.")]
    [InlineData(37, "Та энэ урамшууллын кодыг ашигласан байна.")]
    public async Task A_code_the_server_refuses_says_why_and_gives_nothing(int code, string text)
    {
        await using var menu = Menu(chips: 1000, xp: 40);
        menu.Api.Answer(Route, "{\"code\":" + code + ",\"data\":null}");

        Type(menu, "OLD-CODE-1");

        Assert.Single(menu.CallsTo(Route));
        Assert.True(menu.Game.IsShown("AlertPanel"));
        Assert.Equal(text, menu.Text("AlertPanelText"));
        Assert.False(menu.Game.IsShown("RedeemSuccessPanel"));
        Assert.False(ToastControl.Instance!.IsLoading);
        Assert.Equal((1000, 40, false), (ChipsControl.CHIPS_COUNT, TsolControl.XP, GameData.AUTHENT.IS_PRO));
    }

    /// <summary>
    /// The clipboard text has leading spaces and a trailing line break; both are gone from the
    /// field and from the request.
    /// </summary>
    [Fact]
    public async Task Paste_puts_the_clipboard_code_in_the_field_without_the_spaces_around_it()
    {
        await using var menu = Menu();
        menu.Host.Platform.Clipboard.SetText("  AB-CD-EF\n");
        menu.Api.Answer(Route, "{\"code\":0,\"data\":{\"chips\":5,\"xp\":0,\"vip_day\":0,\"newToken\":\"\"}}");

        menu.Game.Press("RedeemButton");
        menu.Game.Press("RedeemPasteButton");
        Assert.Equal("AB-CD-EF", menu.Game.Find("RedeemField").GetComponent<InputField>()!.Text);
        menu.Game.Press("CheckRedeemButton");
        menu.Settle();

        Assert.Equal("key=AB-CD-EF", Assert.Single(menu.CallsTo(Route)).Form);
        // A successful redeem empties the field, so the same code is not left there for another
        // press.
        Assert.Equal("", menu.Game.Find("RedeemField").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public async Task A_redeem_link_opened_while_the_game_runs_is_checked_at_once_and_never_again()
    {
        await using var menu = Menu();
        menu.Api.Answer(Route, "{\"code\":0,\"data\":{\"chips\":500,\"xp\":0,\"vip_day\":0,\"newToken\":\"\"}}");

        // The code ends at the ampersand, so the "from" parameter must not become part of it.
        menu.Host.Platform.DeepLinks.Activate("velmora://open?redeemid=GIFT-24-XY&from=share");
        menu.Settle();

        Assert.Equal("key=GIFT-24-XY", Assert.Single(menu.CallsTo(Route)).Form);
        Assert.Equal("", ProcessDeepLinkMngr.Instance!.deeplinkRedeemId);
        Assert.Equal("Зоос: +500\n", menu.Text("RedeemMessageText"));

        // Reloading the main scene runs the menu's start-up check again. The stored code is
        // already empty, so no second request goes out and the chips stay at 1500.
        menu.Host.Scenes.LoadScene(SceneNames.Main);
        menu.Host.Step(3);
        menu.Settle();
        Assert.Single(menu.CallsTo(Route));
        Assert.Equal(1500, ChipsControl.CHIPS_COUNT);
    }

    /// <summary>
    /// On the login scene the link is only stored. The first load of the main scene sends it, and
    /// the second load proves that it was cleared.
    /// </summary>
    [Fact]
    public async Task A_redeem_link_that_came_away_from_the_menu_is_checked_once_when_the_menu_starts()
    {
        await using var menu = Menu();
        menu.Api.Answer(Route, "{\"code\":0,\"data\":{\"chips\":0,\"xp\":10,\"vip_day\":0,\"newToken\":\"\"}}");
        menu.Host.Scenes.LoadScene(SceneNames.Login);
        menu.Host.Step();

        menu.Host.Platform.DeepLinks.Activate("velmora://open?redeemid=GIFT-24-XY");
        menu.Settle();
        Assert.Empty(menu.CallsTo(Route));
        Assert.Equal("GIFT-24-XY", ProcessDeepLinkMngr.Instance!.deeplinkRedeemId);

        for (var i = 0; i < 2; i++)
        {
            menu.Host.Scenes.LoadScene(SceneNames.Main);
            menu.Host.Step(3);
            menu.Settle();
        }

        Assert.Single(menu.CallsTo(Route));
        Assert.Equal("", ProcessDeepLinkMngr.Instance!.deeplinkRedeemId);
    }

    /// <summary>
    /// A bad link code must be cleared as well, or it would raise the alert again at the next menu
    /// start.
    /// </summary>
    [Fact]
    public async Task A_malformed_link_code_is_refused_here_and_dropped()
    {
        await using var menu = Menu();

        menu.Host.Platform.DeepLinks.Activate("velmora://open?redeemid=GIFT24");
        menu.Settle();

        Assert.Empty(menu.CallsTo(Route));
        Assert.Equal(Wrong, menu.Text("AlertPanelText"));
        Assert.Equal("", ProcessDeepLinkMngr.Instance!.deeplinkRedeemId);
    }
}
