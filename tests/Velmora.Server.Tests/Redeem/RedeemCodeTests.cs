/*
 * Checks redeem codes from creation to payout: NewCode has the running backend's RedeemCodes
 * service make one, and Redeem or Take posts it to the redeem route with a session token. The
 * answer is read through Json, and the stored account is read from the database to see what was
 * really given. The clock stands still unless a test moves it, so expiry and VIP ends can be
 * compared to the second. A code with VIP days replaces the session token, so a test that redeems
 * twice for one guest must carry on with the new token or use codes without VIP days.
 */
using Velmora.Protocol.Api;
using Velmora.Server.Redeem;

namespace Velmora.Server.Tests.Redeem;

/// <summary>Taking redeem codes: what they give, once per account, up to their uses, until their last day.</summary>
public sealed class RedeemCodeTests : IAsyncLifetime
{
    /// <summary>
    /// Nine days after the clock's start, so a code is valid unless a test moves the time past it.
    /// </summary>
    private static readonly DateOnly LastDay = new(2031, 5, 10);

    private readonly RedeemBackend _backend = new("127.0.0.35");

    public Task InitializeAsync() => _backend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Asks the service inside the server directly, with no HTTP call. The defaults give some of
    /// everything, so a test names only the terms it cares about.
    /// </summary>
    private Task<string> NewCode(int chips = 500, int xp = 10, int vipDays = 7, int uses = 5) =>
        ((RedeemCodes)_backend.Server.Services.GetService(typeof(RedeemCodes))!).CreateAsync(new RedeemTerms(chips, xp, vipDays, uses, LastDay));

    private Task<Json> Redeem(RedeemBackend.Guest g, string key) => Take(g.Token, key);

    /// <summary>
    /// Takes a bare token, for when the guest's first one has been replaced.
    /// </summary>
    private async Task<Json> Take(string bearer, string key) => new(await _backend.Post(ApiRoutes.CheckRedeem, [("key", key)], bearer));

    private sealed record Json(System.Text.Json.Nodes.JsonObject Envelope)
    {
        public ResponseCodes Code => RedeemBackend.Code(Envelope);

        /// <summary>
        /// Int and Text read from the envelope's data and throw when the field is not there, so
        /// they suit answers expected to carry it.
        /// </summary>
        public int Int(string name) => Envelope["data"]![name]!.GetValue<int>();

        public string Text(string name) => Envelope["data"]![name]!.GetValue<string>();
    }

    [Fact]
    public async Task A_code_gives_its_vip_days_chips_and_xp_with_a_new_token()
    {
        var code = await NewCode();
        Assert.Matches("^[2-9A-HJ-NP-Z]{5}-[2-9A-HJ-NP-Z]{5}-[2-9A-HJ-NP-Z]{5}$", code);
        var g = await _backend.NewGuest();
        var before = _backend.Account(g.Id);

        // Typed in small letters with spaces around, as players do.
        var answer = await Redeem(g, "  " + code.ToLowerInvariant() + " ");

        Assert.Equal(ResponseCodes.SUCCESS, answer.Code);
        Assert.Equal((500, 10, 7), (answer.Int("chips"), answer.Int("xp"), answer.Int("vip_day")));
        var token = answer.Text("newToken");
        Assert.NotEqual("", token);
        var after = _backend.Account(g.Id);
        // The guest had no VIP before, so the seven days count from now.
        Assert.Equal((before.Chips + 500, before.Xp + 10, _backend.Now + (7 * 86400)), (after.Chips, after.Xp, after.VipUntil));
        // The new token is the session now; the one it replaced is told it was signed in elsewhere.
        Assert.Equal(ResponseCodes.USED_REDEEM_CODE, (await Take(token, code)).Code);
        Assert.Equal(ResponseCodes.LOGGED_ANOTHER_DEVICE, (await Take(g.Token, code)).Code);
    }

