/*
 * Checks the shop for bows and outfits: which items are owned, which one is worn, and how both
 * follow the server's list of paid items. InShop prepares the stored flags, the equipped indexes
 * and the server's answer before the menu starts; Open then shows the shop and lets its sync
 * request finish. After that the tests read each tile through Look and compare it with the local
 * store and the static HashlagaShop indexes. Buying goes through the QpayPayment invoice, and
 * choosing an owned item only changes the stored index.
 */
using Velmora.Game.Shop;
using Velmora.Game.Tests.Economy;

namespace Velmora.Game.Tests.Shop;

public sealed class HashlagaShopTests
{
    private static readonly string[] Bows = ["bow_0", "bow_1", "bow_2", "bow_3"];
    /// <summary>
    /// Outfit ids start at 1 while the equipped index starts at 0, so index 2 means cloth_3. For
    /// bows the id and the index agree.
    /// </summary>
    private static readonly string[] Cloths = ["cloth_1", "cloth_2", "cloth_3", "cloth_4"];

    /// <summary>"buy", "use" or "used": the look a tile shows.</summary>
    private static string Look(ShopGame g, string id) =>
        (g.Shown("HeregselBuy_" + id), g.Shown("HeregselUse_" + id), g.Shown("HeregselUsed_" + id)) switch
        {
            (true, false, false) => "buy",
            (false, true, false) => "use",
            (false, false, true) => "used",
            var other => other.ToString(),
        };

