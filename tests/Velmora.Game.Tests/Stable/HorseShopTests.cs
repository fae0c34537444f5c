/*
 * Exercises the horse shop from its age and coat choices to the purchase and its outcome. InShop
 * opens the panel over a StableMenu with a given balance and stable; the tests then press the
 * shop's buttons and compare the preview, the request sent, the chips and the stored horses. A
 * purchase too dear for the balance is stopped before the server is asked, and one the server
 * refuses must change nothing and leave the shop usable.
 */
using System.Net;
using Velmora.Game.Art;
using Velmora.Game.Race;
using Velmora.Game.Stable;
using Velmora.Protocol.Records;
using Velmora.Rules.Stable;

namespace Velmora.Game.Tests.Stable;

public sealed class HorseShopTests
{
    private const string Route = "/user/insertHorse";

    /// <summary>
    /// Without a stable given, the player owns one horse of age 0, which is why later checks expect
    /// a single horse after a failed purchase and two after a good one.
    /// </summary>
    private static StableMenu InShop(int chips, Horses? horses = null)
    {
        var m = new StableMenu(horses ?? StableMenu.Horses((1, 0)), chips);
        ViewControl.Instance!.ShowHorseShop();
        m.Host.Step();
        return m;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_age_shows_its_price_and_dresses_the_preview_by_age(int age)
    {
        using var m = InShop(0);
        m.Game.Press("HorseShopAge" + age);
        Assert.Equal(HorsePrices.BuyPrice(age).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), m.Text("HorseShopPriceText"));
        var preview = m.Game.Find("ShopHorse").GetComponent<HorseModel>()!;
        Assert.Equal(age, preview.Age);
        // The two garments exclude each other: azargaDel shows at the stallion age alone,
        // normalDel at the other ages tried.
        Assert.Equal(age == HorseModel.StallionAge, preview.azargaDel.ActiveSelf);
        Assert.Equal(age != HorseModel.StallionAge, preview.normalDel.ActiveSelf);
    }

    /// <summary>
    /// The shop opens on coat 1, so one Prev gives 0, a second wraps to 9, and a Next from there
    /// returns to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Prev" }, 0)]
    [InlineData(new[] { "Prev", "Prev" }, 9)]
    [InlineData(new[] { "Next" }, 2)]
    [InlineData(new[] { "Prev", "Prev", "Next" }, 0)]
    public void The_coat_arrows_step_through_the_coats_and_wrap_round(string[] presses, int coat)
    {
        using var m = InShop(0);
        foreach (var p in presses)
        {
            m.Game.Press("HorseShop" + p + "Zus");
        }
        Assert.Equal(HorseCoats.Get(coat).Name, m.Text("HorseShopZusName"));
        Assert.Same(HorseCoats.Get(coat).horseMaterial, m.Game.Find("ShopHorse").GetComponent<HorseModel>()!.bodyMeshRenderer.Material);
    }

    /// <summary>
    /// If the two counts drifted apart, the shop could offer a coat index the shared price rules do
    /// not cover, or leave one out.
    /// </summary>
    [Fact]
    public void The_coat_table_is_the_one_the_backend_checks() => Assert.Equal(HorsePrices.CoatCount, HorseCoats.All.Count);

    [Fact]
    public void A_coat_sample_chooses_its_coat_and_is_ringed()
    {
        using var m = InShop(0);
        m.Game.Press("HorseShopZus7");
        Assert.Equal(HorseCoats.Get(7).Name, m.Text("HorseShopZusName"));
        var samples = m.Game.Find("HorseShopZusSamples").GetComponent<HorseMaterial>()!;
        // Collects the index of every sample outlined in the mark colour, so the check fails if an
        // earlier mark stays on as well as if 7 has none.
        Assert.Equal([7], Enumerable.Range(0, samples.samples.Count).Where(k => samples.samples[k].OutlineColor == samples.markColor));
        Assert.All(samples.samples, s => Assert.NotNull(s.Sprite));
    }