    [Fact]
    public async Task A_code_without_vip_days_hands_out_no_token_and_keeps_the_session()
    {
        var code = await NewCode(vipDays: 0);
        var g = await _backend.NewGuest();
        var answer = await Redeem(g, code);
        Assert.Equal((ResponseCodes.SUCCESS, 0, ""), (answer.Code, answer.Int("vip_day"), answer.Text("newToken")));
        Assert.Null(_backend.Account(g.Id).VipUntil);
        // The guest's first token still gets as far as the code check; a replaced one would be
        // answered with LOGGED_ANOTHER_DEVICE instead.
        Assert.Equal(ResponseCodes.USED_REDEEM_CODE, (await Redeem(g, code)).Code);
    }

    // Every account becomes VIP ("pro"); a guest's stays a guest's, known by its device.
    [Theory]
    [InlineData("guest", "pro")]
    [InlineData("user", "pro")]
    [InlineData("pro", "pro")]
    public async Task Vip_days_run_on_from_the_vip_already_held(string role, string roleAfter)
    {
        var g = await _backend.NewGuest();
        // Sets the role in the database directly, so that each starting role goes through the same
        // two redeems.
        _backend.Execute("UPDATE users SET role = @role WHERE id = @id", new { role, id = g.Id });
        var first = await Redeem(g, await NewCode(vipDays: 7));
        _backend.Clock.Advance(TimeSpan.FromDays(2));
        // The first redeem replaced the session, so the second has to use the token it handed out.
        var second = await Take(first.Text("newToken"), await NewCode(vipDays: 3));

        Assert.Equal(ResponseCodes.SUCCESS, second.Code);
        var after = _backend.Account(g.Id);
        // Seven days, then three more redeemed after two have passed, end ten days from the start.
        // Counted from the second redeem they would end on day five.
        Assert.Equal((roleAfter, RedeemBackend.Start.ToUnixTimeSeconds() + (10 * 86400)), (after.Role, after.VipUntil));
    }

    [Theory]
    [InlineData("", ResponseCodes.WRONG_REDEEM_CODE)]
    [InlineData("two-parts", ResponseCodes.WRONG_REDEEM_CODE)]
    [InlineData("{code}-X", ResponseCodes.WRONG_REDEEM_CODE)]
    [InlineData("ABCDE--FGHIJ", ResponseCodes.WRONG_REDEEM_CODE)]
    [InlineData("AAAAA-BBBBB-CCCCC", ResponseCodes.WRONG_REDEEM_CODE)]
    [InlineData("{code}", ResponseCodes.USED_REDEEM_CODE)]
    public async Task A_refused_code_gives_nothing(string key, ResponseCodes expected)
    {
        // No VIP days: the session stays the same for the second try.
        var code = await NewCode(vipDays: 0);
        var g = await _backend.NewGuest();
        // Uses the code up for this guest first, so the row with the plain code is a repeat, while
        // the other rows fail as codes that do not exist.
        Assert.Equal(ResponseCodes.SUCCESS, (await Redeem(g, code)).Code);
        var before = _backend.Account(g.Id);

        Assert.Equal(expected, (await Redeem(g, key.Replace("{code}", code, StringComparison.Ordinal))).Code);
        // Compares role, chips, XP and VIP end together, so a refusal may change none of them.
        Assert.Equal(before, _backend.Account(g.Id));
    }

