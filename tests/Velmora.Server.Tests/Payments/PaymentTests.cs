/*
 * Plays purchases from the invoice to the grant against a running backend. The steps are the same
 * throughout: an invoice is made, its page is paid, and a check by the same player grants the
 * goods; paying alone grants nothing. The tests then look at the replies, the stores and the
 * database for what was granted, how often and to whom. Each test starts its own backend, and VIP
 * periods pass by moving that backend's clock.
 */
using Dapper;
using Velmora.Protocol.Api;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Tests.Payments;

/// <summary>Invoices at the backend's prices, paid on the development page, granted exactly once to their own account.</summary>
public sealed class PaymentTests
{
    private static int Code(System.Text.Json.Nodes.JsonObject envelope) => envelope["code"]!.GetValue<int>();

    [Fact]
    public async Task A_chip_pack_paid_on_the_page_adds_its_chips_once_however_many_checks_arrive_at_once()
    {
        await using var backend = await PaymentBackend.StartAsync("127.0.0.30");
        var p = await backend.NewPlayer();
        var (id, qrText, shortUrl) = await backend.Invoice(p, "chips_5000");

        // Both the QR code and the link open the backend's page for this invoice, on the origin the client used.
        Assert.Equal(shortUrl, qrText);
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(backend.Url) + "/pay/[0-9a-f]{32}$", shortUrl);
        // Before the payment a check is refused, and the same invoice can still be checked with
        // success later.
        Assert.Equal((int)ResponseCodes.PAYMENT_NOT_SUCCESS, Code(await backend.Check(p, id)));

        Assert.Contains("Төлбөр төлөгдлөө.", await backend.PayOnPage(shortUrl), StringComparison.Ordinal);

