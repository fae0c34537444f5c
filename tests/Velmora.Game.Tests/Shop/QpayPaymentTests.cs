/*
 * Walks a QPay purchase from the market tile to the applied payment: requesting the invoice,
 * showing its QR code and links, checking it, and storing or dropping it. ShopGame supplies the
 * menu and scripted server answers, so a test sets the reply with Paid or Answer before the action
 * that triggers the request. The open invoice lives in the local store under LAST_PAYMENT, which
 * lets it survive a restart, and it is removed once it is paid, cancelled or found to be unusable.
 * Checks can come from the button, from returning to the game, from startup or from cancelling.
 */
using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Shop;
using Velmora.Game.Tests.Economy;
using Velmora.Rules.Shop;

namespace Velmora.Game.Tests.Shop;

public sealed class QpayPaymentTests
{
    [Fact]
    public async Task Buying_vip_stores_the_token_and_expiry_makes_the_player_pro_at_once_and_lives_show_unlimited()
    {
        // A balance of 700 is stored so the end of the test can show that buying VIP leaves the
        // chips alone.
        await using var g = ShopGame.InMenu(e => e.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 700));
        g.OpenInvoice("vip_30");
        Assert.Equal("prod_id=vip_30", g.CallsTo(QpayPayment.GET_QPAY).Single().Form);
        Assert.Equal("Bearer " + EconomyGame.Token, g.CallsTo(QpayPayment.GET_QPAY).Single().Authorization);
        Assert.Equal("VIP 30 хоног (хязгааргүй амь)", g.Text("QpayTitle"));
        Assert.False(GameData.AUTHENT.IS_PRO);

        // The server's reply repeats the 700 chips with nothing added, and brings a new token, the
        // part that makes the player pro.
        g.Paid("vip_30", 700, "tok-vip", 0);
        g.Press("QpayCheckButton");

