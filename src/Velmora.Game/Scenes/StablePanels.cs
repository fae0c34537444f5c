/*
 * Builds the stable's four menu panels as node trees and connects each to the component that runs
 * it. Every public builder follows the same path: create an inactive panel under the canvas, add
 * the controller component, then create the controls, passing the controller's methods as click
 * handlers and storing the controls in its fields. The controller therefore has to be added before
 * the buttons that call it. SideCard and Title give three of the panels a common card at the right
 * edge, while the picker has a wide card of its own. Some parts are found again by node name, so
 * the name strings are part of the wiring. Positions are fixed numbers that depend on the card
 * sizes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Race;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Stable;

namespace Velmora.Game.Scenes;

/// <summary>
/// The stable's panels in the menu: the horse shop and the rename-and-sell card on the right of
/// the view of a horse, the age classes of the race search on the right of the wide view, and the
/// horse picker over whatever shows.
/// </summary>
internal static class StablePanels
{
    public const string ShopTitle = "Морины дэлгүүр";
    public const string AgeTitle = "Морины нас сонгох";
    public const string AgeHint = "Аль насны морьдоор уралдахаа сонгоно уу.";
    public const string PickerTitle = "Морь сонгох";
    public const string RenameTitle = "Морины нэр солих";
    public const string BuyText = "Худалдаж авах";
    public const string SearchText = "Хайх";
    public const string CancelText = "Болих";
    public const string SearchingText = "Өрсөлдөгч хайж байна";
    public const string SaveText = "Хадгалах";
    public const string SellText = "Зарах";
    public const string ChooseText = "Сонгох";
    public const string ShopText = "Дэлгүүр";
    public const string NameHint = "Морины нэр";
    public const string ShortageNote = "Дэлгүүрээс энэ насны морь худалдаж аваарай.";

    /// <summary>
    /// Width of the side cards. Most rows are inset by 40 on both sides, leaving 580, and the
    /// button rows are sized to that: 200 + 20 + 360 = 580. A new width means reworking those fixed
    /// sizes too.
    /// </summary>
    private const float SideW = 660;

    /// <summary>Where the shop's horse stands: on its felt, a little left of the camera's middle so the card leaves it clear.</summary>
    private static readonly Vector3 ShopHorseSpot = MainBackdrop.ShopSpot + new Vector3(-0.95f, 0, 0.45f);

    /// <summary>
    /// Makes the card and an empty heading named after the panel. The text is set afterwards by
    /// Title, which finds the heading by that name.
    /// </summary>
    private static Node SideCard(Node panel, string name, float h)
    {
        // Clear of the chips above and of the tab bar below.
        var card = LoginScene.Card(panel, name + "Card", SideW, h, 0);
        // The centre lies 330 + 50 = 380 in from the panel's right edge, so the card ends 50 short
        // of it, centred in height.
        card.Rect.Centered(SideW, h, -(SideW / 2) - 50, 0, 1f, 0.5f);
        var heading = SceneKit.Label(name + "Title", card, "", 54, Theme.Blue, bold: true);
        heading.ShrinkToFit = true;
        heading.Node.Rect.Place(40, 30, SideW - 80, 76);
        return card;
    }

    /// <summary>
    /// Works only on a card from SideCard built with the same name. With another name the lookup
    /// finds no heading and the call fails with a null reference.
    /// </summary>
    private static void Title(Node card, string name, string text) => card.FindDeep(name + "Title")!.GetComponent<Label>()!.Text = text;

    /// <summary>
    /// A SceneKit button with a common faded colour for its disabled state, so the panels' buttons
    /// look alike when switched off.
    /// </summary>
    private static Button Flat(string name, Node parent, string text, Action onClick, Color color, Color ink, float size = 40)
    {
        var b = SceneKit.Button(name, parent, text, onClick, color, ink, size);
        b.DisabledColor = Theme.Stone.WithAlpha(0.6f);
        return b;
    }

    // ---- The horse shop ----

    public static Node ShopPanel(Node canvas, ViewControl view)
    {
        // The panel's name is also the prefix of its card and heading, so SideCard and Title must
        // both receive it unchanged.
        const string name = "HorseShopPanel";
        const float h = 760;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = SideCard(panel, name, h);
        Title(card, name, ShopTitle);
        var shop = panel.AddComponent<Stable.HorseShop>();

        Caption(card, "HorseShopAgeCaption", "Нас", 100);
        for (var age = 0; age < HorsesManager.HORSE_AGE_NAMES.Count; age++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy every
            // button would select the value left after the loop, which is the count itself and no
            // valid age class.
            var a = age;
            var b = Flat("HorseShopAge" + age, card, HorsesManager.HORSE_AGE_NAMES[age], () => shop.SelectAge(a), shop.normalColor, Theme.Ink, 34);
            // Three to a row, filled from the left. Age 4 falls in column 1 of row 1: x = 40 + 198
            // = 238 and y = 144 + 94 = 238. The third column ends at 40 + 396 + 184 = 620, keeping
            // the right margin of 40.
            b.Node.Rect.Place(40 + (age % 3 * 198), 144 + (age / 3 * 94), 184, 84);
            // Added in ascending age, so a button's index in the list is its age class.
            shop.ageButtons.Add(b);
        }

        Caption(card, "HorseShopZusCaption", "Зүс", 330);
        var prev = Flat("HorseShopPrevZus", card, "<", shop.OnClickPrevZus, Theme.Blue, Theme.Cream, 44);
        prev.Node.Rect.Place(40, 374, 96, 80);
        var zusName = SceneKit.Label("HorseShopZusName", card, "", 40, Theme.Ink, bold: true);
        zusName.ShrinkToFit = true;
        // The name fills the space between the two arrows, with a gap of 14 on each side: 136 to
        // 150 and 510 to 524. Long names shrink to fit it.
        zusName.Node.Rect.Place(150, 374, 360, 80);
        var next = Flat("HorseShopNextZus", card, ">", shop.OnClickNextZus, Theme.Blue, Theme.Cream, 44);
        next.Node.Rect.Place(524, 374, 96, 80);
        shop.zusNameTxt = zusName;
        shop.coatSamples = Samples(card, shop);

        var priceBox = SceneKit.Box("HorseShopPrice", card, Theme.CreamEdge.WithAlpha(0.7f), 40);
        priceBox.Node.Rect.Centered(340, 80, 0, 588, 0.5f, 0);
        var coin = SceneKit.Box("HorseShopCoin", priceBox.Node, Color.Clear);
        coin.Sprite = TsolArt.CoinSprite();
        coin.Node.Rect.Place(14, 6, 68, 68);
        var price = SceneKit.Label("HorseShopPriceText", priceBox.Node, "", 44, Theme.Ink, bold: true);
        price.ShrinkToFit = true;
        price.Wrap = false;
        price.Node.Rect.Place(90, 0, 230, 80);
        shop.priceTxt = price;

        var row = SceneKit.Stack("HorseShopButtons", card, StackDirection.Horizontal, 20);
        // Measured up from the card's bottom: with h at 760 the row runs from 636 to 736.
        row.Rect.Place(40, h - 124, SideW - 80, 100);
        Flat("HorseShopPanelBack", row, MenuPanels.BackText, () => view.BackToMain(panel), Theme.CreamEdge, Theme.InkSoft).Node.Rect.Sized(200, 100);
        var buy = Flat("HorseShopBuy", row, BuyText, shop.OnClickBuy, Theme.Red, Theme.Cream);
        buy.Node.Rect.Sized(360, 100);
        shop.buyBtn = buy;

        // May be null when the scene has no camp to stand the horse in.
        shop.preview = PreviewHorse(canvas);
        return panel;
    }

    /// <summary>
    /// A small left-aligned heading above a group of controls; y is its top edge within the card.
    /// </summary>
    private static void Caption(Node card, string name, string text, float y)
    {
        var label = SceneKit.Label(name, card, text, 32, Theme.InkSoft, bold: true);
        label.Align = TextAlign.Left;
        label.Node.Rect.Place(44, y, 400, 44);
    }

    /// <summary>The coats in a row of small pictures, each choosing its coat.</summary>
    private static HorseMaterial Samples(Node card, Stable.HorseShop shop)
    {
        var row = new Node("HorseShopZusSamples", card);
        row.Rect.Place(40, 468, SideW - 80, 64);
        var samples = row.AddComponent<HorseMaterial>();
        var count = Stable.HorseShop.ZusCount;
        // Shares the 580 of row width among the coats with gaps of 4, capped at 56. Up to nine
        // coats get the full 56, since 9 * 56 + 8 * 4 = 536. Twelve would get (580 - 44) / 12,
        // about 44.7, and still fit on one line.
        var size = Math.Min(56f, (SideW - 80 - ((count - 1) * 4)) / count);
        for (var k = 0; k < count; k++)
        {
            var node = new Node("HorseShopZus" + k, row);
            node.Rect.Place(k * (size + 4), 0, size, size);
            var image = node.AddComponent<Image>();
            image.Color = Theme.Cream;
            image.Radius = 12;
            image.OutlineColor = Theme.CreamEdge;
            var b = node.AddComponent<Button>();
            node.AddComponent<ButtonClickSound>();
            // Copied for the lambda, for the same reason as the age in ShopPanel: k goes on
            // changing after the listener is added.
            var zus = k;
            b.AddListener(() => samples.OnClickSample(zus));
            // Added in coat order, so the index in this list matches the number each click passes
            // on.
            samples.samples.Add(image);
        }
        // Gives the sample row its way back to the shop, which is handed a coat number through
        // this callback.
        samples.onPick = shop.SelectZus;
        return samples;
    }

    /// <summary>The horse on offer, on the shop's felt in the camp.</summary>
    private static HorseInUyaa? PreviewHorse(Node canvas)
    {
        // The camp is searched for under the canvas's parent, not under the canvas, so it has to
        // be built there before this panel. Without it no horse is made and the shop gets no
        // preview.
        if (canvas.Parent?.FindDeep("Camp") is not { } camp)
        {
            return null;
        }
        // Starts with the shop's own default coat and age, so the model is built from the same
        // constants the shop declares.
        var model = HorseBuilder.Build(camp, HorseCoats.Get(Stable.HorseShop.DefaultZus), Stable.HorseShop.DefaultAge, "ShopHorse", 3);
        model.Transform.LocalPosition = ShopHorseSpot;
        // Turned about the vertical axis by -1.05 radians, roughly 60 degrees.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.05f);
        var tied = model.Node.AddComponent<HorseInUyaa>();
        tied.horse = model;
        // The fixed seed gives the same sequence of random numbers on every run.
        tied.Random = new Random(41);
        return tied;
    }

    // ---- The age classes of the race search ----

    public static Node AgePanel(Node canvas, ViewControl view)
    {
        _ = view;
        const string name = "SelectRaceAgePanel";
        const float h = 760;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = SideCard(panel, name, h);
        Title(card, name, AgeTitle);
        var ages = panel.AddComponent<SelectHorseRaceAgePanel>();
        var hint = SceneKit.Label("SelectRaceAgeHint", card, AgeHint, 30, Theme.InkSoft);
        hint.ShrinkToFit = true;
        hint.Node.Rect.Place(40, 104, SideW - 80, 44);

        for (var age = 0; age < HorsesManager.HORSE_AGE_NAMES.Count; age++)
        {
            // Two to a row. Age 3 falls in column 1 of row 1: x = 40 + 300 = 340 and y = 164 + 126
            // = 290. Six classes end at 164 + 252 + 110 = 526, just above the status line at 532,
            // so a fourth row would run into it.
            ages.toggles.Add(AgeToggle(card, ages, age, 40 + (age % 2 * 300), 164 + (age / 2 * 126)));
        }

        // The status line: a spinner while the server is asked, the searching note while it searches.
        var loading = Dots("SelectRaceAgeLoading", card, Theme.Blue);
        loading.Rect.Centered(120, 40, 0, 560, 0.5f, 0);
        ages.loading = loading;
        // Shares its place with the spinner above, and both start hidden. The controller holds the
        // two nodes separately, so it can show either one.
        var searching = new Node("SelectRaceAgeSearching", card, active: false);
        searching.Rect.Centered(SideW - 80, 48, 0, 556, 0.5f, 0);
        var searchingText = SceneKit.Label("SelectRaceAgeSearchingText", searching, SearchingText, 36, Theme.Blue, bold: true);
        searchingText.Node.Rect.Place(0, 0, SideW - 220, 48);
        Dots("SelectRaceAgeSearchingDots", searching, Theme.Blue).Rect.Place(SideW - 210, 4, 120, 40);
        ages.searchingAnim = searching;

        var row = SceneKit.Stack("SelectRaceAgeButtons", card, StackDirection.Horizontal, 20);
        row.Rect.Place(40, h - 140, SideW - 80, 104);
        var close = Flat(name + "Back", row, MenuPanels.BackText, ages.OnClickClose, Theme.CreamEdge, Theme.InkSoft);
        close.Node.Rect.Sized(200, 104);
        var search = Flat("SelectRaceAgeSearch", row, SearchText, ages.OnClickSearch, Theme.Gold, Theme.Ink, 44);
        search.Node.Rect.Sized(360, 104);
        var cancel = Flat("SelectRaceAgeCancel", card, CancelText, ages.OnClickCancelBtn, Theme.Red, Theme.Cream, 44);
        // Placed on the card rather than in the row, yet covering the same band: its centre is at
        // 760 - 88 = 672, so it runs from 620 to 724, exactly like the row. It starts hidden
        // because it would overlap the back and search buttons.
        cancel.Node.Rect.Centered(360, 104, 0, -88, 0.5f, 1f);
        cancel.Node.SetActive(false);
        (ages.closeBtn, ages.searchBtn, ages.cancelBtn) = (close, search, cancel);

        (ages.shortagePanel, ages.shortageTxt) = Shortage(card, ages, h);
        return panel;
    }

    /// <summary>
    /// Builds one age class's tile. A click goes to the tile's ToggleAgeBtn, which knows its age
    /// and its panel; the count text is left empty and handed to that component.
    /// </summary>
    private static ToggleAgeBtn AgeToggle(Node card, SelectHorseRaceAgePanel ages, int age, float x, float y)
    {
        var node = new Node("ToggleAge" + age, card);
        node.Rect.Place(x, y, 280, 110);
        var bg = node.AddComponent<Image>();
        bg.Radius = 26;
        bg.ShadowOffset = 5;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonClickSound>();
        var toggle = node.AddComponent<ToggleAgeBtn>();
        toggle.age = age;
        toggle.panel = ages;
        toggle.background = bg;
        var title = SceneKit.Label("ToggleAgeName" + age, node, HorsesManager.HORSE_AGE_NAMES[age], 38, Theme.Ink, bold: true);
        title.ShrinkToFit = true;
        title.Align = TextAlign.Left;
        title.Node.Rect.Place(24, 10, 190, 56);
        var count = SceneKit.Label("ToggleAgeCount" + age, node, "", 26, Theme.InkSoft);
        count.Align = TextAlign.Left;
        count.Node.Rect.Place(24, 62, 190, 38);
        toggle.countTxt = count;
        var ring = SceneKit.Box("ToggleAgeRing" + age, node, Theme.Cream, 0);
        ring.Round = true;
        ring.OutlineColor = Theme.GoldDark;
        ring.OutlineWidth = 3;
        ring.Node.Rect.Centered(48, 48, -44, 0, 1f, 0.5f);
        var check = SceneKit.Box("ToggleAgeCheck" + age, ring.Node, Theme.Red, 0);
        check.Round = true;
        // Inset by 9 on each side, the mark is a disc of 48 - 18 = 30 inside the ring. Only the
        // mark is handed over as the check, so the ring can stay visible when it is hidden.
        check.Node.Rect.Stretch(9);
        toggle.checkMark = check.Node;
        button.AddListener(toggle.OnClick);
        return toggle;
    }

    /// <summary>
    /// Three dots at -38, 0 and 38 around the centre, 100 wide in all, so they fit the 120 the
    /// callers allow. The node starts inactive and shows only once it is activated.
    /// </summary>
    private static Node Dots(string name, Node parent, Color color)
    {
        var node = new Node(name, parent, active: false);
        var dots = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var dot = SceneKit.Box(name + i, node, color);
            dot.Round = true;
            dot.Node.Rect.Centered(24, 24, (i - 1) * 38, 0);
            dots[i] = dot;
        }
        // The array is filled before the component is attached, from left to right.
        node.AddComponent(new LoadingDots { dots = dots });
        return node;
    }

    /// <summary>The note for an age class the player has no horse of, over the card, with the way to the shop.</summary>
    private static (Node, Label) Shortage(Node card, SelectHorseRaceAgePanel ages, float h)
    {
        var cover = SceneKit.Box("NoAgeHorsePanel", card, Theme.Cream, 34, active: false);
        // The cover takes pointer hits itself, so the age tiles and buttons beneath it cannot be
        // pressed while it shows.
        cover.RaycastTarget = true;
        cover.Node.Rect.Stretch();
        var glow = SceneKit.Box("NoAgeHorseIconBack", cover.Node, Theme.CreamEdge.WithAlpha(0.8f));
        glow.Round = true;
        glow.Node.Rect.Centered(170, 170, 0, 150, 0.5f, 0);
        var icon = SceneKit.Box("NoAgeHorseIcon", glow.Node, Color.Clear);
        icon.Sprite = HorseButton.Icon(3, 0);
        icon.Node.Rect.Stretch(14);
        // Left empty and returned with the cover, so the panel can fill in the text; the note
        // below it is fixed.
        var text = SceneKit.Label("NoAgeHorseText", cover.Node, "", 42, Theme.Red, bold: true);
        text.ShrinkToFit = true;
        text.Node.Rect.Place(40, 270, SideW - 80, 110);
        var note = SceneKit.Label("NoAgeHorseNote", cover.Node, ShortageNote, 32, Theme.InkSoft);
        note.Node.Rect.Place(50, 390, SideW - 100, 100);
        var row = SceneKit.Stack("NoAgeHorseButtons", cover.Node, StackDirection.Horizontal, 20);
        // Uses the same offsets as the panel's own button row, so these buttons sit right over the
        // ones they cover. That is why the card's height is passed in.
        row.Rect.Place(40, h - 140, SideW - 80, 104);
        Flat("NoAgeHorseClose", row, MenuPanels.CloseText, ages.OnClickCloseShortage, Theme.CreamEdge, Theme.InkSoft).Node.Rect.Sized(200, 104);
        Flat("NoAgeHorseShop", row, ShopText, ages.OnClickBuyHorse, Theme.Gold, Theme.Ink).Node.Rect.Sized(360, 104);
        return (cover.Node, text);
    }

    // ---- Rename and sell ----

    public static Node NameChangePanel(Node canvas, ViewControl view)
    {
        _ = view;
        const string name = "HorseNameChange";
        const float h = 660;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = SideCard(panel, name, h);
        Title(card, name, RenameTitle);
        var change = panel.AddComponent<ChangeHorseName>();
        var age = SceneKit.Label("HorseNameChangeAge", card, "", 34, Theme.InkSoft, bold: true);
        age.Node.Rect.Place(40, 106, SideW - 80, 48);
        change.ageTxt = age;

        var input = SignInViews.Field("HorseNameInput", card, NameHint, 44);
        // Replaces the field's default limit with the one from the naming rule, so typing stops at
        // the same length the rule declares.
        input.CharacterLimit = Rules.Stable.HorseNameRule.MaxLength;
        input.Node.Rect.Place(40, 170, SideW - 80, 100);
        change.nameInput = input;
        var done = Flat("HorseNameDone", card, SaveText, change.OnClickDone, Theme.Gold, Theme.Ink);
        done.Node.Rect.Place(40, 294, SideW - 80, 100);
        change.doneBtn = done;

        var sell = Flat("HorseSell", card, SellText, change.OnClickSell, Theme.Red, Theme.Cream);
        sell.Node.Rect.Place(40, 418, SideW - 80, 100);
        // Relies on the button's caption being a child named after the button with "Text" added.
        // If that naming changed, this lookup would return null and the next line would fail.
        var caption = sell.Node.FindDeep("HorseSellText")!;
        // Moves the caption to the left part of the button to make room for the price: caption 20
        // to 260, coin 290 to 350, amount 360 to 560, within a width of 580.
        caption.Rect.Place(20, 0, 240, 100);
        var coin = SceneKit.Box("HorseSellCoin", sell.Node, Color.Clear);
        coin.Sprite = TsolArt.CoinSprite();
        coin.Node.Rect.Place(290, 20, 60, 60);
        var cost = SceneKit.Label("HorseSellCost", sell.Node, "", 40, Theme.Gold, bold: true);
        cost.Align = TextAlign.Left;
        cost.ShrinkToFit = true;
        cost.Wrap = false;
        cost.Node.Rect.Place(360, 0, 200, 100);
        change.sellBtn = sell;
        change.sellCostTxt = cost;

        var close = Flat("HorseNameChangeClose", card, MenuPanels.CloseText, change.OnClickClose, Theme.CreamEdge, Theme.InkSoft);
        close.Node.Rect.Centered(300, 90, 0, -75, 0.5f, 1f);
        change.closeBtn = close;
        // Saving is bound as the submit action and closing as cancel. Selling is left out of both
        // and has only its own button.
        panel.AddComponent(new Dialog { SubmitButton = done, CancelButton = close });
        return panel;
    }

    // ---- The horse picker ----

    public static Node PickerPanel(Node canvas, ViewControl view)
    {
        _ = view;
        const string name = "SelectHorsePanel";
        const float w = 1440, h = 640;
        var panel = SceneKit.Panel(name, canvas, active: false);
        SceneKit.Cover(name + "Dim", panel, Theme.Shadow, active: true);
        var card = LoginScene.Card(panel, name + "Card", w, h, 0);
        var title = SceneKit.Label(name + "Title", card, PickerTitle, 54, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 30, w - 80, 76);
        var picker = panel.AddComponent<SelectHorsePanel>();

        // A rounded box rather than a round one, so its rim follows its edge.
        var timerBack = SceneKit.Box("SelectHorseTimer", card, Theme.Red, 52);
        timerBack.OutlineColor = Theme.Gold;
        timerBack.OutlineWidth = 4;
        // Centred 90 in from the card's right edge and 70 down from its top. The corner radius of
        // 52 is half the side of 104, which makes the box look like a circle.
        timerBack.Node.Rect.Centered(104, 104, -90, 70, 1f, 0);
        var timer = SceneKit.Label("SelectHorseTimerText", timerBack.Node, "", 48, Theme.Cream, bold: true);
        timer.Wrap = false;
        picker.timerTxt = timer;
        picker.timerBadge = timerBack.Node;

        var content = new Node("SelectHorseContent", card);
        // Starts empty and zero wide, centred on the card; its height of 300 equals that of a
        // horse button.
        content.Rect.Centered(0, 300, 0, -10);
        picker.content = content;
        var pool = content.AddComponent<Pooler>();
        pool.parent = content;
        // The pool calls this to make a button under the parent it passes in. The lambda captures
        // the picker, so each button is tied to this panel.
        pool.template = parent => HorseButtonNode(parent, picker);
        picker.pooler = pool;

        var done = Flat("SelectHorseDone", card, ChooseText, picker.OnClickDoneBtn, Theme.Gold, Theme.Ink, 44);
        done.Node.Rect.Centered(380, 100, 0, -80, 0.5f, 1f);
        picker.doneBtn = done;
        return panel;
    }

    /// <summary>
    /// Template for one horse in the picker. The icon has no sprite and the name is empty at this
    /// point; both are reachable through the HorseButton component, together with the white box
    /// behind them, which is kept as its stroke.
    /// </summary>
    private static Node HorseButtonNode(Node parent, SelectHorsePanel picker)
    {
        var node = new Node("HorseButton", parent);
        node.Rect.Centered(240, 300);
        var stroke = node.AddComponent<Image>();
        stroke.Color = Color.White;
        stroke.Radius = 28;
        stroke.ShadowOffset = 6;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonClickSound>();
        var hb = node.AddComponent<HorseButton>();
        hb.panel = picker;
        hb.stroke = stroke;
        var iconBack = SceneKit.Box("HorseButtonIconBack", node, Theme.CreamEdge.WithAlpha(0.6f), 22);
        iconBack.Node.Rect.Place(16, 16, 208, 190);
        var icon = SceneKit.Box("HorseButtonIcon", iconBack.Node, Color.Clear);
        icon.Node.Rect.Stretch(6);
        hb.icon = icon;
        var label = SceneKit.Label("HorseButtonName", node, "", 30, Theme.Ink, bold: true);
        // Names differ in length, so the text shrinks to stay within the 216 by 72 under the
        // picture.
        label.ShrinkToFit = true;
        label.Node.Rect.Place(12, 214, 216, 72);
        hb.nameTxt = label;
        button.AddListener(hb.OnClick);
        return node;
    }
}
