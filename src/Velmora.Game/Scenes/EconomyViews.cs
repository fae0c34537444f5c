using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Rules.Ranks;

namespace Velmora.Game.Scenes;

/// <summary>
/// The menu's chips, lives and rank: the chip and lives pills at the top right, the player's rank
/// badge under the profile widget, and the no-lives panel over the menu.
/// </summary>
internal static class EconomyViews
{
    public const string NoTitleHint = "Уралдаанд айрагдаж цол аваарай";

    public const string HearthLostTitle = "Зүрх дууслаа";
    public const string HearthLostText = "Шинэ 3 зүрх ирэх хүртэл үлдсэн хугацаа";
    public const string HearthLostVipNote = "VIP тоглогч хязгааргүй зүрхтэй тоглоно.";
    public const string Close = "Хаах";

    private const float PillHeight = 96;
    private const float Margin = 30;

    /// <summary>Builds them all and hands each to its controller, which lives on a node of its own under <paramref name="root"/>.</summary>
    public static (ChipsControl Chips, HearthControl Hearth, TsolControl Tsol) Build(Node root, Node chipsParent, Node profileNode)
    {
        // On a node that no panel switch hides, so the controllers' timers and the quit hook always run.
        var economy = new Node("Economy", root);
        var chips = economy.AddComponent<ChipsControl>();
        var hearth = economy.AddComponent<HearthControl>();
        ChipsPill(chipsParent, chips);
        LivesPill(chipsParent, hearth);
        var tsol = PlayerTsol(profileNode);
        HearthLostPanel(root, hearth);
        return (chips, hearth, tsol);
    }

    private static Image Pill(string name, Node parent, float x, float w)
    {
        var pill = SceneKit.Box(name, parent, Theme.Cream.WithAlpha(0.96f), PillHeight / 2);
        pill.OutlineColor = Theme.Gold;
        pill.OutlineWidth = 3;
        pill.ShadowOffset = 8;
        pill.Node.Rect.Place(x, Margin, w, PillHeight, 1, 0);
        return pill;
    }

    private static Label PillText(string name, Node pill, float x, float w)
    {
        var text = SceneKit.Label(name, pill, "", 46, Theme.Ink, bold: true);
        text.Align = TextAlign.Left;
        text.ShrinkToFit = true;
        text.Wrap = false;
        text.Node.Rect.Place(x, 0, w, PillHeight);
        return text;
    }

    private static void ChipsPill(Node chipsParent, ChipsControl chips)
    {
        const float w = 360;
        var pill = Pill("ChipsPill", chipsParent, -Margin - w, w);
        var coin = SceneKit.Box("ChipsCoin", pill.Node, Color.Clear);
        coin.Sprite = TsolArt.CoinSprite();
        coin.Node.Rect.Place(8, 6, 84, 84);
        var text = PillText("ChipsCountText", pill.Node, 108, w - 136);
        text.Node.SetActive(false);
        var loading = PillText("ChipsLoading", pill.Node, 108, w - 136);
        loading.Text = "...";
        loading.Color = Theme.InkSoft;
        chips.chipsCountTxt = text;
        chips.loading = loading.Node;
    }

    private static void LivesPill(Node chipsParent, HearthControl hearth)
    {
        const float w = 220;
        var pill = Pill("HeartPill", chipsParent, -Margin - 360 - 24 - w, w);
        var heart = SceneKit.Box("HeartIcon", pill.Node, Color.Clear);
        heart.Sprite = TsolArt.HeartSprite();
        heart.Node.Rect.Place(10, 8, 80, 80);
        var text = PillText("HeartText", pill.Node, 104, w - 128);
        // Hidden until the count is known, so it never shows a number that is not the player's.
        pill.Node.SetActive(false);
        hearth.heartText = text;
        hearth.hearthTxtParent = pill.Node;
    }