    /// <summary>
    /// The paid list is what the server will report and the owned list is what this device already
    /// has stored; both are ids separated by spaces. Keeping them apart lets a test make the two
    /// disagree.
    /// </summary>
    private static ShopGame InShop(string paid, string owned, int bow, int cloth) =>
        ShopGame.InMenu(e =>
        {
            foreach (var id in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                e.Game.Store.SetInt(id, 1);
            }
            e.Game.Store.SetInt(HashlagaShop.CURRENT_BOW_INDEX_KEY, bow);
            e.Game.Store.SetInt(HashlagaShop.CURRENT_CLOTH_INDEX_KEY, cloth);
            e.Api.Answer(HashlagaShop.GET_PAYED_HEREGSEL, "{\"code\":0,\"data\":{\"datas\":[" + string.Join(",", paid.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => "{\"prod_id\":\"" + p + "\"}")) + "]}}");
        });

    private static void Open(ShopGame g)
    {
        ViewControl.Instance!.ShowShagaiShop();
        // Lets the sync request get its answer first; the step after it then brings the tiles up
        // to date.
        g.Economy.Settle();
        g.Host.Step();
    }

    /// <summary>
    /// In the first case only bow_2 is paid, so bow_1 and cloth_3 lose their stored ownership. Bow
    /// index 2 stays worn, while outfit index 2 falls back to 0, which is cloth_1. The third case
    /// adds ids that the shop's lists do not contain, and they must be ignored.
    /// </summary>
    [Theory]
    // paid by the server | owned here before | equipped bow, outfit | looks after (bows, then outfits) | equipped after
    [InlineData("bow_2", "bow_1 bow_2 cloth_3", 2, 2, "use buy used buy", "used buy buy buy", 2, 0)]
    [InlineData("", "bow_1 bow_2 bow_3 cloth_2", 3, 1, "used buy buy buy", "used buy buy buy", 0, 0)]
    [InlineData("bow_1 cloth_4 bow_9 cloth_99 chips_5000 vip_30", "", 0, 0, "used use buy buy", "used buy buy use", 0, 0)]
    [InlineData("cloth_3 bow_3", "bow_1", 1, 2, "used buy buy use", "use buy used buy", 0, 2)]
    public async Task The_sync_marks_exactly_the_paid_items_owned_and_an_equipped_one_no_longer_paid_falls_back_to_the_first(
        string paid, string owned, int bow, int cloth, string bowLooks, string clothLooks, int bowAfter, int clothAfter)
    {
        await using var g = InShop(paid, owned, bow, cloth);
        Open(g);

        var sync = g.CallsTo(HashlagaShop.GET_PAYED_HEREGSEL).Single();
        Assert.Equal(("user_id=" + EconomyGame.UserId, "Bearer " + EconomyGame.Token), (sync.Form, sync.Authorization));
        Assert.Equal(bowLooks, string.Join(' ', Bows.Select(id => Look(g, id))));
        Assert.Equal(clothLooks, string.Join(' ', Cloths.Select(id => Look(g, id))));
        Assert.Equal((bowAfter, clothAfter), (HashlagaShop.CURRENT_BOW_INDEX, HashlagaShop.CURRENT_CLOTH_INDEX));
        var ids = paid.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The first bow and outfit are left out because they are usable without a payment, so the
        // paid list says nothing about them.
        foreach (var id in Bows.Skip(1).Concat(Cloths.Skip(1)))
        {
            Assert.Equal(ids.Contains(id) ? 1 : 0, g.Game.Store.GetInt(id, 0));
        }
        Assert.False(g.Game.Store.HasKey("bow_9"));
        Assert.False(g.Game.Store.HasKey("cloth_99"));
    }

    [Fact]
    public async Task A_failed_sync_leaves_ownership_and_equipment_as_they_were()
    {
        await using var g = InShop("", "bow_2", 2, 0);
        // Replaces the empty list with an error before Open sends the request. Had the empty list
        // been applied, bow_2 would have been taken away.
        g.Answer(HashlagaShop.GET_PAYED_HEREGSEL, "null", 2);
        Open(g);
        Assert.Equal(1, g.Game.Store.GetInt("bow_2", 0));
        Assert.Equal(2, HashlagaShop.CURRENT_BOW_INDEX);
        Assert.Equal("used", Look(g, "bow_2"));
    }

    [Fact]
    public async Task A_fresh_install_owns_and_wears_the_first_bow_and_outfit_only()
    {
        await using var g = InShop("", "", 0, 0);
        Open(g);
        Assert.Equal("used buy buy buy", string.Join(' ', Bows.Select(id => Look(g, id))));
        Assert.Equal("used buy buy buy", string.Join(' ', Cloths.Select(id => Look(g, id))));
        // The first bow costs nothing, so its price label is empty.
        Assert.Equal(("Нум 1", "3,000₮", ""), (g.Text("HeregselName_bow_1"), g.Text("HeregselPrice_bow_1"), g.Text("HeregselPrice_bow_0")));
        Assert.Equal(("Хувцас 1", "3,000₮"), (g.Text("HeregselName_cloth_2"), g.Text("HeregselPrice_cloth_2")));
    }

    /// <summary>
    /// Both items stand at index 2 of their kind, bow_2 by its number and cloth_3 because outfits
    /// count from 1. The other kind keeps index 0.
    /// </summary>
    [Theory]
    [InlineData("bow_2", 2, 0)]
    [InlineData("cloth_3", 0, 2)]
    public async Task An_item_bought_through_the_invoice_is_owned_and_worn_at_once(string id, int bow, int cloth)
    {
        await using var g = InShop("", "", 0, 0);
        Open(g);
        g.Press("HeregselBuy_" + id);
        Assert.Equal("prod_id=" + id, g.CallsTo(QpayPayment.GET_QPAY).Single().Form);
        // Scripts the server's reply before the check button asks for it. No chips and no token
        // come with an item.
        g.Paid(id, 0, "", 0);
        g.Press("QpayCheckButton");

        Assert.Equal(1, g.Game.Store.GetInt(id, 0));
        Assert.Equal((bow, cloth), (HashlagaShop.CURRENT_BOW_INDEX, HashlagaShop.CURRENT_CLOTH_INDEX));
        Assert.Equal("used", Look(g, id));
        // The first item of the same kind was worn until now; it stays owned and goes back to
        // being selectable.
        Assert.Equal("use", Look(g, id.StartsWith("bow", StringComparison.Ordinal) ? "bow_0" : "cloth_1"));
    }

    [Fact]
    public async Task Choosing_an_owned_item_wears_it_and_puts_the_other_back()
    {
        await using var g = InShop("bow_1 bow_3", "", 1, 0);
        Open(g);
        g.Press("HeregselUse_bow_3");
        Assert.Equal(3, g.Game.Store.GetInt(HashlagaShop.CURRENT_BOW_INDEX_KEY, 0));
        // bow_0 is free and bow_1 is paid but no longer worn, so both offer "use"; bow_2 was never
        // paid, and bow_3 is now worn.
        Assert.Equal("use use buy used", string.Join(' ', Bows.Select(id => Look(g, id))));
    }
}
