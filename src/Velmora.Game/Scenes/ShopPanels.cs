/*
 * Builds the market, the equipment shop and the payment layer as node trees with fixed
 * coordinates, and hands their widgets to the components that run them: MarketControl,
 * HashlagaShop and QpayPayment. The class keeps no state of its own; after building, clicks go
 * through ViewControl or straight to those components. The panels start inactive, so building them
 * shows nothing until other code switches one on. Order matters in Equipment: the shop is built
 * first, because the payment layer then searches the canvas for the HashlagaShop and for a
 * Profile, which must already be there. Both tile sets get their ids from the Products catalogue
 * or its prefixes, so ids, titles and prices have to agree with it.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Shell;
using Velmora.Game.Shop;
using Velmora.Rules.Shop;

namespace Velmora.Game.Scenes;

/// <summary>
/// The shop's panels: the market's product tiles, the equipment shop, and over them both the QR
/// invoice and its success card.
/// </summary>
internal static class ShopPanels
{
    public const string MarketTitle = "Дэлгүүр";
    public const string EquipmentTitle = "Харвааны хэрэгсэл";
    public const string EquipmentButtonText = "Харвааны хэрэгсэл";
    public const string VipMarkText = "Таны VIP идэвхтэй";
    public const string BuyText = "Авах";
    public const string UseText = "Сонгох";
    public const string UsedText = "Сонгогдсон";
    public const string CheckText = "Төлбөр шалгах";
    public const string CancelText = "Цуцлах";
    public const string LinkText = "Холбоосоор төлөх";
    public const string ScanText = "QR кодыг банкны аппаараа уншуулна уу.";
    public const string SuccessText = "Төлбөр амжилттай төлөгдлөө!";

    /// <summary>Bow tiles in the shop, bow 0 (everyone's) included.</summary>
    public const int BowCount = 4;

    /// <summary>Outfit tiles in the shop, outfit 0 (everyone's) included.</summary>
    public const int ClothCount = 4;

    /// <summary>A product's title on its tile, in the player's words.</summary>
    public static string Title(Product p) => p.Kind switch
    {
        ProductKind.Chips => p.Chips.ToString("N0", CultureInfo.InvariantCulture) + " зоос",
        ProductKind.Vip => "VIP " + p.VipDays.ToString(CultureInfo.InvariantCulture) + " хоног",
        _ when Products.IsBow(p.Id) => string.Format(CultureInfo.InvariantCulture, HashlagaShopItem.BowName, Number(p.Id, Products.BowPrefix)),
        _ when Products.IsCloth(p.Id) => string.Format(CultureInfo.InvariantCulture, HashlagaShopItem.ClothName, Number(p.Id, Products.ClothPrefix) - 1),
        _ => p.Id,
    };

    /// <summary>
    /// Only VIP products get an extra phrase, the others an empty string. The leading space lets it
    /// follow a title without a separator.
    /// </summary>
    private static string SubTitle(Product p) => p.Kind == ProductKind.Vip ? " (хязгааргүй амь)" : "";

    /// <summary>
    /// Reads the digits after the prefix. NumberStyles.None admits no sign, space or separator, so
    /// an empty, non-numeric or overflowing tail gives 0 and not an exception. The id must be at
    /// least as long as the prefix, or AsSpan throws; Title makes sure of the kind of id with IsBow
    /// or IsCloth before it calls this.
    /// </summary>
    private static int Number(string id, string prefix) =>
        int.TryParse(id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The market: a card of product tiles, a way to the equipment shop and a way back.</summary>
    public static Node Market(Node canvas, ViewControl view)
    {
        const string name = "MarketPanel";
        // The tile rows and the two bottom buttons are fitted to this size by hand: three rows end
        // at 106 + 2 * 186 + 166 = 644, and the buttons, centred 62 above the bottom edge and 96
        // high, begin at 650. A fourth row would need a taller card.
        const float w = 1560f, h = 760f;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = LoginScene.Card(panel, name + "Card", w, h, -20);
        var heading = SceneKit.Label(name + "Title", card, MarketTitle, 54, Theme.Blue, bold: true);
        heading.Node.Rect.Place(40, 20, w - 80, 76);

        // The control sits on the panel itself, and its marketItems list is filled by the loop
        // below, in row order.
        var market = panel.AddComponent<MarketControl>();
        const float tileW = 350f, tileH = 166f, gap = 20f;
        // One array for each row of tiles: chips, then VIP together with bows, then outfits. A
        // product that fits none of the three filters gets no tile, so a new kind of product needs
        // a place here as well as in Title.
        var rows = new[]
        {
            Products.Defaults.Where(p => p.Kind == ProductKind.Chips).ToArray(),
            Products.Defaults.Where(p => p.Kind == ProductKind.Vip || Products.IsBow(p.Id)).ToArray(),
            Products.Defaults.Where(p => Products.IsCloth(p.Id)).ToArray(),
        };
        for (var r = 0; r < rows.Length; r++)
        {
            // Centres the row whatever its length. Four tiles take 4 * 350 + 3 * 20 = 1460 units
            // and start at 50; three take 1090 and start at 235. Five would take 1830, more than
            // the card's 1560, and left would become negative.
            var left = (w - ((rows[r].Length * tileW) + ((rows[r].Length - 1) * gap))) / 2;
            for (var c = 0; c < rows[r].Length; c++)
            {
                market.marketItems.Add(Tile(card, rows[r][c], left + (c * (tileW + gap)), 106 + (r * (tileH + gap))));
            }
        }

        // The market is hidden before the equipment shop is shown, so the two panels, which share
        // the canvas, are not left open over each other.
        var equipment = SceneKit.Button("MarketEquipment", card, EquipmentButtonText, () =>
        {
            view.Hide(panel);
            view.ShowShagaiShop();
        }, Theme.Blue, Theme.Cream, 38);
        equipment.Node.Rect.Centered(520, 96, -300, -62, 0.5f, 1f);
        var back = SceneKit.Button(name + "Back", card, MenuPanels.BackText, () => view.BackToMain(panel), Theme.Gold, Theme.Ink, 40);
        back.Node.Rect.Centered(360, 96, 300, -62, 0.5f, 1f);

        // A static hook, so building the market again replaces the earlier one. The control is
        // looked up when the hook is called, not captured here, and with no instance alive the
        // call does nothing.
        ViewControl.OpenCoinMarket = () => MarketControl.InstanceOrNull?.ShowCoinMarket();
        return panel;
    }

    private static MarketItem Tile(Node card, Product product, float x, float y)
    {
        // The button's own caption stays empty because the title and price below have separate
        // labels. It gets no click handler here; MarketItem receives the button through its button
        // field.
        var button = SceneKit.Button("MarketItem_" + product.Id, card, "", null, Theme.CreamEdge, Theme.Ink);
        // The size repeats tileW and tileH from Market, which uses them for spacing; change both
        // together or the tiles will overlap or drift apart.
        button.Node.Rect.Place(x, y, 350, 166);
        var item = button.Node.AddComponent<MarketItem>();
        item.id = product.Id;
        item.cost = product.Price;
        item.subTitle = SubTitle(product);
        // True for chip products only; VIP, bows and outfits leave it false.
        item.isCoinSyncNeed = product.Kind == ProductKind.Chips;
        item.button = button;
        item.titleTxt = SceneKit.Label("MarketItemTitle_" + product.Id, button.Node, Title(product), 40, Theme.Ink, bold: true);
        item.titleTxt.ShrinkToFit = true;
        item.titleTxt.Node.Rect.Place(16, 14, 318, 64);
        item.costTxt = SceneKit.Label("MarketItemCost_" + product.Id, button.Node, MarketItem.Price(product.Price), 36, Theme.Red, bold: true);
        item.costTxt.Node.Rect.Place(16, 84, 318, 56);
        if (product.Kind == ProductKind.Vip)
        {
            var mark = SceneKit.Box("MarketItemVip_" + product.Id, button.Node, Theme.Gold, 14);
            // Centred on the 350-wide tile, since 60 + 230 + 60 = 350, and raised 22 units so that
            // it straddles the top edge. It starts hidden, and proBonus is the handle for showing
            // it.
            mark.Node.Rect.Place(60, -22, 230, 40);
            var text = SceneKit.Label("MarketItemVipText", mark.Node, VipMarkText, 24, Theme.Ink, bold: true);
            text.ShrinkToFit = true;
            text.Node.Rect.Stretch(4);
            item.proBonus = mark.Node;
            mark.Node.SetActive(false);
        }
        return item;
    }

    /// <summary>The equipment shop (bows and outfits), then the invoice layer over every shop.</summary>
    public static Node Equipment(Node canvas, ViewControl view)
    {
        var panel = EquipmentShop(canvas, view);
        Invoice(canvas);
        return panel;
    }

    /// <summary>
    /// Makes the tiles first, then the lists that run parallel to them: icon i and cost i belong to
    /// tile i. Whoever adds a tile must keep these lists the same length and in the same order.
    /// </summary>
    private static Node EquipmentShop(Node canvas, ViewControl view)
    {
        const string name = "ShagaiShop";
        const float w = 1560f, h = 760f;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = LoginScene.Card(panel, name + "Card", w, h, -20);
        var heading = SceneKit.Label(name + "Title", card, EquipmentTitle, 54, Theme.Blue, bold: true);
        heading.Node.Rect.Place(40, 20, w - 80, 76);

        // The shop is created by hand and not by AddComponent<T>, so that its lists are filled
        // before it joins the panel.
        var shop = new HashlagaShop();
        for (var i = 0; i < BowCount; i++)
        {
            shop.bowItems.Add(EquipmentTile(card, Products.BowPrefix + i.ToString(CultureInfo.InvariantCulture), i, 105));
            shop.bowIcons.Add(BowIcon(i));
        }
        for (var i = 0; i < ClothCount; i++)
        {
            // Outfit ids count from 1 while tiles and icons count from 0, so tile 0 carries the
            // outfit prefix followed by 1. Bow ids count from 0 and need no shift. Title takes the
            // same 1 off again when it names an outfit.
            shop.characterItems.Add(EquipmentTile(card, Products.ClothPrefix + (i + 1).ToString(CultureInfo.InvariantCulture), i, 385));
            shop.maleIcons.Add(ClothIcon(i));
        }
        // Costs are looked up by the id set in EquipmentTile, so the tiles must exist first. An id
        // with no product in the catalogue costs 0.
        shop.bowCosts = [.. shop.bowItems.Select(t => Products.Find(t.id)?.Price ?? 0)];
        shop.clothCosts = [.. shop.characterItems.Select(t => Products.Find(t.id)?.Price ?? 0)];
        panel.AddComponent(shop);
        foreach (var tile in shop.bowItems)
        {
            tile.isBow = true;
        }
        // Init comes last, once the tiles, icons, costs and isBow marks are all in place.
        shop.Init();

        var back = SceneKit.Button(name + "Back", card, MenuPanels.BackText, view.HideShagaiShop, Theme.Gold, Theme.Ink, 40);
        back.Node.Rect.Centered(360, 86, 0, -56, 0.5f, 1f);
        return panel;
    }

    private static HashlagaShopItem EquipmentTile(Node card, string id, int i, float y)
    {
        const float tileW = 340f, tileH = 260f, gap = 30f;
        // Centres four tiles on the 1560-wide card: (1560 - 1450) / 2 = 55, so they start at 55,
        // 425, 795 and 1165. The 1560 repeats the width in EquipmentShop, and the 4 matches
        // BowCount and ClothCount; raising a count alone would push tiles off the card.
        var x = ((1560f - ((4 * tileW) + (3 * gap))) / 2) + (i * (tileW + gap));
        var box = SceneKit.Box("Heregsel_" + id, card, Theme.CreamEdge, 22);
        box.Node.Rect.Place(x, y, tileW, tileH);
        var tile = box.Node.AddComponent<HashlagaShopItem>();
        tile.id = id;
        tile.highlight = SceneKit.Box("HeregselHighlight_" + id, box.Node, Theme.Gold.WithAlpha(0.35f), 22, active: false).Node;
        tile.highlight.Rect.Stretch();
        var icon = SceneKit.Box("HeregselIcon_" + id, box.Node, Color.White, 12);
        icon.SpriteTint = Color.White;
        icon.Color = Theme.Cream;
        icon.Node.Rect.Place(20, 20, 110, 110);
        tile.icon = icon;
        tile.nameTxt = SceneKit.Label("HeregselName_" + id, box.Node, "", 36, Theme.Ink, bold: true);
        tile.nameTxt.Node.Rect.Place(140, 22, 180, 50);
        tile.priceTxt = SceneKit.Label("HeregselPrice_" + id, box.Node, "", 32, Theme.Red, bold: true);
        tile.priceTxt.Node.Rect.Place(140, 78, 180, 46);
        // The buy button, the use button and the used mark take the same rectangle, so leaving
        // more than one active draws them over each other. All three are active when built, and
        // the tile's state has to switch them.
        tile.buyBtn = SceneKit.Button("HeregselBuy_" + id, box.Node, BuyText, null, Theme.Red, Theme.Cream, 34);
        tile.buyBtn.Node.Rect.Place(30, 150, 280, 86);
        tile.useBtn = SceneKit.Button("HeregselUse_" + id, box.Node, UseText, null, Theme.Blue, Theme.Cream, 34);
        tile.useBtn.Node.Rect.Place(30, 150, 280, 86);
        var used = SceneKit.Label("HeregselUsed_" + id, box.Node, UsedText, 34, Theme.Steppe, bold: true);
        used.Node.Rect.Place(30, 150, 280, 86);
        tile.usedTxt = used.Node;
        return tile;
    }

    /// <summary>The invoice with its QR code and banks, and the card that says it was paid.</summary>
    private static void Invoice(Node canvas)
    {
        // Over the menu's own layers (the chips and lives among them), under the alerts and the loading.
        var layer = SceneKit.Canvas("QpayLayer", canvas.Parent, sortOrder: 850);
        // The component sits on the layer, which stays active, and not on one of the two panels,
        // which are switched on and off. It is also created before the buttons because their
        // handlers are its methods.
        var pay = layer.AddComponent<QpayPayment>();
        // Both searches include inactive nodes, which the shop needs: its panel has just been
        // built hidden. They run once, so a Profile or shop added to the canvas later is not
        // picked up.
        pay.profile = canvas.GetComponentInChildren<Profile>(includeInactive: true);
        pay.hashlagaShop = canvas.GetComponentInChildren<HashlagaShop>(includeInactive: true);

        var panel = SceneKit.Panel("QpayPanel", layer, active: false);
        // The dim cover is added before the card so that it lies behind it, and as a raycast
        // target it catches clicks meant for what is underneath.
        SceneKit.Cover("QpayPanelDim", panel, Theme.Shadow, active: true);
        const float w = 1560f, h = 860f;
        var card = LoginScene.Card(panel, "QpayPanelCard", w, h, 0);
        pay.qpayPanel = panel;
        pay.titleTxt = SceneKit.Label("QpayTitle", card, "", 50, Theme.Blue, bold: true);
        pay.titleTxt.ShrinkToFit = true;
        pay.titleTxt.Node.Rect.Place(40, 20, w - 80, 70);

        var qrBack = SceneKit.Box("QpayQrBack", card, Color.White, 16);
        qrBack.Node.Rect.Place(60, 110, 460, 460);
        var qr = SceneKit.Box("QpayQr", qrBack.Node, Color.White);
        qr.Node.Rect.Stretch(14);
        pay.qrImage = qr;
        var scan = SceneKit.Label("QpayScan", card, ScanText, 28, Theme.InkSoft);
        scan.Node.Rect.Place(40, 580, 500, 70);
        pay.bankTxt = SceneKit.Label("QpayShortUrl", card, "", 24, Theme.InkSoft);
        pay.bankTxt.ShrinkToFit = true;
        pay.bankTxt.Node.Rect.Place(40, 650, 500, 40);
        var link = SceneKit.Button("QpayLinkButton", card, LinkText, pay.OnBankButtonClicked, Theme.Blue, Theme.Cream, 32);
        link.Node.Rect.Place(80, 700, 420, 84);

        const float bankW = 230f, bankH = 96f, bankGap = 16f;
        // Button i stands for QPAY_URL[i] and BankNames[i], so the two lists must run in the same
        // order and BankNames must be no shorter. The bank buttons get no handler here; they reach
        // QpayPayment through bankBtns, in that same order.
        for (var i = 0; i < QpayPayment.QPAY_URL.Count; i++)
        {
            var bank = SceneKit.Button("QpayBank" + i.ToString(CultureInfo.InvariantCulture), card, QpayPayment.BankNames[i], null, Theme.CreamEdge, Theme.Ink, 28);
            // Four to a row, with i / 4 a whole-number division that gives the row. Bank 5 lands
            // in column 1, row 1, at 580 + 246 = 826 and 110 + 112 = 222. Five rows end at 654,
            // above the buttons at 700; a 21st bank would start a row at 670 and run into them.
            bank.Node.Rect.Place(580 + (i % 4 * (bankW + bankGap)), 110 + (i / 4 * (bankH + bankGap)), bankW, bankH);
            pay.bankBtns.Add(bank);
        }
        var check = SceneKit.Button("QpayCheckButton", card, CheckText, pay.OnClickCheckPayment, Theme.Steppe, Theme.Cream, 36);
        check.DisabledColor = Theme.Stone;
        check.Node.Rect.Place(620, 700, 400, 90);
        pay.checkButton = check;
        pay.checkTimeTxt = SceneKit.Label("QpayCheckTime", card, "0.0s", 36, Theme.InkSoft, bold: true);
        pay.checkTimeTxt.Node.Rect.Place(1030, 700, 110, 90);
        // Hidden at first; its place between the check and cancel buttons stays reserved, so
        // showing it moves neither.
        pay.checkTimeTxt.Node.SetActive(false);
        var cancel = SceneKit.Button("QpayCancel", card, CancelText, pay.CancelPayment, Theme.Red, Theme.Cream, 36);
        cancel.Node.Rect.Place(1150, 700, 330, 90);

        // Built after the invoice panel and beside it in the same layer, so either can be shown
        // without the other.
        var success = SceneKit.Panel("QpaySuccessPanel", layer, active: false);
        SceneKit.Cover("QpaySuccessDim", success, Theme.Shadow, active: true);
        const float sw = 900f, sh = 560f;
        var sCard = LoginScene.Card(success, "QpaySuccessCard", sw, sh, -20);
        var done = SceneKit.Label("QpaySuccessHeading", sCard, SuccessText, 46, Theme.Steppe, bold: true);
        done.ShrinkToFit = true;
        done.Node.Rect.Place(40, 40, sw - 80, 80);
        pay.qpaySuccessPanel = success;
        pay.titleTxtInSuccess = SceneKit.Label("QpaySuccessTitle", sCard, "", 44, Theme.Blue, bold: true);
        pay.titleTxtInSuccess.ShrinkToFit = true;
        pay.titleTxtInSuccess.Node.Rect.Place(40, 140, sw - 80, 70);
        // The wrapper starts hidden and the label inside it stays active, so switching
        // addedChipsParent is enough to show or hide the amount. The label fills the wrapper,
        // which alone sets its position.
        var added = SceneKit.Panel("QpayAddedChips", sCard, active: false);
        added.Rect.Place(40, 230, sw - 80, 90);
        pay.addedChipsParent = added;
        pay.addedChipsTxt = SceneKit.Label("QpayAddedChipsText", added, "", 60, Theme.GoldDark, bold: true);
        var close = SceneKit.Button("QpaySuccessClose", sCard, MenuPanels.CloseText, pay.CloseSuccess, Theme.Gold, Theme.Ink, 40);
        close.Node.Rect.Centered(360, 100, 0, -80, 0.5f, 1f);
    }

    /// <summary>A bow drawn in code: an arc and its string, a deeper colour for each better bow.</summary>
    private static Sprite BowIcon(int i)
    {
        // The remainder keeps the index inside the four colours, so a fifth bow would repeat the
        // first one's.
        var wood = new[] { Theme.InkSoft, Theme.GoldDark, Theme.Red, Theme.Blue }[i % 4];
        return Sprite.Paint("Bow" + i.ToString(CultureInfo.InvariantCulture), 96, 96, (x, y) =>
        {
            var dx = x - 20f;
            var dy = y - 48f;
            // Distance from the point (20, 48), the centre of the arc. Pixels to its right between
            // 34 and 42 away are wood: (58, 48) is 38 away and is painted.
            var r = MathF.Sqrt((dx * dx) + (dy * dy));
            if (x > 20 && r is > 34 and < 42)
            {
                return wood;
            }
            // The string is two pixels wide. The arc is tested first, so where they meet at the
            // ends wood wins: (22, 10) is about 38 from the centre and is wood, while (22, 48) is
            // only 2 away and is string.
            return x is 22 or 23 && y is > 8 and < 88 ? Theme.Ink : Color.Clear;
        });
    }

    /// <summary>An outfit drawn in code: a deel's shape in its colour.</summary>
    private static Sprite ClothIcon(int i)
    {
        var cloth = new[] { Theme.Blue, Theme.Red, Theme.Steppe, Theme.GoldDark }[i % 4];
        return Sprite.Paint("Cloth" + i.ToString(CultureInfo.InvariantCulture), 96, 96, (x, y) =>
        {
            // Half the garment's width, growing with y: 21 at y = 20 and 38 at y = 88, which still
            // fits the 96-pixel image around its middle at x = 48.
            var half = 16 + (y / 4);
            if (y is > 10 and < 90 && Math.Abs(x - 48) < half)
            {
                // A cream patch at the neck, less than 8 pixels either side of the middle and only
                // where y is below 24; the rest of the shape takes the outfit's colour.
                return y < 24 && Math.Abs(x - 48) < 8 ? Theme.Cream : cloth;
            }
            return Color.Clear;
        });
    }
}