    /// <summary>The player's own rank, under the profile widget: cap, title, tassels and the XP bar.</summary>
    private static TsolControl PlayerTsol(Node profileNode)
    {
        var card = SceneKit.Box("PlayerTsol", profileNode, Theme.Cream.WithAlpha(0.95f), 34);
        card.OutlineColor = Theme.Gold;
        card.OutlineWidth = 3;
        card.ShadowOffset = 8;
        card.Node.Rect.Place(0, 176, 600, 176);

        var capBack = SceneKit.Box("TsolCapBack", card.Node, Theme.CreamEdge.WithAlpha(0.7f));
        capBack.Round = true;
        capBack.Node.Rect.Place(18, 22, 132, 132);
        // A faint hat holds the place until the player earns one of their own.
        var capHint = SceneKit.Box("TsolCapHint", capBack.Node, Color.White.WithAlpha(0.28f));
        capHint.Sprite = TsolArt.CapSprites()[1];
        capHint.Node.Rect.Stretch(10);
        var cap = SceneKit.Box("TsolCap", capBack.Node, Color.Clear);
        cap.Node.Rect.Stretch(4);

        var title = SceneKit.Label("TsolTitle", card.Node, "", 32, Theme.Blue, bold: true);
        title.Align = TextAlign.Left;
        title.ShrinkToFit = true;
        title.Wrap = false;
        title.Node.Rect.Place(168, 12, 412, 46);
        // The unranked have no title; this line says how to earn one instead.
        var hint = SceneKit.Label("TsolHint", card.Node, NoTitleHint, 28, Theme.InkSoft, bold: true);
        hint.Align = TextAlign.Left;
        hint.ShrinkToFit = true;
        hint.Wrap = false;
        hint.Node.Rect.Place(168, 12, 412, 46);
        hint.Node.AddComponent(new ShownWhileEmpty { title = title, hint = hint });

        var row = SceneKit.Stack("TsolZalaas", card.Node, StackDirection.Horizontal, 6, keepHiddenPlaces: true);
        row.Rect.Place(168, 60, 412, 58);
        var tassels = new Image[TsolBadge.MAX_TASSELS];
        for (var i = 0; i < tassels.Length; i++)
        {
            var tassel = SceneKit.Box("TsolZalaa" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row, Color.Clear);
            tassel.Sprite = TsolArt.TasselSprite();
            tassel.Node.Rect.Sized(28, 60);
            tassels[i] = tassel;
        }

        // Over the first two tassel places, which the extra count takes.
        var extraNode = new Node("TsolExtraText", card.Node, active: false);
        extraNode.Rect.Place(166, 62, 66, 56);
        var extraBack = extraNode.AddComponent<Image>();
        extraBack.Color = Theme.Red;
        extraBack.Radius = 16;
        extraBack.OutlineColor = Theme.Gold;
        extraBack.OutlineWidth = 2;
        var extra = extraNode.AddComponent<Label>();
        extra.FontSize = 34;
        extra.Bold = true;
        extra.Color = Theme.Gold;

        var bar = new Node("TsolXpBar", card.Node);
        bar.Rect.Place(168, 126, 412, 36);
        var fill = bar.AddComponent<ProgressBar>();
        fill.BackColor = Theme.Ink.WithAlpha(0.25f);
        fill.FillColor = Theme.Gold;
        fill.FillColorEnd = Theme.GoldDark;
        fill.Radius = 18;
        var xp = SceneKit.Label("TsolXpText", bar, "", 26, Theme.Ink, bold: true);
        xp.Wrap = false;

        return card.Node.AddComponent(new TsolControl
        {
            zalaaBackImages = tassels,
            malgaiTsolImage = cap,
            tsolSprites = TsolArt.CapSprites(),
            zalaaColors = TsolArt.TasselColors(),
            fillXpImage = fill,
            textXp = xp,
            iluuTsolCountTxt = extra,
            tsolNameTxt = title,
            isUpdateOnStart = true,
        });
    }

    /// <summary>The refusal of a match without lives: how long until they come back, and a way out.</summary>
    private static void HearthLostPanel(Node root, HearthControl hearth)
    {
        // Above the menu and its panels, under the alerts.
        var canvas = SceneKit.Canvas("EconomyCanvas", root, sortOrder: 800);
        var panel = SceneKit.Panel("HearthLostPanel", canvas, active: false);
        SceneKit.Cover("HearthLostDim", panel, new Color(0.08f, 0.06f, 0.04f, 0.55f), active: true);
        var card = LoginScene.Card(panel, "HearthLostCard", 940, 700, 0);

        var glow = SceneKit.Box("HearthLostGlow", card, Theme.Red.WithAlpha(0.12f));
        glow.Round = true;
        glow.Node.Rect.Centered(230, 230, 0, 150, 0.5f, 0);
        var heart = SceneKit.Box("HearthLostHeart", card, Color.Clear);
        heart.Sprite = TsolArt.HeartSprite();
        heart.Node.Rect.Centered(170, 170, 0, 150, 0.5f, 0);

        var title = SceneKit.Label("HearthLostTitle", card, HearthLostTitle, 60, Theme.Red, bold: true);
        title.Node.Rect.Place(40, 270, 860, 80);
        var text = SceneKit.Label("HearthLostText", card, HearthLostText, 34, Theme.InkSoft);
        text.Node.Rect.Place(60, 350, 820, 56);

        var clock = SceneKit.Box("HearthRefreshTime", card, Theme.CreamEdge.WithAlpha(0.8f), 40);
        clock.Node.Rect.Centered(320, 100, 0, 460, 0.5f, 0);
        var time = SceneKit.Label("HearthRefreshTimeText", clock.Node, "", 70, Theme.Blue, bold: true);
        time.Wrap = false;

        var note = SceneKit.Label("HearthLostVipNote", card, HearthLostVipNote, 28, Theme.InkSoft);
        note.Node.Rect.Place(60, 520, 820, 44);
        var close = SceneKit.Button("HearthLostCloseButton", card, Close, hearth.HideHearthLostPanel, Theme.Gold, size: 40);
        close.Node.Rect.Centered(360, 96, 0, -70, 0.5f, 1f);

        hearth.heathLostPanel = panel;
        hearth.refreshTimeText = time;
    }

    /// <summary>Shows its node only while the title beside it says nothing.</summary>
    private sealed class ShownWhileEmpty : Behaviour
    {
        public Label? title;
        public Label? hint;

        protected override void LateUpdate()
        {
            var shown = title is not null && title.Text.Length == 0;
            if (hint is not null && hint.Enabled != shown)
            {
                hint.Enabled = shown;
            }
        }
    }
}
