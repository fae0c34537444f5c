/*
 * Adds three things to the main menu: the redeem code card with its success card, the button for
 * rewarded chips, and the card that shows a development advert. Build is the one entry point; it
 * makes the hidden cards, puts the buttons that belong to them on the menu and hangs the
 * controlling components on the root, so hiding a card does not switch off its controller. The
 * controllers get their widgets through object initializers. The redeem card and its success card
 * are linked by HideWhenShown, so that showing the second closes the first.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Ads;
using Velmora.Game.Redeem;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>
/// The menu's redeem code card and its success card, the rewarded-chips button beside the settings,
/// and the development network's advert card, which lies over the whole menu while it plays.
/// </summary>
internal static class RedeemPanels
{
    public const string EntryText = "Урамшууллын код";
    public const string Title = "Урамшууллын код";
    public const string Hint = "Кодоо бичих эсвэл буулгаад «Шалгах» дарна уу.";
    public const string Placeholder = "XXXX-XXXX-XXXX";
    public const string PasteText = "Буулгах";
    public const string CheckText = "Шалгах";
    public const string SuccessTitle = "Баяр хүргэе!";
    public const string ChipsCaption = "Зоос авах";
    /// <summary>
    /// The amount of 100 is part of the sentence and is not read from any component, so a changed
    /// reward needs this text changed too.
    /// </summary>
    public const string AdvertNote = "Сурталчилгаа дуустал үзвэл 100 зоос авна.";

    public static void Build(Node root, Node canvas, Node menu, Profile profile)
    {
        // Made before its button, whose click action captures the returned panel.
        var redeem = RedeemPanel(canvas, root, profile);
        var entry = SceneKit.Button("RedeemButton", menu, EntryText, () => redeem.SetActive(true), Theme.Cream, Theme.Ink, 30);
        Outline(entry);
        // Left of the settings button, clear of the logo in the middle.
        entry.Node.Rect.Place(-560, 140, 260, 84, 1, 0);

        ChipsButton(menu, root);
        AdvertCard(canvas, root);
        root.AddComponent<AnalyticsStartup>();
    }

    private static void Outline(Button button)
    {
        // Expects an Image on the button's own node; without one the next line throws.
        var image = button.Node.GetComponent<Image>()!;
        image.OutlineColor = Theme.Gold;
        image.OutlineWidth = 3;
    }

    /// <summary>
    /// Makes the shared frame of both redeem cards: a hidden panel with a dim cover and a card on
    /// it. The returned panel is what gets shown and hidden, while the content goes on the card
    /// given back through the out parameter.
    /// </summary>
    private static Node PopUp(Node canvas, string name, float w, float h, out Node card)
    {
        var panel = SceneKit.Panel(name, canvas, active: false);
        SceneKit.Cover(name + "Dim", panel, new Color(0.08f, 0.06f, 0.04f, 0.55f), active: true);
        card = LoginScene.Card(panel, name + "Card", w, h, 0);
        return panel;
    }

    private static Node RedeemPanel(Node canvas, Node root, Profile profile)
    {
        const float w = 940, h = 600;
        var panel = PopUp(canvas, "RedeemPanel", w, h, out var card);
        var title = SceneKit.Label("RedeemTitle", card, Title, 56, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 30, w - 80, 80);
        var hint = SceneKit.Label("RedeemHint", card, Hint, 32, Theme.InkSoft);
        hint.Node.Rect.Place(60, 120, w - 120, 80);
        var field = SignInViews.Field("RedeemField", card, Placeholder, 44);
        field.Node.Rect.Place(80, 220, w - 160, 100);

        // The row is 940 - 160 = 780 wide, which is two buttons of 370 and the gap of 40.
        var buttons = SceneKit.Stack("RedeemButtons", card, StackDirection.Horizontal, 40);
        buttons.Rect.Place(80, 350, w - 160, 104);
        // Paste and check get no click action here; both go to RedeemControl by reference below.
        // The close button needs no controller and just hides the panel.
        var paste = SceneKit.Button("RedeemPasteButton", buttons, PasteText, null, Theme.Blue, Theme.Cream, 38);
        paste.Node.Rect.Sized(370, 104);
        var check = SceneKit.Button("CheckRedeemButton", buttons, CheckText, null, Theme.Gold, Theme.Ink, 40);
        check.Node.Rect.Sized(370, 104);
        var close = SceneKit.Button("RedeemClose", card, MenuPanels.CloseText, () => panel.SetActive(false), Theme.CreamEdge, Theme.InkSoft, 36);
        close.Node.Rect.Centered(300, 90, 0, -70, 0.5f, 1f);

        // Made after the redeem panel, so it is drawn over it.
        var success = PopUp(canvas, "RedeemSuccessPanel", 820, 560, out var successCard);
        var successTitle = SceneKit.Label("RedeemSuccessTitle", successCard, SuccessTitle, 58, Theme.Blue, bold: true);
        successTitle.Node.Rect.Place(40, 30, 740, 80);
        var message = SceneKit.Label("RedeemMessageText", successCard, "", 46, Theme.Ink, bold: true);
        message.VAlign = TextVAlign.Top;
        message.Node.Rect.Place(60, 140, 700, 250);
        var ok = SceneKit.Button("RedeemSuccessClose", successCard, MenuPanels.CloseText, () => success.SetActive(false), Theme.Gold, Theme.Ink, 40);
        ok.Node.Rect.Centered(360, 100, 0, -70, 0.5f, 1f);

        root.AddComponent(new RedeemControl
        {
            profile = profile,
            redeemSuccesPanel = success,
            redeemMsjTxt = message,
            redeemField = field,
            checkRedeemBtn = check,
            redeemPasteBtn = paste,
        });
        // The component sits on the hidden success panel, so its OnEnable runs when that panel is
        // shown, and then the code card goes away.
        success.AddComponent(new HideWhenShown { other = panel });
        return panel;
    }

    /// <summary>The rewarded-chips button under the settings: a play mark and what a watched advert gives.</summary>
    private static void ChipsButton(Node menu, Node root)
    {
        var button = SceneKit.Button("RvChipsButton", menu, "", null, Theme.Red, Theme.Cream, 30);
        button.Node.Rect.Place(-280, 236, 250, 84, 1, 0);
        // The button names its own label by adding Text to the button's name. Renaming the button
        // without this string makes the lookup return null, and the line throws.
        var caption = button.Node.FindDeep("RvChipsButtonText")!.GetComponent<Label>()!;
        caption.Text = ChipsCaption;
        caption.Wrap = false;
        // The caption is cut to x 14 to 164 because the coin covers 166 to 242 of the 250 units.
        caption.Node.Rect.Place(14, 0, 150, 84);
        var coin = SceneKit.Box("RvChipsCoin", button.Node, Theme.Gold, 0);
        coin.Round = true;
        coin.Node.Rect.Centered(76, 56, -46, 0, 1f, 0.5f);
        var value = SceneKit.Label("RvChipsValueText", coin.Node, "", 28, Theme.Ink, bold: true);
        value.ShrinkToFit = true;
        // The button is passed twice, as the control to press and as the node to show or hide. The
        // component is on the root, so hiding the button leaves it running.
        root.AddComponent(new RvChips { getChipsBtn = button, visualPanel = button.Node, chipsValueTxt = value });
    }

    /// <summary>The development network's advert: a card with the seconds left, over the menu and its dialogs.</summary>
    private static void AdvertCard(Node canvas, Node root)
    {
        // A canvas of its own beside the menu's, with sort order 800, lifts the advert over
        // dialogs that a later sibling on the menu canvas could cover.
        var layer = SceneKit.Canvas("AdvertCanvas", canvas.Parent, sortOrder: 800);
        var panel = SceneKit.Panel("AdvertCard", layer, active: false);
        SceneKit.Cover("AdvertDim", panel, new Color(0.05f, 0.04f, 0.03f, 0.8f), active: true);
        var card = LoginScene.Card(panel, "AdvertCardBox", 900, 620, 0);
        var title = SceneKit.Label("AdvertTitle", card, "", 50, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 36, 820, 80);
        var ring = SceneKit.Box("AdvertRing", card, Theme.Gold);
        ring.Round = true;
        ring.Node.Rect.Centered(220, 220, 0, 250, 0.5f, 0);
        var count = SceneKit.Label("AdvertCountdownText", ring.Node, "", 110, Theme.Ink, bold: true);
        count.Node.Rect.Stretch();
        var note = SceneKit.Label("AdvertNote", card, AdvertNote, 32, Theme.InkSoft);
        note.Node.Rect.Place(60, 380, 780, 60);
        // The provider is made before the close button because the button binds its OnClickClose.
        // The button's node can therefore be set just after that, and the AdManager, which needs
        // the provider, comes last.
        var provider = root.AddComponent(new DevAdvertProvider { card = panel, titleTxt = title, countdownTxt = count });
        var close = SceneKit.Button("AdvertClose", card, MenuPanels.CloseText, provider.OnClickClose, Theme.CreamEdge, Theme.InkSoft, 36);
        close.Node.Rect.Centered(300, 90, 0, -60, 0.5f, 1f);
        provider.closeBtn = close.Node;
        root.AddComponent(new AdManager { provider = provider, appKey = "velmora-dev" });
    }

    /// <summary>Closes <see cref="other"/> when this panel comes up.</summary>
    private sealed class HideWhenShown : Behaviour
    {
        /// <summary>
        /// Set in the initializer, before the component joins its node; when null, showing the
        /// panel closes nothing.
        /// </summary>
        public Node? other;

        protected override void OnEnable() => other?.SetActive(false);
    }
}