    // The last second of the last day (UTC) counts; midnight after it no longer does.
    [Theory]
    [InlineData(-86400, ResponseCodes.SUCCESS)]
    [InlineData(-1, ResponseCodes.SUCCESS)]
    [InlineData(0, ResponseCodes.EXPIRED_REDEEM_CODE)]
    [InlineData(86400 * 30, ResponseCodes.EXPIRED_REDEEM_CODE)]
    public async Task A_code_counts_to_the_end_of_its_last_day(int secondsFromMidnightAfter, ResponseCodes expected)
    {
        var code = await NewCode();
        var g = await _backend.NewGuest();
        var before = _backend.Account(g.Id);
        // Midnight UTC after the last day, from which the cases count in seconds: -86400 is the
        // first second of the last day, -1 its last. All lie after the clock's start, which
        // matters because FakeTimeProvider cannot be set back.
        var end = new DateTimeOffset(LastDay.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        _backend.Clock.SetUtcNow(end.AddSeconds(secondsFromMidnightAfter));

        Assert.Equal(expected, (await Redeem(g, code)).Code);
        Assert.Equal(expected == ResponseCodes.SUCCESS ? before.Chips + 500 : before.Chips, _backend.Account(g.Id).Chips);
    }

    [Fact]
    public async Task Every_use_taken_the_next_account_is_refused()
    {
        var code = await NewCode(uses: 2);
        var guests = new[] { await _backend.NewGuest(), await _backend.NewGuest(), await _backend.NewGuest() };
        var codes = new List<ResponseCodes>();
        foreach (var g in guests)
        {
            codes.Add((await Redeem(g, code)).Code);
        }
        // The third guest never used the code, yet gets the same answer as one who had: used up
        // and already used share a code.
        Assert.Equal([ResponseCodes.SUCCESS, ResponseCodes.SUCCESS, ResponseCodes.USED_REDEEM_CODE], codes);
    }

    [Fact]
    public async Task Concurrent_redeems_of_a_one_use_code_give_exactly_one_success()
    {
        // No VIP days: the winner's new token would turn its own second try into a signed-out one.
        var code = await NewCode(vipDays: 0, uses: 1);
        var guests = new List<RedeemBackend.Guest>();
        for (var i = 0; i < 6; i++)
        {
            guests.Add(await _backend.NewGuest());
        }
        var before = guests.Sum(g => _backend.Account(g.Id).Chips);
        // Each account twice at once, every account at once.
        var answers = await Task.WhenAll(guests.Concat(guests).Select(g => Redeem(g, code)));

        Assert.Single(answers, a => a.Code == ResponseCodes.SUCCESS);
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { ResponseCodes.SUCCESS, ResponseCodes.USED_REDEEM_CODE }));
        // The answers alone could hide a double payment, so the chips of all six are summed: they
        // may rise by one code's 500 and no more.
        Assert.Equal(before + 500, guests.Sum(g => _backend.Account(g.Id).Chips));
    }

    [Fact]
    public async Task The_command_line_tool_makes_a_code_the_running_backend_accepts()
    {
        // The tool gets the same settings, and so the same data directory, as the running server,
        // which must accept the new code without a restart.
        var (code, fault) = await RedeemCodeTool.CreateAsync(_backend.Settings, new RedeemTerms(250, 0, 0, 1, LastDay), _backend.Clock);
        Assert.Null(fault);
        var g = await _backend.NewGuest();
        var answer = await Redeem(g, code!);
        Assert.Equal((ResponseCodes.SUCCESS, 250), (answer.Code, answer.Int("chips")));
    }

    /// <summary>
    /// Each row breaks one rule and names a piece of the message expected for it. The day is passed
    /// as text because an attribute cannot hold a DateOnly; the last row's is the day before the
    /// clock's start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, "2031-05-10", "must give something")]
    [InlineData(5, 0, 0, 0, "2031-05-10", "--uses")]
    [InlineData(5, 0, 4000, 1, "2031-05-10", "--vip-days")]
    [InlineData(5, 0, 0, 1, "2031-04-30", "has passed")]
    public async Task The_tool_makes_no_code_of_terms_that_cannot_be(int chips, int xp, int vipDays, int uses, string lastDay, string says)
    {
        var (code, fault) = await RedeemCodeTool.CreateAsync(_backend.Settings, new RedeemTerms(chips, xp, vipDays, uses, DateOnly.Parse(lastDay, System.Globalization.CultureInfo.InvariantCulture)), _backend.Clock);
        Assert.Null(code);
        Assert.Contains(says, fault, StringComparison.Ordinal);
    }
}
