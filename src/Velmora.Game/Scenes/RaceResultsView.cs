/*
 * Builds the node tree of the race results screen and hands its changing parts to the WinPanel
 * component, which Build returns. Build makes that component first, then passes it through the
 * profile, rows, buttons, alerts and banner helpers, which store their widgets in its fields.
 * Later siblings are drawn over earlier ones, so the dim, the card, the banner and the stars are
 * made in that order. No race data is filled in here: texts that depend on the race start empty,
 * and optional parts start hidden. One lazily painted star sprite serves the profile, the rows and
 * the flying stars.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using P = Velmora.Game.Art.ArtPicture;

namespace Velmora.Game.Scenes;

/// <summary>
/// The results card of a race: the place title on a gold ribbon, the player's profile with the
/// rank bar that the stars fly into, one row per racer, and the buttons of the way on.
/// </summary>
internal static class RaceResultsView
{
    /// <summary>
    /// One word for two buttons, the ordinary lobby's and the room joiner's, so a change here shows
    /// on both.
    /// </summary>
    public const string ExitText = "Гарах";
    public const string PlayAgainText = "Дахин тоглох";
    public const string GotoRoomText = "Өрөөнд буцах";
    public const string CloseRoomText = "Өрөө хаах";
    public const string LeftText = "Гарсан";
    public const string NewTsolTitle = "Шинэ цол";
    public const string PlayerLeftText = "Тоглогч өрөөнөөс гарлаа.";
    public const string CreatorNoLivesText = "Зүрх дууссан тул өрөөг дахин эхлүүлэх боломжгүй.";

    public const int DefaultRows = 7;

    /// <summary>
    /// Across the card the profile takes x 40 to 420 and the rows 450 to 1520, which leaves a
    /// margin of 40 on the right. Downwards the rows end at 690, the second alert at 818, and the
    /// button bar starts at 850. The alerts move with RowsH, so raising it by more than 32 pushes
    /// them into the buttons.
    /// </summary>
    private const float CardW = 1560;
    private const float CardH = 1000;
    private const float RowsTop = 170;
    private const float RowsLeft = 450;
    private const float RowsW = 1070;
    private const float RowsH = 520;

    /// <summary>The own row stands out in warm gold; the others sit on the card's felt.</summary>
    public static readonly Color MyRowColor = Color.FromHex("#FFE08A");
    public static readonly Color OtherRowColor = Color.FromHex("#F6E9CC");
    public static readonly Color ExitedRowColor = Color.FromHex("#E9B3A8");

    /// <summary>
    /// Painted on first use; after that the same sprite is handed out again, so neither a row nor a
    /// pooled star paints its own.
    /// </summary>
    private static readonly Lazy<Sprite> s_star = new(() => TsolArt.ToSprite(Star()));

    /// <summary>
    /// The number of rows is fixed here, because the row nodes are made once and kept in the
    /// panel's playerInWins. Zero is accepted and leaves that list without entries.
    /// </summary>
    public static WinPanel Build(Node canvas, int rows = DefaultRows)
    {
        // Built active: the panel hides itself at its start, unless the race has opened it by then.
        var root = new Node("WinPanel", canvas);
        root.Rect.Stretch();
        // The component must exist before the helpers run: they write into its fields, and the
        // buttons bind its click methods as they are made.
        var panel = root.AddComponent<WinPanel>();
        SceneKit.Cover("WinDim", root, new Color(0.06f, 0.05f, 0.03f, 0.6f), active: true);
        var card = LoginScene.Card(root, "WinCard", CardW, CardH, 0);

        var ribbon = SceneKit.Box("WinHeaderRibbon", card, Theme.Gold, 30);
        ribbon.GradientBottom = Theme.GoldDark;
        ribbon.ShadowOffset = 8;
        // Measured from the middle of the card's top edge: -380 is half of the width 760, and -40
        // lets the ribbon stand 40 units above the card.
        ribbon.Node.Rect.Place(-380, -40, 760, 130, 0.5f, 0);
        var header = SceneKit.Label("WinHeader", ribbon.Node, "", 64, Theme.Cream, bold: true);
        // With wrapping off, a long title stays on one line and gets smaller instead of breaking
        // inside the ribbon.
        header.ShrinkToFit = true;
        header.Wrap = false;
        header.Shadow = Theme.Ink.WithAlpha(0.5f);
        header.Node.Rect.Stretch(16);
        panel.headerTxt = header;

        BuildProfile(card, panel);
        BuildRows(card, panel, rows);
        BuildButtons(card, panel);
        BuildAlerts(card, panel);
        // Goes under the root rather than the card, and after it, so the banner covers the
        // results.
        BuildNewTsol(root, panel);

        // Comes after the banner so that the stars are drawn over it too, and stretches over the
        // root so that a star can cross from the rows to the profile.
        var stars = new Node("WinStars", root);
        stars.Rect.Stretch();
        var pool = stars.AddComponent<Pooler>();
        pool.template = parent =>
        {
            // The box itself is clear and shows just the shared sprite, so a further star costs a
            // node but no new picture.
            var star = SceneKit.Box("WinStar", parent, Color.Clear);
            star.Sprite = s_star.Value;
            // A star passing over a button must not take the player's tap.
            star.RaycastTarget = false;
            star.Node.Rect.Centered(72, 72);
            return star.Node;
        };
        panel.starPooler = pool;

        // The panel's requests go out through the scene's socket component; one comes with the panel.
        new Node("ZudaSocket", canvas).AddComponent<ZudaSocket>();
        return panel;
    }

    /// <summary>
    /// Two components share the box: Profile gets the picture and the name, and TsolControl gets
    /// the rank's name, bar and xp text. The panel keeps a reference to both.
    /// </summary>
    private static void BuildProfile(Node card, WinPanel panel)
    {
        var box = SceneKit.Box("WinProfile", card, Color.White.WithAlpha(0.55f), 30);
        box.OutlineColor = Theme.CreamEdge;
        box.OutlineWidth = 3;
        box.Node.Rect.Place(40, RowsTop, 380, 420);
        var profile = box.Node.AddComponent<Profile>();

        var ring = SceneKit.Box("WinProfileRing", box.Node, Theme.Gold, 80);
        ring.Round = true;
        ring.Node.Rect.Place(-85, 30, 170, 170, 0.5f, 0);
        var picture = SceneKit.Box("WinProfilePicture", ring.Node, Theme.Cream);
        picture.Round = true;
        // The picture is a child inset by 8, so the ring behind it shows as a frame whatever
        // picture is set later.
        picture.Node.Rect.Stretch(8);
        profile.proImage = picture;
        var name = SceneKit.Label("WinProfileName", box.Node, "", 40, Theme.Ink, bold: true);
        name.ShrinkToFit = true;
        name.Wrap = false;
        name.Node.Rect.Place(20, 210, 340, 56);
        profile.nameTxt = name;

        var tsolName = SceneKit.Label("WinProfileTsol", box.Node, "", 30, Theme.Blue, bold: true);
        tsolName.ShrinkToFit = true;
        tsolName.Wrap = false;
        tsolName.Node.Rect.Place(20, 268, 340, 44);

        var starIcon = SceneKit.Box("WinProfileStar", box.Node, Color.Clear);
        starIcon.Sprite = s_star.Value;
        // The same 72 units as a pooled star in Build; change both together, or a star will not
        // match the icon it flies to.
        starIcon.Node.Rect.Place(18, 320, 72, 72);
        panel.profileStarTrans = starIcon.Node;
        panel.profileStarAnim = starIcon.Node.AddComponent<ShowHideAnimation>();

        var bar = new Node("WinProfileXpBar", box.Node);
        bar.Rect.Place(100, 332, 260, 48);
        var fill = bar.AddComponent<ProgressBar>();
        fill.BackColor = Theme.Ink.WithAlpha(0.2f);
        fill.FillColor = Theme.Gold;
        fill.FillColorEnd = Theme.GoldDark;
        fill.Radius = 24;
        var xp = SceneKit.Label("WinProfileXpText", bar, "", 28, Theme.Ink, bold: true);
        xp.Wrap = false;

        panel.profile = profile;
        // Added after the bar and the labels exist, since the initializer passes them on before
        // the component joins the node. The rows' TsolControls get a name label and nothing else,
        // and leave isUpdateOnStart unset.
        panel.profileTsol = box.Node.AddComponent(new TsolControl
        {
            fillXpImage = fill,
            textXp = xp,
            tsolNameTxt = tsolName,
            isUpdateOnStart = true,
        });
    }

    private static void BuildRows(Node card, WinPanel panel, int rows)
    {
        var list = SceneKit.Stack("WinRows", card, StackDirection.Vertical, 10);
        list.Rect.Place(RowsLeft, RowsTop, RowsW, RowsH);
        // The gaps come off first and the rest is shared out, with 100 as the cap: 7 rows give
        // (520 - 60) / 7, about 65.7; 5 rows give 96; 4 rows would give 122.5 and so get 100.
        // Math.Max keeps the divisor at one when there are no rows.
        var h = Math.Min(100f, (RowsH - (10 * (rows - 1))) / Math.Max(1, rows));
        for (var i = 0; i < rows; i++)
        {
            // Rows are added from the top down, so an index in playerInWins is also the position
            // on the card.
            panel.playerInWins.Add(Row(list, "WinRow" + i.ToString(CultureInfo.InvariantCulture), h));
        }
    }

    /// <summary>
    /// Heights and font sizes are fractions of h, so a row keeps its look for any row count, while
    /// the columns have fixed x positions: names 315 to 585, horse icon from 590, marks 685 to 805,
    /// chips 815 to 975, xp 980 to 1070, the full row width. Widening one column means moving those
    /// after it.
    /// </summary>
    private static PlayerInWin Row(Node list, string name, float h)
    {
        var back = SceneKit.Box(name, list, OtherRowColor, h / 3);
        back.ShadowOffset = 4;
        back.Node.Rect.Sized(RowsW, h);
        var row = back.Node.AddComponent<PlayerInWin>();
        row.backImage = back;
        // The row component gets the three colours as data; the back starts in the colour of the
        // others until the component sets it.
        row.myColor = MyRowColor;
        row.otherColor = OtherRowColor;
        row.exitedColor = ExitedRowColor;

        var place = SceneKit.Label(name + "Place", back.Node, "", h * 0.36f, Theme.Blue, bold: true);
        place.ShrinkToFit = true;
        place.Wrap = false;
        place.Node.Rect.Place(10, 0, 160, h);
        row.placeTxt = place;

        var trophy = SceneKit.Box(name + "Trophy", back.Node, Theme.Gold, active: false);
        trophy.Round = true;
        trophy.OutlineColor = Theme.GoldDark;
        trophy.OutlineWidth = 4;
        trophy.Node.Rect.Place(175, h * 0.2f, h * 0.6f, h * 0.6f);
        // The digit is fixed text and has no field on the row, so the trophy suits first place and
        // no other.
        SceneKit.Label(name + "TrophyText", trophy.Node, "1", h * 0.36f, Theme.Cream, bold: true);
        row.trophyIcon = trophy.Node;

        var ring = SceneKit.Box(name + "PictureRing", back.Node, Theme.CreamEdge);
        ring.Round = true;
        ring.Node.Rect.Place(225, h * 0.1f, h * 0.8f, h * 0.8f);
        var picture = SceneKit.Box(name + "Picture", ring.Node, Theme.Cream);
        picture.Round = true;
        picture.Node.Rect.Stretch(4);
        row.playerImage = picture;
        // The ring, not the picture inside it, is the node given to the row as its star point.
        row.starTrans = ring.Node;

        // The left edge shared by the player's name and the line below it. There the horse takes
        // 150, a gap 5 and the rank 115, which add up to the 270 of the name above.
        const float x = 315;
        var player = SceneKit.Label(name + "Name", back.Node, "", h * 0.34f, Theme.Ink, bold: true);
        player.Align = TextAlign.Left;
        player.ShrinkToFit = true;
        player.Wrap = false;
        player.Node.Rect.Place(x, h * 0.06f, 270, h * 0.5f);
        row.nameTxt = player;
        var horse = SceneKit.Label(name + "Horse", back.Node, "", h * 0.24f, Theme.InkSoft);
        horse.Align = TextAlign.Left;
        horse.ShrinkToFit = true;
        horse.Wrap = false;
        horse.Node.Rect.Place(x, h * 0.54f, 150, h * 0.4f);
        row.horseNameTxt = horse;
        var tsol = SceneKit.Label(name + "Tsol", back.Node, "", h * 0.22f, Theme.Blue, bold: true);
        tsol.Align = TextAlign.Left;
        tsol.ShrinkToFit = true;
        tsol.Wrap = false;
        tsol.Node.Rect.Place(x + 155, h * 0.54f, 115, h * 0.4f);
        row.tsolControl = tsol.Node.AddComponent(new TsolControl { tsolNameTxt = tsol });

        var horseIcon = SceneKit.Box(name + "HorseIcon", back.Node, Color.Clear);
        horseIcon.Node.Rect.Place(590, h * 0.05f, h * 0.9f, h * 0.9f);
        row.horseImage = horseIcon;

        // This mark and the next-round mark occupy the same rectangle and both start hidden. If
        // both were shown, the one made later would cover this one.
        var left = SceneKit.Box(name + "Left", back.Node, Theme.Red, h / 5, active: false);
        left.Node.Rect.Place(685, h * 0.22f, 120, h * 0.56f);
        SceneKit.Label(name + "LeftText", left.Node, LeftText, h * 0.26f, Theme.Cream, bold: true);
        row.exitedObject = left.Node;

        var next = SceneKit.Box(name + "NextRound", back.Node, Theme.Blue, h / 5, active: false);
        next.Node.Rect.Place(685, h * 0.22f, 120, h * 0.56f);
        SceneKit.Label(name + "NextRoundText", next.Node, "»", h * 0.4f, Theme.Gold, bold: true);
        row.nextRound = next.Node;

        (row.chipsParent, row.chipsTxt) = Reward(back.Node, name + "Chips", TsolArt.CoinSprite(), 815, 160, h, Theme.GoldDark);
        (row.xpParent, row.xpTxt) = Reward(back.Node, name + "Xp", s_star.Value, 980, 90, h, Theme.Blue);
        // A prize's units take the chips' place: a row shows one or the other.
        (row.unitsParent, row.unitsTxt) = Reward(back.Node, name + "Units", null, 815, 160, h, Theme.SteppeDark);
        return row;
    }

    /// <summary>
    /// Returns the hidden group, to be switched on, and its label, to be filled. At h = 65.7 the
    /// text starts about 43 units in, which leaves 117 of the chips' 160 and 47 of the xp's 90;
    /// hence the shrinking text.
    /// </summary>
    private static (Node Group, Label Text) Reward(Node back, string name, Sprite? icon, float x, float w, float h, Color color)
    {
        var group = new Node(name, back, active: false);
        group.Rect.Place(x, 0, w, h);
        var pic = SceneKit.Box(name + "Icon", group, Color.Clear);
        pic.Sprite = icon;
        pic.Node.Rect.Place(0, h * 0.2f, h * 0.6f, h * 0.6f);
        // Units come without a sprite, so their icon node is off, yet the text keeps its offset
        // and lines up with the chips it replaces. Setting a sprite later also means switching
        // this node on.
        pic.Node.SetActive(icon is not null);
        var text = SceneKit.Label(name + "Text", group, "", h * 0.36f, color, bold: true);
        text.Align = TextAlign.Left;
        text.ShrinkToFit = true;
        text.Wrap = false;
        text.Node.Rect.Place(h * 0.66f, 0, w - (h * 0.66f), h);
        return (group, text);
    }

    /// <summary>
    /// Three button sets lie on the same bar and start hidden, so one of them has to be switched on
    /// through the panel's fields. The exit, close-room and exit-room buttons share OnClickExit; a
    /// change to that method reaches all three sets.
    /// </summary>
    private static void BuildButtons(Node card, WinPanel panel)
    {
        var bar = new Node("WinButtons", card);
        bar.Rect.Place(0, -150, CardW, 120, 0, 1);

        var normal = SceneKit.Stack("WinNormalButtons", bar, StackDirection.Horizontal, 40, StackAlign.Center);
        normal.Rect.Stretch();
        normal.SetActive(false);
        panel.exitBtn = ButtonIn(normal, "WinExitButton", ExitText, panel.OnClickExit, Theme.Gold);
        panel.normalLobbyButtons = normal;

        var creator = SceneKit.Stack("WinCreatorButtons", bar, StackDirection.Horizontal, 40, StackAlign.Center);
        creator.Rect.Stretch();
        creator.SetActive(false);
        panel.closeRoomBtn = ButtonIn(creator, "WinCloseRoomButton", CloseRoomText, panel.OnClickExit, Theme.CreamEdge);
        panel.gotoHomeBtn = ButtonIn(creator, "WinGotoHomeButton", GotoRoomText, panel.OnClickGotoHome, Theme.Cream);
        panel.playAgainBtn = ButtonIn(creator, "WinPlayAgainButton", PlayAgainText, panel.OnClickPlayAgain, Theme.Gold);
        panel.privateCreatorButtons = creator;

        var joiner = SceneKit.Stack("WinJoinerButtons", bar, StackDirection.Horizontal, 40, StackAlign.Center);
        joiner.Rect.Stretch();
        joiner.SetActive(false);
        panel.exitRoomBtn = ButtonIn(joiner, "WinExitRoomButton", ExitText, panel.OnClickExit, Theme.Gold);
        panel.privateJoinerButtons = joiner;
    }

    private static Button ButtonIn(Node stack, string name, string text, Action onClick, Color color)
    {
        var button = SceneKit.Button(name, stack, text, onClick, color, size: 40);
        button.DisabledColor = Theme.Stone;
        // With this size the creator's three buttons and two gaps of 40 take 1220 of the bar's
        // 1560.
        button.Node.Rect.Sized(380, 110);
        return button;
    }

    private static void BuildAlerts(Node card, WinPanel panel)
    {
        // Under the rows, one above the other, since both can be due at once.
        panel.playerExitAlert = Note(card, "WinPlayerExitAlert", PlayerLeftText, Theme.Red, RowsTop + RowsH + 10);
        // The first alert ends at 756 and this one starts at 762, so the two can be shown
        // together.
        panel.coinstNotEnougthAdmin = Note(card, "WinCoinsNotEnoughAdmin", CreatorNoLivesText, Theme.Red, RowsTop + RowsH + 72);
    }

    private static Node Note(Node card, string name, string text, Color color, float y)
    {
        var note = SceneKit.Box(name, card, color.WithAlpha(0.12f), 24, active: false);
        note.OutlineColor = color;
        note.Node.Rect.Place(RowsLeft, y, RowsW, 56);
        SceneKit.Label(name + "Text", note.Node, text, 30, color, bold: true);
        return note.Node;
    }

    private static void BuildNewTsol(Node root, WinPanel panel)
    {
        var banner = SceneKit.Box("WinNewTsol", root, Theme.Blue, 40, active: false);
        banner.GradientBottom = Theme.SkyTop;
        banner.OutlineColor = Theme.Gold;
        banner.OutlineWidth = 6;
        banner.ShadowOffset = 16;
        // The banner takes the taps that land on it, so they do not reach the results underneath.
        banner.RaycastTarget = true;
        banner.Node.Rect.Centered(900, 380);
        var title = SceneKit.Label("WinNewTsolTitle", banner.Node, NewTsolTitle, 50, Theme.Gold, bold: true);
        title.Node.Rect.Place(0, 40, 900, 80);
        var text = SceneKit.Label("WinNewTsolText", banner.Node, "", 72, Theme.Cream, bold: true);
        text.ShrinkToFit = true;
        text.Wrap = false;
        text.Node.Rect.Place(40, 130, 820, 110);
        // Closes the banner by hiding its node directly, without a call to the panel, which holds
        // the same node and can show it again.
        var ok = SceneKit.Button("WinNewTsolOk", banner.Node, ToastLayer.Ok, () => banner.Node.SetActive(false), Theme.Gold, size: 36);
        ok.Node.Rect.Centered(280, 86, 0, -70, 0.5f, 1);
        panel.newTsolVisual = banner.Node;
        panel.newTsolTxt = text;
    }

    /// <summary>A five-pointed gold star with a darker rim.</summary>
    private static P Star()
    {
        var pic = new P("win_star", 96, 96);
        // A centre at 0.53 puts the first tip of the outer star at 0.53 - 0.48 = 0.05 and the
        // lower tips near 0.92, inside the picture.
        var c = new Vector2(0.5f, 0.53f);
        Vector2 Point(int i, float r)
        {
            // Ten directions, 36 degrees apart, starting at -90 degrees. Even i are used for tips
            // and odd i for the notches between them; i = -1 needs no wrapping, because it is the
            // same direction as 9.
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            return c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // Paints one star of a single colour, arm by arm, from the tip radius and the notch
        // radius.
        void Fill(float outer, float inner, Color color)
        {
            for (var i = 0; i < 10; i += 2)
            {
                var tip = Point(i, outer);
                var a = Point(i - 1, inner);
                var b = Point(i + 1, inner);
                pic.Fill(p => P.Triangle(p, tip, a, b), color);
                // The first triangle covers the arm outside its two notches; this one covers the
                // wedge from them to the centre. Without it the star would have a five-sided hole.
                pic.Fill(p => P.Triangle(p, c, a, b), color);
            }
        }
        Fill(0.48f, 0.21f, Theme.GoldDark);
        // Must follow the darker star, which it paints over. What stays visible of that one is the
        // rim, 0.08 wide at the tips and 0.04 at the notches.
        Fill(0.4f, 0.17f, Theme.Gold);
        return pic;
    }
}
