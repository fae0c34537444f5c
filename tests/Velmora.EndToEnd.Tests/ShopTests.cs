using Microsoft.Extensions.DependencyInjection;
using Velmora.Game.Core;
using Velmora.Server.Accounts;
using static Velmora.EndToEnd.Tests.Players;

namespace Velmora.EndToEnd.Tests;

/// <summary>The shop against the backend: an invoice paid on the development payment page reaches the player once.</summary>
public sealed class ShopTests
{
    [Fact]
    public async Task A_chip_pack_paid_on_the_payment_page_is_added_once_and_a_payment_made_while_away_is_found_on_return()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore());
        SignInAll(table);
        var game = table.Games[0];
        var userId = UserId(game);
        Assert.Equal("1000", Text(game, "ChipsCountText"));

        // Bought and paid as the bank app would, then checked by its button.
        var page = Invoice(table, game, "MarketItem_chips_5000");
        await Pay(page);
        game.Press("QpayCheckButton");
        table.StepUntil(() => Text(game, "ChipsCountText") == "6000", "the pack's chips");
        Assert.Equal(6000, (await backend.Server.Services.GetRequiredService<AccountStore>().FindAsync(userId))!.Chips);

        // Another pack is paid while the client is shut: opening it again applies it without a press.
        game.Press("QpaySuccessClose");
        var second = Invoice(table, game, "MarketItem_chips_5000");
        var store = table.Close(0);
        await Pay(second);
        var back = backend.Open(table, 0, store);
        table.StepUntil(() => back.SceneName == SceneNames.Main && Text(back, "ChipsCountText") == "11000", "the payment found on return");
        Assert.Equal(11000, (await backend.Server.Services.GetRequiredService<AccountStore>().FindAsync(userId))!.Chips);
        // The success shows on return; once closed, nothing is left to check and nothing more is added.
        Assert.True(Shown(back, "QpaySuccessPanel"));
        back.Press("QpaySuccessClose");
        table.Pass(2);
        Assert.Equal("11000", Text(back, "ChipsCountText"));
        Assert.Equal(11000, (await backend.Server.Services.GetRequiredService<AccountStore>().FindAsync(userId))!.Chips);
    }

    [Fact]
    public async Task Vip_bought_makes_the_player_pro_at_once_and_a_redeem_code_gives_its_three_rewards_once()
    {
        await using var backend = await Loopback.Start();
        using var table = backend.NewTable(Loopback.ReturningPlayerStore());
        SignInAll(table);
        var game = table.Games[0];
        var userId = UserId(game);
        var accounts = backend.Server.Services.GetRequiredService<AccountStore>();

        var page = Invoice(table, game, "MarketItem_vip_30");
        await Pay(page);
        game.Press("QpayCheckButton");
        table.StepUntil(() => Shown(game, "QpaySuccessPanel"), "the VIP paid");
        Assert.True(In(game, () => Velmora.Game.Store.GameData.AUTHENT.IS_PRO));
        Assert.Equal(Velmora.Game.Economy.HearthControl.Unlimited, Text(game, "HeartText"));
        Assert.Equal("pro", (await accounts.FindAsync(userId))!.Role);
        game.Press("QpaySuccessClose");
        // The new token is the one the backend now knows: the player's next call is served.
        game.Press("NavButton0");

        var code = await backend.Server.Services.GetRequiredService<Velmora.Server.Redeem.RedeemCodes>()
            .CreateAsync(new Velmora.Server.Redeem.RedeemTerms(500, 10, 7, 5, DateOnly.FromDateTime(backend.Server.Services.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime.AddDays(30))));
        table.StepUntil(() => Shown(game, "RedeemButton"), "the menu");
        game.Press("RedeemButton");
        game.Type("RedeemField", code);
        game.Press("CheckRedeemButton");
        table.StepUntil(() => Shown(game, "RedeemSuccessPanel"), "the code's rewards");
        Assert.Equal("VIP: +7 хоног\nЗоос: +500\nЦОЛ: +10", Text(game, "RedeemMessageText").TrimEnd('\n'));
        Assert.Equal(1500, (await accounts.FindAsync(userId))!.Chips);
        game.Press("RedeemSuccessClose");

        // The same code a second time: its text, and nothing more.
        game.Press("RedeemButton");
        game.Type("RedeemField", code);
        game.Press("CheckRedeemButton");
        table.StepUntil(() => Shown(game, "AlertPanel"), "the refusal");
        Assert.Equal(Velmora.Game.Shell.ResultCodeTexts.For((int)Velmora.Protocol.Api.ResponseCodes.USED_REDEEM_CODE), Text(game, "AlertPanelText"));
        Assert.Equal(1500, (await accounts.FindAsync(userId))!.Chips);
    }

    /// <summary>The market's tile pressed; the invoice's page as the panel shows it.</summary>
    private static string Invoice(Table table, Game game, string tile)
    {
        game.Press("NavButton2");
        table.StepUntil(() => Shown(game, tile), "the market");
        game.Press(tile);
        table.StepUntil(() => Shown(game, "QpayShortUrl") && Text(game, "QpayShortUrl").Length > 0, "the invoice");
        return Text(game, "QpayShortUrl");
    }

    /// <summary>The development payment page's one button, as the bank app stands in for it.</summary>
    private static async Task Pay(string page)
    {
        using var http = new HttpClient();
        Assert.Contains("<form", await http.GetStringAsync(page), StringComparison.Ordinal);
        (await http.PostAsync(page + "/paid", null)).EnsureSuccessStatusCode();
    }
}