        // The three checks are started together so that they compete for one grant. A new account
        // has 1000 chips, so every answer must show 6000; a second grant would show 11000. Each
        // answer still reports the 5000 added, whichever check did the granting.
        var answers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => backend.Check(p, id)));
        foreach (var a in answers)
        {
            Assert.Equal(0, Code(a));
            Assert.Equal("chips_5000", a["data"]!["prodId"]!.GetValue<string>());
            Assert.Equal(6000, a["data"]!["chips"]!.GetValue<int>());
            Assert.Equal(5000, a["data"]!["addedChips"]!.GetValue<int>());
            Assert.Equal("", a["data"]!["token"]!.GetValue<string>());
        }
        // Checked again later, and the page pressed again: still once.
        using (var again = await backend.Http.PostAsync(shortUrl + "/paid", new FormUrlEncodedContent([])))
        {
            // The second press is answered with a different sentence from the first, as the
            // invoice was paid already.
            Assert.Contains("Төлбөр төлөгдсөн.", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        Assert.Equal(6000, (await backend.Check(p, id))["data"]!["chips"]!.GetValue<int>());
        var history = await backend.Service<BalanceStore>().HistoryAsync(p.Id, 100);
        // The balance history must hold a single payment entry of 5000, which also rules out a
        // double grant that was later evened out.
        Assert.Equal([5000], history.Where(e => e.Source == BalanceSources.Payment).Select(e => e.ChipsDelta));
        Assert.Equal(6000, (await backend.Service<AccountStore>().FindAsync(p.Id))!.Chips);
    }

    [Fact]
    public async Task Vip_time_makes_the_account_pro_with_a_new_token_and_adds_to_the_time_left()
    {
        await using var backend = await PaymentBackend.StartAsync("127.0.0.31");
        var p = await backend.NewPlayer();
        var (first, _, page) = await backend.Invoice(p, "vip_30");
        await backend.PayOnPage(page);
        var paid = (await backend.Check(p, first))["data"]!;
        var token = paid["token"]!.GetValue<string>();
        Assert.NotEqual("", token);
        // The role changes from guest to pro, and the check hands the client a token to go on
        // with.
        Assert.NotEqual(p.Token, token);
        Assert.Equal(0, paid["addedChips"]!.GetValue<int>());
        Assert.Equal("pro", (await backend.Service<AccountStore>().FindAsync(p.Id))!.Role);
        // The clock has not moved since the start, so the end is exactly 30 days after Start.
        Assert.Equal(PaymentBackend.Start.AddDays(30).ToUnixTimeSeconds(), VipUntil(backend, p.Id));

        // The new token replaces the old one, as a sign-in does; a repeated check hands out no other.
        Assert.Equal((int)ResponseCodes.LOGGED_ANOTHER_DEVICE, Code(await backend.Check(p, first)));
        // The copy keeps the account's id and swaps the token, since calls with the old one are
        // refused from now on.
        var vip = p with { Token = token };
        Assert.Equal("", (await backend.Check(vip, first))["data"]!["token"]!.GetValue<string>());

        // Ten days on, another 30 days count from the end of the first.
        backend.Clock.Advance(TimeSpan.FromDays(10));
        var (second, _, page2) = await backend.Invoice(vip, "vip_30");
        await backend.PayOnPage(page2);
        Assert.NotEqual("", (await backend.Check(vip, second))["data"]!["token"]!.GetValue<string>());
        // On day 10 there are 20 days left; 30 more make 50 from then, which is day 60. Counting
        // from the day of purchase would give day 40.
        Assert.Equal(PaymentBackend.Start.AddDays(60).ToUnixTimeSeconds(), VipUntil(backend, p.Id));
    }

    [Fact]
    public async Task A_guest_who_bought_vip_still_signs_in_from_its_device_and_is_a_plain_guest_again_once_the_vip_runs_out()
    {
        await using var backend = await PaymentBackend.StartAsync("127.0.0.32");
        // Signs in directly and not through NewPlayer, because the device id is needed for the
        // later sign-ins and Player does not keep it.
        var first = await backend.Data("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(backend.Clock.GetUtcNow().ToUnixTimeSeconds(), ("user_id", ""), ("device_id", null)))], null);
        var (userId, deviceId) = (first["userId"]!.GetValue<string>(), first["deviceId"]!.GetValue<string>());
        var p = new PaymentBackend.Player(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), first["token"]!.GetValue<string>());
        var (invoice, _, page) = await backend.Invoice(p, "vip_30");
        await backend.PayOnPage(page);
        var vipToken = (await backend.Check(p, invoice))["data"]!["token"]!.GetValue<string>();

        // The same user id and device id lead back to the same account. Its role is pro, yet
        // isGuest stays true: buying VIP does not stop it from being a guest account.
        var again = await backend.Data("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(backend.Clock.GetUtcNow().ToUnixTimeSeconds(), ("user_id", userId), ("device_id", deviceId)))], null);
        Assert.Equal(userId, again["userId"]!.GetValue<string>());
        Assert.Equal("pro", again["role"]!.GetValue<string>());
        // Uses the token from the latest sign-in, as an earlier one would be refused.
        Assert.True((await backend.Data("/user/isGuest", [("user_id", userId)], again["token"]!.GetValue<string>()))["isGuest"]!.GetValue<bool>());
        Assert.NotEqual("", vipToken);

        // Past its 30 days the VIP ends at the next sign-in, and the account is a guest's again.
        backend.Clock.Advance(TimeSpan.FromDays(31));
        // Day 31 is past the VIP's end on day 30. The login token is signed anew with the moved
        // clock's time.
        var later = await backend.Data("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(backend.Clock.GetUtcNow().ToUnixTimeSeconds(), ("user_id", userId), ("device_id", deviceId)))], null);
        Assert.Equal("guest", later["role"]!.GetValue<string>());
    }

    [Fact]
    public async Task Paid_equipment_is_recorded_when_checked_and_listed_to_its_own_account_only()
    {
        await using var backend = await PaymentBackend.StartAsync("127.0.0.32");
        var p = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        // Fetches the list afresh at each call, so the same helper shows it before and after each
        // step.
        async Task<string[]> Listed() =>
            [.. (await backend.Data("/payment/getPayedHeregsel", [("user_id", p.UserId)], p.Token))["datas"]!.AsArray().Select(d => d!["prod_id"]!.GetValue<string>())];

        Assert.Empty(await Listed());
        var bow = await backend.Invoice(p, "bow_2");
        var cloth = await backend.Invoice(p, "cloth_3");
        // A second invoice for the same product, to show that paying twice lists the item once.
        var bowAgain = await backend.Invoice(p, "bow_2");
        await backend.PayOnPage(bow.ShortUrl);
        await backend.PayOnPage(bowAgain.ShortUrl);
        // Paying alone records nothing: what a check has not granted is not owned yet.
        Assert.Empty(await Listed());

        foreach (var id in new[] { bow.Id, bowAgain.Id, cloth.Id })
        {
            // The answers are ignored on purpose: both bow invoices are paid and get granted,
            // while the cloth invoice is unpaid and its refusal must leave the list alone.
            await backend.Check(p, id);
        }
        Assert.Equal(["bow_2"], await Listed());
        await backend.PayOnPage(cloth.ShortUrl);
        // The refused check did no harm to the invoice; once paid, it is granted.
        Assert.Equal(0, Code(await backend.Check(p, cloth.Id)));
        Assert.Equal(["bow_2", "cloth_3"], await Listed());

        // Another account's list is not for this bearer, and the route is not for no bearer.
        Assert.Equal((int)ResponseCodes.INVALID_USER, await backend.Code("/payment/getPayedHeregsel", [("user_id", p.UserId)], other.Token));
        Assert.Equal((int)ResponseCodes.MISS_TOKEN, await backend.Code("/payment/getPayedHeregsel", [("user_id", p.UserId)], null));
        // With its own token the other account gets an answer, and the list is empty although the
        // first player owns two items.
        Assert.Empty((await backend.Data("/payment/getPayedHeregsel", [("user_id", other.UserId)], other.Token))["datas"]!.AsArray());
    }

    [Fact]
    public async Task Refusals_unknown_products_strangers_invoices_unpaid_ones_and_pages_that_do_not_exist()
    {
        await using var backend = await PaymentBackend.StartAsync("127.0.0.33");
        var p = await backend.NewPlayer();
        var other = await backend.NewPlayer();

        // Only what the catalogue sells, by its exact id; the everyone's bow and outfit are never sold.
        foreach (var id in new[] { "chips_999", "CHIPS_5000", "", "bow_0", "cloth_1", "vip_30 " })
        {
            // The ids must match to the letter: an unknown number, upper case, an empty id and a
            // trailing space are all refused, as are bow_0 and cloth_1.
            Assert.Equal((int)ResponseCodes.FAILED_INVOICE_REQ, await backend.Code("/payment/qpay", [("prod_id", id)], p.Token));
        }
        Assert.Equal((int)ResponseCodes.MISS_TOKEN, await backend.Code("/payment/qpay", [("prod_id", "chips_5000")], null));

        var mine = await backend.Invoice(p, "chips_15000");
        var theirs = await backend.Invoice(other, "chips_5000");
        Assert.Equal((int)ResponseCodes.PAYMENT_NOT_SUCCESS, Code(await backend.Check(p, mine.Id)));
        // Paying one invoice on its page pays that one only.
        await backend.PayOnPage(theirs.ShortUrl);
        // The other player's payment must not count for this invoice.
        Assert.Equal((int)ResponseCodes.PAYMENT_NOT_SUCCESS, Code(await backend.Check(p, mine.Id)));

        // Another's invoice, paid or not, is no invoice to this bearer and grants it nothing.
        Assert.Equal((int)ResponseCodes.INVALID_PAYMENT_ID, Code(await backend.Check(p, theirs.Id)));
        foreach (var text in new[] { "0", "-1", "abc", "99999", " 1", "1.0" })
        {
            // Zero, a negative number, a word, an id nobody was given, a leading space and a
            // decimal all get the same code, so malformed and unknown ids look alike to the
            // client.
            Assert.Equal((int)ResponseCodes.INVALID_PAYMENT_ID, await backend.Code("/payment/checkPayed", [("paymentId", text)], p.Token));
        }
        // The balance is still the starting 1000, so none of the refused checks added chips.
        Assert.Equal(1000, (await backend.Service<AccountStore>().FindAsync(p.Id))!.Chips);
        // The rightful owner still gets the 5000 on top of its 1000: the stranger's check did not
        // use up the grant.
        Assert.Equal(6000, (await backend.Check(other, theirs.Id))["data"]!["chips"]!.GetValue<int>());

        // Pages of invoices that do not exist, and of names that are not an invoice's.
        foreach (var path in new[] { "/pay/" + new string('a', 32), "/pay/%3Cscript%3E", "/pay/" + new string('A', 32) })
        {
            // The first path is well formed but belongs to no invoice, the second decodes to a
            // script tag, and the third has upper-case letters where invoice names are lower-case
            // hex.
            using var get = await backend.Http.GetAsync(backend.Url + path);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, get.StatusCode);
            // The page for a missing invoice must not repeat the requested name as markup.
            Assert.DoesNotContain("<script", await get.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
            using var post = await backend.Http.PostAsync(backend.Url + path + "/paid", new FormUrlEncodedContent([]));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, post.StatusCode);
        }
        using var page = await backend.Http.GetAsync(mine.ShortUrl);
        // Single also requires that the header is sent exactly once.
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // The page shows the catalogue price of chips_15000, 2500, with a thousands separator and
        // the currency sign.
        Assert.Contains("2,500₮", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Links_start_with_the_configured_public_url_else_with_the_origin_the_client_reached()
    {
        await using (var backend = await PaymentBackend.StartAsync("127.0.0.34"))
        {
            var p = await backend.NewPlayer();
            var d = (await backend.Post("/payment/qpay", [("prod_id", "chips_5000")], p.Token, host: "192.0.2.9:3000"))["data"]!;
            // The link repeats the Host header with its port, although the request itself went to
            // the loopback address.
            Assert.StartsWith("http://192.0.2.9:3000/pay/", d["qPay_shortUrl"]!.GetValue<string>(), StringComparison.Ordinal);
        }
        await using (var backend = await PaymentBackend.StartAsync("127.0.0.34", new() { ["Payments:PublicUrl"] = "https://shop.example/" }))
        {
            var p = await backend.NewPlayer();
            // The configured address ends in a slash, and the link must still have only one before
            // pay.
            Assert.StartsWith("https://shop.example/pay/", (await backend.Invoice(p, "chips_5000")).ShortUrl, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Reads the column straight from the database file, in Unix seconds; null when the account has
    /// no VIP end stored.
    /// </summary>
    private static long? VipUntil(PaymentBackend backend, long userId)
    {
        using var c = new Database(backend.DataDir, TimeProvider.System).Open();
        return c.ExecuteScalar<long?>("SELECT vip_until FROM users WHERE id = @userId", new { userId });
    }
}
