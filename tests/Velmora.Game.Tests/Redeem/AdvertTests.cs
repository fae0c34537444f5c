/*
 * Follows an advert from the menu button to the chips it pays, using the development advert
 * provider and a stubbed API. A rewarded advert watched to its end sends a signed token to the
 * reward route, and the balance grows when the server accepts it. The other cases show what must
 * not pay: closing early, a refused report and an interstitial. Time moves only through
 * Host.Advance, and Settle follows it so that pending calls finish before the assertions.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Game.Ads;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Game.Tests.Economy;

namespace Velmora.Game.Tests.Redeem;

public sealed class AdvertTests
{
    private const string Route = "/user/getChipsRvDone";

    /// <summary>
    /// The starting balance of 1000 chips is the base for the later checks, such as 1100 after one
    /// reward. The role decides whether interstitials are shown.
    /// </summary>
    private static EconomyGame Menu(string role = "user") =>
        EconomyGame.InMenu(g =>
        {
            g.Game.Store.SetInt(LocalKeys.CHIPS_KEY, 1000);
            GameData.AUTHENT.SetUserRole(role);
        });

    /// <summary>The claims of the signed token a call carried, after checking its signature with the shared key.</summary>
    private static JsonElement Claims(StubApi.Call call)
    {
        Assert.StartsWith("rvToken=", call.Form, StringComparison.Ordinal);
        var token = WebUtility.UrlDecode(call.Form["rvToken=".Length..]);
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        // The signature covers the first two parts exactly as they were sent, joined by a dot, so
        // it is computed on the encoded text and not on decoded JSON.
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(GameFixture.SigningKey), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(JWTEncoder.Base64Url(signature), parts[2]);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(Base64UrlDecode(parts[1])).RootElement.Clone();
    }

    /// <summary>
    /// Turns the URL-safe alphabet back into standard Base64 and restores the padding. A length of
    /// 6 gets two "=" signs; a length of 8 gets none, because the outer remainder turns 4 into 0.
    /// </summary>
    private static byte[] Base64UrlDecode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '='));
    }

    [Fact]
    public async Task A_watched_rewarded_advert_sends_one_signed_token_of_its_auction_and_placement()
    {
        await using var menu = Menu();
        Assert.Equal("+100", menu.Text("RvChipsValueText"));

        menu.Game.Press("RvChipsButton");
        Assert.True(menu.Game.IsShown("AdvertCard"));
        Assert.Equal("5", menu.Text("AdvertCountdownText"));
        // Stops one second short of the end: the card is still up, the countdown reads 1 and
        // nothing has been sent.
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds - 1);
        menu.Settle();
        Assert.Equal(("1", true), (menu.Text("AdvertCountdownText"), menu.Game.IsShown("AdvertCard")));
        Assert.Empty(menu.CallsTo(Route));

        menu.Host.Advance(1.1);
        menu.Settle();
        // Ten idle seconds after the end would expose a report sent twice.
        menu.Host.Advance(10);
        menu.Settle();

        Assert.False(menu.Game.IsShown("AdvertCard"));
        var call = Assert.Single(menu.CallsTo(Route));
        Assert.Equal("Bearer " + EconomyGame.Token, call.Authorization);
        var claims = Claims(call);
        var names = claims.EnumerateObject().Select(p => p.Name).ToArray();
        // Only the first three claim names and their order are fixed; further claims may follow
        // them.
        Assert.Equal(["auctionId", "placement", "value"], names[..3]);
        Assert.Equal(32, claims.GetProperty("auctionId").GetString()!.Length);
        Assert.Equal(AdManager.ChipsPlacement, claims.GetProperty("placement").GetString());
        Assert.Equal(JsonValueKind.Number, claims.GetProperty("value").ValueKind);
        Assert.Equal(100, claims.GetProperty("value").GetInt32());
        Assert.Equal(1100, ChipsControl.CHIPS_COUNT);
        Assert.Equal("1100", menu.Text("ChipsCountText"));

        // The next advert is an auction of its own.
        menu.Game.Press("RvChipsButton");
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds + 0.5);
        menu.Settle();
        var calls = menu.CallsTo(Route);
        Assert.Equal(2, calls.Length);
        Assert.NotEqual(claims.GetProperty("auctionId").GetString(), Claims(calls[1]).GetProperty("auctionId").GetString());
    }

    /// <summary>
    /// The advert is closed after two seconds, then the clock runs for twice its full length, so a
    /// timer still counting behind the closed card would be noticed.
    /// </summary>
    [Fact]
    public async Task An_advert_left_before_its_end_gives_nothing()
    {
        await using var menu = Menu();

        menu.Game.Press("RvChipsButton");
        menu.Host.Advance(2);
        menu.Game.Press("AdvertClose");
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds * 2);
        menu.Settle();

        Assert.False(menu.Game.IsShown("AdvertCard"));
        Assert.Empty(menu.CallsTo(Route));
        Assert.Equal(1000, ChipsControl.CHIPS_COUNT);
    }

    /// <summary>
    /// Twice the advert's length passes while paused without finishing it. After resuming, one full
    /// length is enough, whatever was left.
    /// </summary>
    [Fact]
    public async Task A_paused_game_holds_the_advert_where_it_was()
    {
        await using var menu = Menu();

        menu.Game.Press("RvChipsButton");
        AdManager.Instance!.provider!.SetPaused(true);
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds * 2);
        Assert.True(menu.Game.IsShown("AdvertCard"));
        AdManager.Instance!.provider!.SetPaused(false);
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds);
        menu.Settle();

        Assert.Single(menu.CallsTo(Route));
    }

    /// <summary>
    /// The server answers with a non-zero code. The report was sent, yet the balance stays at 1000
    /// and the loading sign must go away.
    /// </summary>
    [Fact]
    public async Task A_refused_report_hides_the_loading_and_adds_nothing()
    {
        await using var menu = Menu();
        menu.Api.Answer(Route, "{\"code\":1,\"data\":null}");

        menu.Game.Press("RvChipsButton");
        menu.Host.Advance(DevAdvertProvider.RewardedSeconds + 0.5);
        menu.Settle();

        Assert.Single(menu.CallsTo(Route));
        Assert.False(ToastControl.Instance!.IsLoading);
        Assert.Equal(1000, ChipsControl.CHIPS_COUNT);
    }

    [Theory]
    [InlineData("pro", false)]
    [InlineData("user", true)]
    [InlineData("guest", true)]
    public async Task Interstitials_are_a_short_card_that_closes_itself_and_never_shown_to_vip_players(string role, bool shown)
    {
        await using var menu = Menu(role);

        AdManager.Instance!.ShowInterstitialButtonClicked();
        menu.Host.Step();
        Assert.Equal(shown, menu.Game.IsShown("AdvertCard"));
        // For a shown interstitial this demands a card without a close button. For the "pro" role
        // both sides are false.
        Assert.Equal(shown, menu.Game.IsShown("AdvertCard") && !menu.Game.IsShown("AdvertClose"));

        menu.Host.Advance(DevAdvertProvider.InterstitialSeconds + 0.5);
        menu.Settle();
        Assert.False(menu.Game.IsShown("AdvertCard"));
        Assert.Empty(menu.CallsTo(Route));
        Assert.Equal(1000, ChipsControl.CHIPS_COUNT);
    }

    /// <summary>
    /// Loading the main scene again gives the start-up code a second chance to run, and the
    /// analytics line must still appear only once in the log.
    /// </summary>
    [Fact]
    public async Task The_advert_network_and_analytics_start_once_a_run()
    {
        await using var menu = Menu();
        menu.Host.Scenes.LoadScene(SceneNames.Main);
        menu.Host.Step(3);

        Assert.True(AnalyticsStartup.Started);
        Assert.Single(menu.Game.Log.Lines, l => l.StartsWith("Analytics: ", StringComparison.Ordinal));
        Assert.Contains(menu.Game.Log.Lines, l => l.StartsWith("Advertiser id: dev-", StringComparison.Ordinal));
        Assert.True(AdManager.Instance!.IsInitialised);
    }
}
