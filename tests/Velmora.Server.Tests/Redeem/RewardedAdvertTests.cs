using Velmora.Protocol.Api;

namespace Velmora.Server.Tests.Redeem;

/// <summary>Chips for watched rewarded adverts: a well-signed token, each auction paid once, a daily number per account.</summary>
public sealed class RewardedAdvertTests : IAsyncLifetime
{
    private readonly RedeemBackend _backend = new("127.0.0.36", new() { ["Adverts:DailyLimit"] = "3" });

    public Task InitializeAsync() => _backend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private string Token(string auctionId, int value = 100, string key = TestBackend.Key, long? issuedAt = null) =>
        TestBackend.SignIssued(key, issuedAt ?? _backend.Now, ("auctionId", auctionId), ("placement", "DefaultRewardedVideo"), ("value", value));

    private async Task<ResponseCodes> Done(RedeemBackend.Guest g, string rvToken) =>
        RedeemBackend.Code(await _backend.Post(ApiRoutes.GetChipsRvDone, [("rvToken", rvToken)], g.Token));

    private int Chips(RedeemBackend.Guest g) => _backend.Account(g.Id).Chips;

    [Fact]
    public async Task An_auction_is_paid_once_however_its_token_comes_back()
    {
        var g = await _backend.NewGuest();
        var other = await _backend.NewGuest();
        var start = (Chips(g), Chips(other));
        var token = Token("auction-1");

        Assert.Equal(ResponseCodes.SUCCESS, await Done(g, token));
        // The same token again, the auction signed anew, or brought by another account.
        _backend.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(ResponseCodes.INVALID_LOGIN_TOKEN, await Done(g, token));
        Assert.Equal(ResponseCodes.INVALID_LOGIN_TOKEN, await Done(g, Token("auction-1")));
        Assert.Equal(ResponseCodes.INVALID_LOGIN_TOKEN, await Done(other, Token("auction-1")));

        Assert.Equal((start.Item1 + 100, start.Item2), (Chips(g), Chips(other)));
    }

    [Fact]
    public async Task Concurrent_replays_of_one_token_pay_once()
    {
        var g = await _backend.NewGuest();
        var start = Chips(g);
        var token = Token("auction-race");
        var codes = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Done(g, token)));
        Assert.Single(codes, c => c == ResponseCodes.SUCCESS);
        Assert.Equal(start + 100, Chips(g));
    }

    [Fact]
    public async Task An_account_is_paid_for_its_daily_number_of_adverts_then_again_a_day_later()
    {
        var g = await _backend.NewGuest();
        var start = Chips(g);
        var codes = new List<ResponseCodes>();
        for (var i = 0; i < 4; i++)
        {
            codes.Add(await Done(g, Token("daily-" + i)));
            _backend.Clock.Advance(TimeSpan.FromHours(1));
        }
        Assert.Equal([ResponseCodes.SUCCESS, ResponseCodes.SUCCESS, ResponseCodes.SUCCESS, ResponseCodes.NOT_TIME_FREE_CHIPS], codes);
        Assert.Equal(start + 300, Chips(g));

        // 24 hours after the first advert one place in the day is free again, and only one.
        _backend.Clock.SetUtcNow(RedeemBackend.Start.AddDays(1).AddSeconds(1));
        Assert.Equal(ResponseCodes.SUCCESS, await Done(g, Token("daily-4")));
        Assert.Equal(ResponseCodes.NOT_TIME_FREE_CHIPS, await Done(g, Token("daily-5")));
        Assert.Equal(start + 400, Chips(g));
    }

    public static TheoryData<string, string, ResponseCodes> Refused => new()
    {
        { "another key", "signed with another key", ResponseCodes.INVALID_LOGIN_TOKEN },
        { "stale", "issued an hour ago", ResponseCodes.INVALID_LOGIN_TOKEN },
        { "garbage", "not a token", ResponseCodes.INVALID_LOGIN_TOKEN },
        { "no auction", "no auction id", ResponseCodes.INVALID_SCHEMA },
        { "empty auction", "an empty auction id", ResponseCodes.INVALID_SCHEMA },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_token_that_is_not_sound_pays_nothing(string kind, string why, ResponseCodes expected)
    {
        var g = await _backend.NewGuest();
        var start = Chips(g);
        var token = kind switch
        {
            "another key" => Token("a", key: "another-key-0123456789abcdef"),
            "stale" => Token("a", issuedAt: _backend.Now - 3600),
            "garbage" => "not.a.token",
            "no auction" => TestBackend.SignIssued(_backend.Now, ("placement", "DefaultRewardedVideo"), ("value", 100)),
            _ => Token(""),
        };
        Assert.True(expected == await Done(g, token), why);
        Assert.Equal(start, Chips(g));
    }

    [Fact]
    public async Task The_backend_pays_its_own_figure_whatever_the_token_asks()
    {
        var g = await _backend.NewGuest();
        var start = Chips(g);
        Assert.Equal(ResponseCodes.SUCCESS, await Done(g, Token("greedy", value: 1_000_000)));
        Assert.Equal(start + 100, Chips(g));
    }
}