        Assert.Equal("paymentId=" + ShopGame.PaymentId, g.CallsTo(QpayPayment.CHECK_PAYED).Last().Form);
        Assert.Equal("tok-vip", g.Stored(GameData.AUTHENT.TOKEN_KEY));
        // Rounded because the expiry was set slightly before Now is read, which leaves the
        // difference a little under 30 days.
        Assert.Equal(30, Math.Round((GameData.AUTHENT.EXPIRE_TIME - Velmora.Engine.Time.Now).TotalDays));
        Assert.True(GameData.AUTHENT.IS_PRO);
        Assert.Equal(HearthControl.Unlimited, g.Text("HeartText"));
        Assert.True(g.Game.Find("Menu").GetComponentInChildren<Account.Profile>(includeInactive: true)!.vipIcon!.ActiveSelf);
        Assert.True(g.Shown("MarketItemVip_vip_30"));
        Assert.Equal((true, false, false), (g.Shown("QpaySuccessPanel"), g.Shown("QpayPanel"), g.Shown("QpayAddedChips")));
        // A paid invoice left in the store would be shown and checked again at the next start.
        Assert.False(g.Game.Store.HasKey(QpayPayment.LAST_PAYMENT));
        Assert.Equal(700, ChipsControl.CHIPS_COUNT);
        Assert.Contains(QpayPayment.PaidText, g.Game.Log.Lines);
    }

    /// <summary>
    /// The columns after the product are the balance the server reports, the chips it says it
    /// added, the balance expected afterwards and the text shown. A pack of 5000 on top of 700
    /// gives 5700. In the last case nothing was added, so the reported 9999 is ignored and the
    /// balance stays at 700.
    /// </summary>
    [Theory]
    [InlineData("chips_5000", 5700, 5000, 5700, "+5,000")]
    [InlineData("chips_150000", 150700, 150000, 150700, "+150,000")]
    [InlineData("chips_5000", 9999, 0, 700, null)]
    public async Task A_paid_pack_sets_the_balance_from_the_server_and_shows_what_it_added_only_when_it_added_some(string product, int chips, int added, int balance, string? line)
    {
        await using var g = ShopGame.InMenu(e => e.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 700));
        g.OpenInvoice(product);
        g.Paid(product, chips, "", added);
        g.Press("QpayCheckButton");

        Assert.Equal(balance, ChipsControl.CHIPS_COUNT);
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), g.Text("ChipsCountText"));
        Assert.Equal(line is not null, g.Shown("QpayAddedChips"));
        if (line is not null)
        {
            Assert.Equal(line, g.Text("QpayAddedChipsText"));
        }
        // A pack comes with an empty token, which must not overwrite the one the player is signed
        // in with.
        Assert.Equal(EconomyGame.Token, g.Stored(GameData.AUTHENT.TOKEN_KEY));
        Assert.False(GameData.AUTHENT.IS_PRO);
    }

    /// <summary>
    /// Code 25 keeps the invoice, since the player may still pay it; code 20 removes it from the
    /// screen and the store, since no later check could succeed.
    /// </summary>
    [Theory]
    [InlineData(25, QpayPayment.NotPaidText, true)]
    [InlineData(20, QpayPayment.UnknownInvoiceText, false)]
    public async Task An_unpaid_invoice_says_so_in_red_and_stays_while_one_the_server_does_not_know_is_dropped(int code, string text, bool kept)
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_5000");
        g.Answer(QpayPayment.CHECK_PAYED, "null", code);
        g.Press("QpayCheckButton");

        var alert = g.Game.Find("MiniGreenAlertText").GetComponent<Label>()!;
        Assert.Equal((text, Scenes.Theme.Red), (alert.Text, alert.Color));
        Assert.Equal(kept, g.Shown("QpayPanel"));
        Assert.Equal(kept ? ShopGame.Invoice() : "", g.Stored(QpayPayment.LAST_PAYMENT));
        Assert.False(g.Shown("QpaySuccessPanel"));
    }

    [Fact]
    public async Task The_check_button_rests_three_seconds_counting_down_and_takes_no_second_check_meanwhile()
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_5000");
        g.Press("QpayCheckButton");
        var button = g.Game.Find("QpayCheckButton").GetComponent<Button>()!;
        Assert.Single(g.CallsTo(QpayPayment.CHECK_PAYED));

        g.Host.Advance(1.0);
        Assert.False(button.Interactable);
        Assert.True(g.Shown("QpayCheckTime"));
        // One second into a rest of three, about two seconds remain, so either 1.x or 2.x is
        // accepted, depending on how the frames fall.
        Assert.Matches(@"^[12]\.\ds$", g.Text("QpayCheckTime"));
        // Calls the handler directly, past the disabled button, to prove that the handler itself
        // refuses a second check.
        QpayPayment.Instance!.OnClickCheckPayment();
        g.Economy.Settle();
        Assert.Single(g.CallsTo(QpayPayment.CHECK_PAYED));

        // Brings the total to 3.1 seconds, just past the end of the rest.
        g.Host.Advance(2.1);
        Assert.True(button.Interactable);
        Assert.False(g.Shown("QpayCheckTime"));
        g.Press("QpayCheckButton");
        Assert.Equal(2, g.CallsTo(QpayPayment.CHECK_PAYED).Length);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("resume")]
    public async Task Coming_back_to_the_game_applies_a_payment_without_pressing_check(string how)
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_15000");
        // The payment is made while the player is away, so the reply is in place before the game
        // gets focus back or resumes.
        g.Paid("chips_15000", 15000, "", 15000);
        if (how == "focus")
        {
            g.Host.SetFocus(false);
            g.Host.SetFocus(true);
        }
        else
        {
            g.Host.SetPaused(true);
            g.Host.SetPaused(false);
        }
        g.Economy.Settle();
        g.Host.Step();

        // Exactly one request: coming back must not ask twice.
        Assert.Single(g.CallsTo(QpayPayment.CHECK_PAYED));
        Assert.Equal(15000, ChipsControl.CHIPS_COUNT);
        Assert.True(g.Shown("QpaySuccessPanel"));
    }

    [Fact]
    public async Task Coming_back_with_no_invoice_open_asks_nothing()
    {
        await using var g = ShopGame.InMenu();
        g.Host.SetFocus(false);
        g.Host.SetFocus(true);
        g.Economy.Settle();
        // Without an open invoice there is nothing to ask about, so regaining focus sends no
        // request.
        Assert.Empty(g.CallsTo(QpayPayment.CHECK_PAYED));
    }

    [Fact]
    public async Task An_invoice_stored_before_a_restart_is_shown_again_and_checked_without_a_press()
    {
        // The invoice and its title are stored before the menu starts, as an earlier run of the
        // game would have left them.
        await using var g = ShopGame.InMenu(e =>
        {
            e.Game.Store.SetString(QpayPayment.LAST_PAYMENT, ShopGame.Invoice());
            e.Game.Store.SetString(QpayPayment.LAST_TITLE, "VIP 30 хоног");
        });
        Assert.True(g.Shown("QpayPanel"));
        Assert.Equal("VIP 30 хоног", g.Text("QpayTitle"));
        Assert.Equal(ShopGame.ShortUrl, g.Text("QpayShortUrl"));
        var qr = g.Game.Find("QpayQr").GetComponent<Image>()!.Sprite!;
        Assert.Equal((QpayPayment.QrSize, QpayPayment.QrSize), (qr.Width, qr.Height));
        // Builds the picture again from the invoice's QR text and compares the pixels, so the
        // restored code has to be this invoice's and not merely one of the right size.
        Assert.Equal(QpayPayment.QrSprite(ShopGame.QrText).Pixels, qr.Pixels);
        Assert.Single(g.CallsTo(QpayPayment.CHECK_PAYED));
    }

    /// <summary>
    /// One value is valid JSON without the details needed to pay, the other is not JSON at all.
    /// Both must end the same way, with the stored entry removed and no request sent, or the bad
    /// entry would come back at each start.
    /// </summary>
    [Theory]
    [InlineData("{\"payment_id\":3}")]
    [InlineData("not json")]
    public async Task A_stored_invoice_that_cannot_be_paid_is_dropped_with_a_message(string stored)
    {
        await using var g = ShopGame.InMenu(e => e.Game.Store.SetString(QpayPayment.LAST_PAYMENT, stored));
        Assert.False(g.Shown("QpayPanel"));
        Assert.False(g.Game.Store.HasKey(QpayPayment.LAST_PAYMENT));
        Assert.Equal(QpayPayment.BadInvoiceText, g.Text("MiniGreenAlertText"));
        Assert.Empty(g.CallsTo(QpayPayment.CHECK_PAYED));
    }

    /// <summary>
    /// The number is the button's position in the list of sixteen, so 0 and 15 test both ends. The
    /// link opened is the app's prefix followed by the invoice's QR text.
    /// </summary>
    [Theory]
    [InlineData(0, "khanbank://q?qPay_QRcode=")]
    [InlineData(4, "socialpay-payment://q?qPay_QRcode=")]
    [InlineData(14, "Monpay://q?qPay_QRcode=")]
    [InlineData(15, "qpaywallet://q?qPay_QRcode=")]
    public async Task A_bank_button_opens_its_app_with_the_invoice(int bank, string prefix)
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_5000");
        g.Press("QpayBank" + bank.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(prefix + ShopGame.QrText, g.Game.Links.Opened.Single());
    }

    [Fact]
    public async Task There_is_a_button_for_each_of_the_sixteen_banks_and_the_link_button_opens_the_web_invoice()
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_5000");
        Assert.Equal(16, QpayPayment.QPAY_URL.Count);
        Assert.All(Enumerable.Range(0, 16), i => Assert.True(g.Shown("QpayBank" + i.ToString(CultureInfo.InvariantCulture))));
        g.Press("QpayLinkButton");
        Assert.Equal(ShopGame.ShortUrl, g.Game.Links.Opened.Single());
    }

    [Fact]
    public async Task Cancelling_forgets_the_invoice_but_a_payment_the_last_check_finds_is_still_applied()
    {
        await using var g = ShopGame.InMenu();
        g.OpenInvoice("chips_5000");
        // The invoice has been paid but not yet checked when the player cancels, the case in which
        // money could be lost.
        g.Paid("chips_5000", 5000, "", 5000);
        g.Press("QpayCancel");

        // Cancelling sends one last check itself. Its result is applied even though the panel and
        // the stored invoice are gone.
        Assert.Single(g.CallsTo(QpayPayment.CHECK_PAYED));
        Assert.False(g.Shown("QpayPanel"));
        Assert.False(g.Game.Store.HasKey(QpayPayment.LAST_PAYMENT));
        Assert.Equal(5000, ChipsControl.CHIPS_COUNT);
    }

    [Fact]
    public async Task A_failed_invoice_request_stores_no_invoice()
    {
        await using var g = ShopGame.InMenu();
        // The request for an invoice is refused, so the tile press must end in an alert and leave
        // nothing stored for a restart to pick up.
        g.Answer(QpayPayment.GET_QPAY, "null", 18);
        g.OpenMarket();
        g.Press("MarketItem_vip_30");
        Assert.False(g.Shown("QpayPanel"));
        Assert.False(g.Game.Store.HasKey(QpayPayment.LAST_PAYMENT));
        Assert.Equal("QPay үүсгэхэд алдаа гарлаа.", g.Text("AlertPanelText"));
    }

    /// <summary>
    /// Only user type 2 sees the mark; 0 and 1 do not. The type is stored before the menu starts.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public async Task Tiles_show_their_price_in_togrog_and_the_vip_mark_only_to_vip_players(int role, bool mark)
    {
        await using var g = ShopGame.InMenu(e => e.Game.Store.SetInt(GameData.AUTHENT.USER_TYPE_KEY, role));
        g.OpenMarket();
        foreach (var p in Products.Defaults)
        {
            // Prices are grouped by thousands in the invariant culture, so 9900 reads 9,900₮
            // whatever the machine's own settings.
            Assert.Equal(p.Price.ToString("N0", CultureInfo.InvariantCulture) + "₮", g.Text("MarketItemCost_" + p.Id));
        }
        Assert.Equal("9,900₮", g.Text("MarketItemCost_vip_30"));
        Assert.Equal(mark, g.Shown("MarketItemVip_vip_30"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public async Task A_chip_pack_waits_for_the_balance_to_reach_the_server_and_asks_no_invoice_when_it_cannot(int uploadCode, bool invoice)
    {
        await using var g = ShopGame.InMenu(e => e.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 700));
        // Raises the balance from 700 to 1000 on this device, which gives the purchase something
        // to upload first.
        ChipsControl.AddChips(300);
        g.Answer(ChipsControl.UPDATE_CHIP_XP_ENDPOINT, "null", uploadCode);
        g.OpenMarket();
        g.Press("MarketItem_chips_5000");

        // Keeps only the two relevant paths in the order they were called, so the comparison below
        // also proves that the upload comes before the invoice request.
        var calls = g.Economy.Api.Calls.Select(c => c.Path).Where(p => p is ChipsControl.UPDATE_CHIP_XP_ENDPOINT or QpayPayment.GET_QPAY).ToArray();
        // When the upload fails the purchase stops there. A paid pack sets the balance from the
        // server, so going on without the 300 new chips could lose them.
        Assert.Equal(invoice ? [ChipsControl.UPDATE_CHIP_XP_ENDPOINT, QpayPayment.GET_QPAY] : new[] { ChipsControl.UPDATE_CHIP_XP_ENDPOINT }, calls);
        Assert.Equal(invoice, g.Shown("QpayPanel"));
    }
}