    [Fact]
    public void Buying_a_stallion_with_enough_chips_asks_the_server_takes_the_price_and_the_horse_joins_the_line()
    {
        // Five horses are owned already, so the bought one is the sixth and lands beyond the first
        // page of the line.
        using var m = InShop(20000, StableMenu.Horses((1, 0), (2, 0), (3, 0), (4, 0), (5, 0)));
        // The reply's name, coat and age differ on purpose from what is bought. The stored horse
        // must take only the id 42 from it and keep the name, coat 2 and age 4 that were sent.
        m.Answer(Route, "{\"id\":42,\"name\":\"x\",\"zus\":0,\"age\":0}");
        m.Game.Press("HorseShopAge4");
        // One step on from the opening coat 1, hence zus=2 in the request.
        m.Game.Press("HorseShopNextZus");

        m.Press("HorseShopBuy");

        var call = Assert.Single(m.CallsTo(Route));
        Assert.Equal("name=" + WebUtility.UrlEncode("Бат-н адуу") + "&age=4&zus=2", call.Form);
        Assert.Equal(20000 - HorsePrices.BuyPrice(4), m.Chips);
        Assert.Equal(new Horse { Id = 42, Name = "Бат-н адуу", Zus = 2, Age = 4 }, m.Stored.List[^1]);
        Assert.True(m.Shown("SuccessAlert"));
        Assert.Equal(StableTexts.HorseAdded, m.Text("SuccessAlertText"));
        Assert.False(m.Shown("LoadingVisual"));
        // The sixth horse is on the line's second page, which the line turns to.
        Assert.Equal(1, HorsesManager.Instance!.pagingIndex);
        Assert.Equal(["Бат-н адуу"], HorsesManager.Instance.uyaaMod!.Shown.Select(h => h.Name));
        Assert.True(HorsesManager.Instance.uyaaMod.horses[0].horse.azargaDel.ActiveSelf);
    }

    [Fact]
    public void Without_enough_chips_nothing_is_asked_and_the_shortage_is_said()
    {
        // One chip under the price for age 3. No age button is pressed, so the purchase is for the
        // age the shop opens on.
        using var m = InShop(HorsePrices.BuyPrice(3) - 1);
        m.Press("HorseShopBuy");
        Assert.Empty(m.CallsTo(Route));
        Assert.True(m.Shown("ChipNotEnoughAlert"));
        Assert.Equal(StableTexts.NotEnoughChips, m.Text("ChipNotEnoughAlertText"));
        Assert.Single(m.Stored.List);
    }

    [Fact]
    public void A_refused_purchase_keeps_the_chips_and_the_stable_and_ends_the_loading()
    {
        using var m = InShop(20000);
        // The balance is ample here, so the request goes out and it is the server's code 6 that
        // stops the purchase.
        m.Answer(Route, "null", code: 6);
        m.Press("HorseShopBuy");
        Assert.Single(m.CallsTo(Route));
        Assert.Equal(20000, m.Chips);
        Assert.Single(m.Stored.List);
        Assert.False(m.Shown("LoadingVisual"));
        Assert.False(m.Shown("SuccessAlert"));
        // The API client says why.
        Assert.True(m.Shown("AlertPanel"));
        Assert.Equal(ResultCodeTexts.For(6), m.Text("AlertPanelText"));

        // The shop takes another try.
        m.Press("AlertPanelClose");
        // Only the reply changes; the same button must work again, which it would not if the
        // refusal left the shop locked or loading.
        m.Answer(Route, "{\"id\":9}");
        m.Press("HorseShopBuy");
        Assert.Equal(2, m.Stored.List.Count);
    }

    [Fact]
    public void The_shop_opens_on_an_age_another_panel_sent_the_player_for()
    {
        using var m = new StableMenu(StableMenu.Horses((1, 0)));
        // Has to be set before the shop is shown, since opening reads it. It is static and must be
        // null afterwards, or the next opening would start on the same age.
        HorseShop.PreselectedAge = 5;
        ViewControl.Instance!.ShowHorseShop();
        m.Host.Step();
        Assert.Equal(5, m.Game.Find("HorseShopPanel").GetComponent<HorseShop>()!.currentAge);
        Assert.Null(HorseShop.PreselectedAge);
    }
}
