using Microsoft.Extensions.DependencyInjection;
using Velmora.Rules.Stable;
using Velmora.Server.Accounts;
using static Velmora.EndToEnd.Tests.Players;

namespace Velmora.EndToEnd.Tests;

/// <summary>The stable through its panels: what the player buys, names and sells is what the server holds, and the race's age classes follow it.</summary>
public sealed class StableTests
{
    private const string AgesKey = "SELECTED_HORSE_AGES_KEY_V2";

    [Fact]
    public async Task A_horse_bought_renamed_and_sold_through_the_panels_is_the_servers_stable_and_the_hitching_line()
    {
        await using var backend = await Loopback.Start();
        var store = Loopback.ReturningPlayerStore();
        // Chosen on an earlier day, when this player raced other ages too.
        store.SetString(AgesKey, "{\"selectedHorseAges\":[2,0,4],\"xp\":0}");
        using var table = backend.NewTable(store);
        SignInAll(table);
        var game = table.Games[0];
        var userId = UserId(game);
        var accounts = backend.Server.Services.GetRequiredService<AccountStore>();
        var starter = Assert.Single((await accounts.HorsesAsync(userId))!)!;
        Assert.Equal(0, starter.Age);
        Assert.Equal("1000", Text(game, "ChipsCountText"));

        // Only the class the player has a horse of stays chosen.
        game.Press("PlayButton");
        table.StepUntil(() => Shown(game, "SelectRaceAgePanel"), "the age classes");
        Assert.Equal("{\"selectedHorseAges\":[0],\"xp\":0}", store.GetString(AgesKey, ""));
        game.Press("SelectRaceAgePanelBack");

        // Bought: the price is taken, and the new horse stands second at the line.
        game.Press("NavButton3");
        game.Press("HorseShopAge0");
        game.Press("HorseShopBuy");
        table.StepUntil(() => Shown(game, "SuccessAlert"), "the purchase done");
        var bought = (await accounts.HorsesAsync(userId))!.Single(h => h.Id != starter.Id);
        Assert.Equal(0, bought.Age);
        Assert.Equal("0", Text(game, "ChipsCountText"));
        Assert.Equal(1000 - HorsePrices.BuyPrice(0), (await Ledger(backend, userId))[0].ChipsAfter);
        game.Press("SuccessAlertClose");
        game.Press("NavButton0");
        table.StepUntil(() => Shown(game, "HorseInUyaa1"), "the new horse at the line");
        Assert.Equal(bought.Name, Text(game, "HorseInfo1/HorseName"));

        // Renamed: the server's horse and the plate carry the new name.
        game.Press("HorseInfo1");
        table.StepUntil(() => Shown(game, "HorseNameChange"), "the horse's card");
        game.Type("HorseNameInput", "Хурдан хүрэн");
        game.Press("HorseNameDone");
        table.StepUntil(() => !Shown(game, "HorseNameChange"), "the name changed");
        Assert.Equal("Хурдан хүрэн", (await accounts.HorsesAsync(userId))!.Single(h => h.Id == bought.Id).Name);
        Assert.Equal("Хурдан хүрэн", Text(game, "HorseInfo1/HorseName"));
        game.Press("SuccessAlertClose");

        // Sold: the price comes back, and the line has one horse again.
        game.Press("HorseInfo1");
        table.StepUntil(() => Shown(game, "HorseSell"), "the horse's card");
        game.Press("HorseSell");
        game.Press("AreYouSureYes");
        table.StepUntil(() => !Shown(game, "HorseInUyaa1") && Text(game, "ChipsCountText") == HorsePrices.SellPrice(0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "the horse gone from the line and its price paid");
        Assert.Equal([starter.Id], (await accounts.HorsesAsync(userId))!.Select(h => h.Id));
        Assert.Equal(HorsePrices.SellPrice(0), (await Ledger(backend, userId))[0].ChipsAfter);
        Assert.Equal(starter.Name, Text(game, "HorseInfo0/HorseName"));
    }

    private static Task<IReadOnlyList<BalanceEntry>> Ledger(Loopback backend, long userId) =>
        backend.Server.Services.GetRequiredService<BalanceStore>().HistoryAsync(userId, 1);
}
