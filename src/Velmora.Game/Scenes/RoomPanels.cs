/*
 * Builds two screens of the main menu, the private room and the settings that open one, and hands
 * their widgets to the components that run them. Room fills the fields of CreateRoomPanel through
 * Rows, Side and KickConfirmation and returns the hidden panel. Configs makes one hidden settings
 * body for each kind of game, and also puts the create and join buttons on the play-with-friend
 * panel, which the ViewControl must already hold by then. The shared GameData.LOBBY.GAME_TYPE
 * decides which settings open and which body the done button goes to.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Lobby;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Scenes;

/// <summary>
/// The private room's screens in the main menu: the settings that open a room, and the room itself
/// with its code, its sixteen places in two columns, and the admin's or the joiner's buttons down
/// the right.
/// </summary>
internal static class RoomPanels
{
    public const string RoomTitle = "Хувийн өрөө";
    public const string ConfigsTitle = "Өрөөний тохиргоо";
    public const string CodeCaption = "Өрөөний дугаар";
    public const string CopyText = "Хуулах";
    public const string CopiedText = "Хуулагдлаа";
    /// <summary>
    /// Used in the room's red stake box and in the stake picker of the settings, so both change
    /// together.
    /// </summary>
    public const string StakeCaption = "Булаа:";
    public const string StartText = "Эхлүүлэх";
    public const string RandomOrderText = "Санамсаргүй эрэмбэ";
    public const string CancelRoomText = "Өрөө хаах";
    public const string ExitRoomText = "Өрөөнөөс гарах";
    public const string ChangeHorseText = "Морь солих";
    public const string ShareText = "Хуваалцах";
    public const string FriendsText = "Найзууд";
    public const string WaitingText = "Тоглогч хүлээж байна…";
    public const string ChatSoonText = "Өрөөний чат удахгүй нэмэгдэнэ.";
    public const string KickText = "Гаргах";
    public const string KeepText = "Болих";
    public const string OpenRoomText = "Өрөө нээх";
    public const string CreateRoomText = "Өрөө үүсгэх";
    public const string JoinRoomText = "Өрөөнд нэгдэх";
    public const string XpCaption = "Таны туршлага:";
    public const string StartScoreCaption = "Эхлэх оноо";
    public const string MaxScoreCaption = "Дээд оноо";
    public const string OptionText = "Нэмэлт дүрэм";

    /// <summary>
    /// Across the card, two columns of places start at x 40 and 640 and end at 1200, and the side
    /// column runs from 1230 to 1660, which leaves 40 at the right edge.
    /// </summary>
    private const float CardW = 1700, CardH = 780;
    /// <summary>
    /// Eight rows and seven gaps take 8 * 70 + 7 * 9 = 623 units. From y 150 they end at 773 in a
    /// card 780 high, so making each row even one unit taller needs a taller card.
    /// </summary>
    private const float RowW = 560, RowH = 70, RowGap = 9;
    private const float SideX = 1230, SideW = 430;

    public static Color MeRowColor => Theme.Gold.WithAlpha(0.9f);

    /// <summary>
    /// A row's back starts in this colour, and its component gets the same one as
    /// otherBackgroundColor, so a change here covers both.
    /// </summary>
    public static Color OtherRowColor => Color.White.WithAlpha(0.92f);

    /// <summary>The room panel, with the room's controller on a node that is always live (so the sockets find it).</summary>
    public static Node Room(Node canvas)
    {
        var panel = SceneKit.Panel("RoomPanel", canvas, active: false);
        var card = LoginScene.Card(panel, "RoomCard", CardW, CardH, 10);
        var control = new Node("RoomControl", canvas).AddComponent<CreateRoomPanel>();
        // The controller lives outside the panel, so it needs this reference to reach it.
        control.panel = panel;

        var title = SceneKit.Label("RoomTitle", card, RoomTitle, 46, Theme.Blue, bold: true);
        title.Align = TextAlign.Left;
        title.Node.Rect.Place(40, 20, 600, 60);
        var game = SceneKit.Label("RoomGameName", card, "", 32, Theme.InkSoft, bold: true);
        game.Align = TextAlign.Left;
        game.ShrinkToFit = true;
        game.Node.Rect.Place(40, 78, 600, 44);
        control.gameNameTxt = game;

        var codeBox = SceneKit.Box("RoomCodeBox", card, Theme.CreamEdge, 24);
        codeBox.Node.Rect.Place(660, 20, 520, 100);
        var codeCaption = SceneKit.Label("RoomCodeCaption", codeBox.Node, CodeCaption, 24, Theme.InkSoft);
        codeCaption.Align = TextAlign.Left;
        codeCaption.Node.Rect.Place(24, 6, 300, 30);
        var code = SceneKit.Label("RoomCodeText", codeBox.Node, "", 48, Theme.Ink, bold: true);
        code.Align = TextAlign.Left;
        // A long code shrinks on its one line instead of running under the copy button, which
        // starts 12 units after the label ends.
        code.ShrinkToFit = true;
        code.Wrap = false;
        code.Node.Rect.Place(24, 34, 300, 60);
        control.tokenTxt = code;
        control.copyTokenBtn = SceneKit.Button("RoomCopyCodeButton", codeBox.Node, CopyText, null, Theme.Blue, Theme.Cream, 30);
        control.copyTokenBtn.Node.Rect.Place(336, 16, 168, 68);
        var copied = SceneKit.Box("RoomCopied", card, Theme.SteppeDark, 18, active: false);
        // The right edge, 996 + 184 = 1180, is that of the code box above, so the note hangs under
        // the copy button.
        copied.Node.Rect.Place(996, 124, 184, 44);
        SceneKit.Label("RoomCopiedText", copied.Node, CopiedText, 24, Theme.Cream, bold: true);
        copied.Node.AddComponent(new Disabler { time = 1.5 });
        control.copiedVisual = copied.Node;

        var stakeBox = SceneKit.Box("RoomStakeBox", card, Theme.Red, 24);
        stakeBox.Node.Rect.Place(SideX, 20, SideW, 100);
        var stakeCaption = SceneKit.Label("RoomStakeCaption", stakeBox.Node, StakeCaption, 30, Theme.Cream);
        stakeCaption.Node.Rect.Place(20, 0, 130, 100);
        var coin = SceneKit.Box("RoomStakeCoin", stakeBox.Node, Color.Clear);
        coin.Sprite = Art.TsolArt.CoinSprite();
        coin.Node.Rect.Place(150, 22, 56, 56);
        var stake = SceneKit.Label("RoomStakeText", stakeBox.Node, "", 44, Theme.Cream, bold: true);
        stake.Align = TextAlign.Left;
        stake.ShrinkToFit = true;
        stake.Wrap = false;
        stake.Node.Rect.Place(216, 0, 200, 100);
        control.bulaaChipsTxt = stake;

        Rows(card, control);
        Side(card, control);
        // Made last and under the panel rather than the card, so that the confirmation covers the
        // places and the side buttons.
        control.kickPlayer = KickConfirmation(panel);
        return panel;
    }

    /// <summary>Sixteen places, eight down each of two columns, so a full room reads at a glance.</summary>
    private static void Rows(Node card, CreateRoomPanel control)
    {
        // The outer loop runs over the columns, so playerInAdmins holds the left column as 0 to 7
        // and the right one as 8 to 15. Swapping the loops would change which place an index
        // means.
        for (var column = 0; column < 2; column++)
        {
            // Hidden places are kept, so that switching a row off does not pull the rows below it
            // upwards.
            var list = SceneKit.Stack("RoomRows" + column.ToString(CultureInfo.InvariantCulture), card, StackDirection.Vertical, RowGap, keepHiddenPlaces: true);
            list.Rect.Place(40 + (column * (RowW + 40)), 150, RowW, (8 * RowH) + (7 * RowGap));
            for (var i = 0; i < 8; i++)
            {
                // The name carries the same number as the list index: column 1 with i = 3 gives
                // RoomRow11.
                control.playerInAdmins.Add(Row(list, "RoomRow" + ((column * 8) + i).ToString(CultureInfo.InvariantCulture)));
            }
        }
    }

    /// <summary>
    /// Builds one place and returns its component with the widgets set. The fixed columns are the
    /// picture 8 to 64, the name 74 to 364, the horse icon 370 to 430 and the two admin buttons 436
    /// to 554, in a row of 560. There is no spare width, so widening one part means narrowing
    /// another.
    /// </summary>
    private static PlayerInSearch Row(Node list, string name)
    {
        const float h = RowH;
        var back = SceneKit.Box(name, list, OtherRowColor, 20);
        back.OutlineColor = Theme.CreamEdge;
        back.OutlineWidth = 2;
        back.Node.Rect.Sized(RowW, h);
        // The component gets both backgrounds and the text for an empty place here; its widgets
        // follow below as they are made, so most of its fields are still unset at this point.
        var row = back.Node.AddComponent(new PlayerInSearch { background = back, meBackgroundColor = MeRowColor, otherBackgroundColor = OtherRowColor, emptyText = WaitingText });

        var ring = SceneKit.Box(name + "PictureRing", back.Node, Theme.CreamEdge);
        ring.Round = true;
        ring.Node.Rect.Place(8, 7, 56, 56);
        var picture = SceneKit.Box(name + "Picture", ring.Node, Theme.Cream);
        picture.Round = true;
        picture.Node.Rect.Stretch(3);
        row.playerImage = picture;

        var player = SceneKit.Label(name + "Name", back.Node, "", 28, Theme.Ink, bold: true);
        player.Align = TextAlign.Left;
        player.ShrinkToFit = true;
        player.Wrap = false;
        player.Node.Rect.Place(74, 4, 290, 36);
        row.nameTxt = player;
        var horse = SceneKit.Label(name + "Horse", back.Node, "", 22, Theme.InkSoft);
        horse.Align = TextAlign.Left;
        horse.ShrinkToFit = true;
        horse.Wrap = false;
        horse.Node.Rect.Place(74, 38, 160, 28);
        row.horseNameTxt = horse;
        var tsol = SceneKit.Label(name + "Tsol", back.Node, "", 22, Theme.Blue, bold: true);
        tsol.Align = TextAlign.Left;
        tsol.ShrinkToFit = true;
        tsol.Wrap = false;
        // Together with the horse's name this fills the line under the player's name: 74 to 234
        // for the horse, 236 to 366 for the rank.
        tsol.Node.Rect.Place(236, 38, 130, 28);
        // Gets the name label alone, without a bar or an xp text, so this TsolControl has nothing
        // but the rank's name to show.
        row.tsolControl = tsol.Node.AddComponent(new TsolControl { tsolNameTxt = tsol });

        var horseIcon = SceneKit.Box(name + "HorseIcon", back.Node, Color.Clear);
        horseIcon.Node.Rect.Place(370, 5, 60, 60);
        row.horseImage = horseIcon;

        row.changeAdminBtn = SceneKit.Button(name + "MakeAdmin", back.Node, "★", null, Theme.Blue, Theme.Gold, 30);
        row.changeAdminBtn.Node.Rect.Place(436, 9, 56, 52);
        // The button is 52 high in a row of 70, with 9 units above and below; a shadow would take
        // up that narrow margin.
        row.changeAdminBtn.Node.GetComponent<Image>()!.ShadowOffset = 0;
        row.kickBtn = SceneKit.Button(name + "Kick", back.Node, "✕", null, Theme.Red, Theme.Cream, 30);
        row.kickBtn.Node.Rect.Place(498, 9, 56, 52);
        row.kickBtn.Node.GetComponent<Image>()!.ShadowOffset = 0;
        // Both admin actions start hidden, so a row offers neither until something switches them
        // on.
        row.changeAdminBtn.Node.SetActive(false);
        row.kickBtn.Node.SetActive(false);
        return row;
    }

    /// <summary>Down the right: the count, what every player may do, then the admin's or the joiner's buttons.</summary>
    private static void Side(Node card, CreateRoomPanel control)
    {
        var count = SceneKit.Label("RoomPlayersCount", card, "", 34, Theme.Blue, bold: true);
        count.Node.Rect.Place(SideX, 140, SideW, 50);
        control.playersCountTxt = count;

        control.changeHorseBtn = SceneKit.Button("RoomChangeHorseButton", card, ChangeHorseText, null, Theme.Cream, Theme.Ink, 34);
        control.changeHorseBtn.Node.Rect.Place(SideX, 200, SideW, 80);
        Outline(control.changeHorseBtn);
        // The side column of 430 less a gap of 14 leaves 208 for each of the two buttons; the
        // second starts at 1230 + 222 = 1452 and ends at 1660 like the wide ones.
        var half = (SideW - 14) / 2;
        control.inviteBtn = SceneKit.Button("RoomShareButton", card, ShareText, null, Theme.Cream, Theme.Ink, 32);
        control.inviteBtn.Node.Rect.Place(SideX, 294, half, 80);
        Outline(control.inviteBtn);
        control.friendBtn = SceneKit.Button("RoomFriendsButton", card, FriendsText, null, Theme.Cream, Theme.Ink, 32);
        control.friendBtn.Node.Rect.Place(SideX + half + 14, 294, half, 80);
        Outline(control.friendBtn);

        // The admin's and the joiner's buttons have the same rectangle. This group starts visible
        // and the joiner's hidden, and whoever switches one on must switch the other off, or they
        // overlap.
        var admin = new Node("RoomAdminButtons", card);
        admin.Rect.Place(SideX, 400, SideW, 300);
        control.adminBtns = admin;
        control.startButton = SceneKit.Button("RoomStartButton", admin, StartText, null, Theme.Gold, Theme.Ink, 46);
        control.startButton.Node.Rect.Place(0, 0, SideW, 104);
        control.startButton.DisabledColor = Theme.Stone;
        control.randomOrderBtn = SceneKit.Button("RoomRandomOrderButton", admin, RandomOrderText, null, Theme.Blue, Theme.Cream, 32);
        // The three buttons are 14 apart: 104 + 14 = 118, then 118 + 80 + 14 = 212. The last ends
        // at 292, inside the group's 300.
        control.randomOrderBtn.Node.Rect.Place(0, 118, SideW, 80);
        control.randomOrderBtn.DisabledColor = Theme.Stone;
        control.cancelBtn = SceneKit.Button("RoomCancelButton", admin, CancelRoomText, null, Theme.Red, Theme.Cream, 32);
        control.cancelBtn.Node.Rect.Place(0, 212, SideW, 80);

        var joiner = new Node("RoomJoinerButtons", card, active: false);
        joiner.Rect.Place(SideX, 400, SideW, 300);
        control.joinerBtns = joiner;
        control.exitLobbyBtn = SceneKit.Button("RoomExitButton", joiner, ExitRoomText, null, Theme.Red, Theme.Cream, 36);
        control.exitLobbyBtn.Node.Rect.Place(0, 0, SideW, 104);

        // The note takes the strip from 706 to 762 under the button groups. It starts hidden, and
        // the controller gets its node.
        var chat = SceneKit.Label("RoomChatSection", card, ChatSoonText, 24, Theme.InkSoft);
        chat.Node.Rect.Place(SideX, 706, SideW, 56);
        chat.Node.SetActive(false);
        control.chatSection = chat.Node;
    }

    private static void Outline(Button button)
    {
        // Expects an Image on the button's own node; a button without one makes the next line
        // throw.
        var image = button.Node.GetComponent<Image>()!;
        image.OutlineColor = Theme.Gold;
        image.OutlineWidth = 3;
    }

    /// <summary>The admin's confirmation over the room: who is to go, and the two answers.</summary>
    private static KickPlayer KickConfirmation(Node roomPanel)
    {
        var panel = SceneKit.Panel("KickPlayerPanel", roomPanel, active: false);
        SceneKit.Cover("KickPlayerDim", panel, Theme.Shadow, active: true);
        var card = LoginScene.Card(panel, "KickPlayerCard", 780, 440, -20);
        var title = SceneKit.Label("KickPlayerTitle", card, KickPlayer.TitleText, 38, Theme.Blue, bold: true);
        title.ShrinkToFit = true;
        title.Node.Rect.Place(40, 30, 700, 60);
        var ring = SceneKit.Box("KickPlayerPictureRing", card, Theme.CreamEdge);
        ring.Round = true;
        ring.Node.Rect.Place(140, 120, 120, 120);
        var picture = SceneKit.Box("KickPlayerPicture", ring.Node, Theme.Cream);
        picture.Round = true;
        picture.Node.Rect.Stretch(5);
        var name = SceneKit.Label("KickPlayerName", card, "", 40, Theme.Ink, bold: true);
        name.Align = TextAlign.Left;
        name.ShrinkToFit = true;
        name.Node.Rect.Place(290, 140, 400, 80);
        var buttons = SceneKit.Stack("KickPlayerButtons", card, StackDirection.Horizontal, 40);
        // The row's 620 units are the two buttons of 290 and the gap of 40.
        buttons.Rect.Place(80, 300, 620, 100);
        var kick = SceneKit.Button("KickPlayerKick", buttons, KickText, null, Theme.Red, Theme.Cream, 38);
        kick.Node.Rect.Sized(290, 100);
        var keep = SceneKit.Button("KickPlayerCancel", buttons, KeepText, null, Theme.CreamEdge, Theme.InkSoft, 38);
        keep.Node.Rect.Sized(290, 100);
        // The component goes on the room panel and not on the confirmation, which starts hidden; a
        // component on a hidden node would not be running when a kick is asked for. Neither answer
        // has a click action yet, so both buttons are passed on by reference.
        return roomPanel.AddComponent(new KickPlayer { panel = panel, nameTxt = name, playerImage = picture, kickBtn = kick, cancelBtn = keep });
    }

    /// <summary>
    /// The settings that open a room, one panel per kind of game; and, on the play-with-friend
    /// choice, the ways in: make a room here, or join one by its code.
    /// </summary>
    public static Node Configs(Node canvas, ViewControl view)
    {
        var panel = SceneKit.Panel("RoomConfigsPanel", canvas, active: false);
        var card = LoginScene.Card(panel, "RoomConfigsCard", 1000, 720, -20);
        var title = SceneKit.Label("RoomConfigsTitle", card, ConfigsTitle, 50, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 26, 920, 70);
        var body = new Node("RoomConfigsBody", card);
        body.Rect.Place(0, 100, 1000, 480);

        // The three bodies fill the same area and start hidden, so the order they are made in does
        // not show; RoomConfigsPanel is what opens one of them.
        var nuh = NuhConfig(body);
        var muushig = MuushigConfig(body);
        var poker = Poker13Config(body);
        // The list is indexed by game type. It is copied from an array of nulls because the
        // indexers in the initializer need entries that already exist; a list made with just a
        // capacity has none, and setting [0] would throw. For the same reason the catalogue must
        // name at least three games.
        var panels = new List<RoomConfigAbs?>(new RoomConfigAbs?[GameCatalogue.GameNames.Count]) { [0] = muushig, [1] = poker, [2] = nuh };
        // Every horse race type shares the one race body. The second bound stops the loop at the
        // end of the list if the catalogue names fewer games than the race range reaches.
        for (var t = GameCatalogue.FirstHorseRace; t <= GameCatalogue.LastHorseRace && t < panels.Count; t++)
        {
            panels[t] = nuh;
        }
        // The controller sits on the panel so that showing the view opens the current game's settings.
        panel.AddComponent(new RoomConfigsPanel { configPanels = panels, fallbackPanel = nuh });

        var buttons = SceneKit.Stack("RoomConfigsButtons", card, StackDirection.Horizontal, 40);
        // Two buttons of 310 and the gap of 40 make up the 660.
        buttons.Rect.Place(170, 600, 660, 100);
        var back = SceneKit.Button("RoomConfigsBack", buttons, MenuPanels.BackText, () => view.BackToMain(panel), Theme.CreamEdge, Theme.InkSoft, 40);
        back.Node.Rect.Sized(310, 100);
        var done = SceneKit.Button("RoomConfigsDone", buttons, OpenRoomText, OnDone, Theme.Gold, Theme.Ink, 40);
        done.Node.Rect.Sized(310, 100);

        // Changes a panel that was built elsewhere, so it depends on the view's
        // playWithFriendPanel being set before Configs is called.
        FriendChoices(view, panel);
        return panel;

        // The game type is read at the click and not when the panel is built, so the settings
        // confirmed are those of the game chosen by then. If the component or a matching body is
        // missing, the click does nothing.
        void OnDone() => panel.GetComponent<RoomConfigsPanel>()?.PanelFor(GameData.LOBBY.GAME_TYPE)?.OnClickDone();
    }

    /// <summary>
    /// The play-with-friend card offers the two ways into a room. Making one opens the settings for
    /// a horse race (the last raced age class, or the first one).
    /// </summary>
    private static void FriendChoices(ViewControl view, Node configs)
    {
        // Both the panel and its card are looked up, the card by its node name. If either is
        // missing the method returns without a word and the two buttons do not appear, so renaming
        // the card elsewhere must be matched here.
        if (view.playWithFriendPanel?.FindDeep("PlayWithFriendPanelCard") is not { } card)
        {
            return;
        }
        // The note may be absent; then there is nothing to hide.
        card.FindDeep("PlayWithFriendPanelNote")?.SetActive(false);
        // The card is a real screen now: it must not say, as a stand-in does, that it is still being made.
        if (view.playWithFriendPanel.GetComponent<ComingSoonPanel>() is { } standIn)
        {
            // The component is switched off and not removed, so it stays on the panel but no
            // longer runs.
            standIn.Enabled = false;
        }
        var row = SceneKit.Stack("PlayWithFriendChoices", card, StackDirection.Horizontal, 40);
        // The width of 840 holds two buttons of 400 with the gap of 40.
        row.Rect.Place(70, 160, 840, 130);
        var create = SceneKit.Button("CreateRoomButton", row, CreateRoomText, () =>
        {
            // A horse race chosen earlier is kept, and any other game is replaced by the first
            // race. This has to happen before the settings are shown, because showing them opens
            // the body for the current game type.
            if (!GameCatalogue.IsHorseRace(GameData.LOBBY.GAME_TYPE))
            {
                GameData.LOBBY.GAME_TYPE = GameCatalogue.FirstHorseRace;
            }
            view.Hide(view.playWithFriendPanel);
            view.ShowRoomConfigsPanel();
            // Asks for the body by type once the panel is up, so the right one is open even if the
            // panel was already visible. The component is found at the click, not captured.
            configs.GetComponent<RoomConfigsPanel>()?.OpenPanel(GameData.LOBBY.GAME_TYPE);
        }, Theme.Gold, Theme.Ink, 40);
        create.Node.Rect.Sized(400, 130);
        // The card goes as the join panel comes, or it would lie over the code field.
        var join = SceneKit.Button("FriendJoinRoomButton", row, JoinRoomText, () =>
        {
            view.Hide(view.playWithFriendPanel);
            view.ShowJoinRoom();
        }, Theme.Blue, Theme.Cream, 40);
        join.Node.Rect.Sized(400, 130);
    }

    /// <summary>
    /// Makes the hidden root of one game's settings, stretched over the body so that positions
    /// inside are measured from the body's top left corner.
    /// </summary>
    private static Node ConfigNode(Node body, string name)
    {
        var node = new Node(name, body, active: false);
        node.Rect.Stretch();
        return node;
    }

    /// <summary>
    /// Builds the horse race settings in two parts: the admin node holds the controls that choose
    /// the race and the stake, and the common node holds the xp line. The component gets each part
    /// separately, so one can be hidden without the other.
    /// </summary>
    private static RoomNuhConfig NuhConfig(Node body)
    {
        var root = ConfigNode(body, "RoomNuhConfig");
        var admin = new Node("RoomNuhAdmin", root);
        admin.Rect.Stretch();
        // Comes before the arrows, whose click actions call ChangeRace on it with -1 for the race
        // before and 1 for the one after.
        var config = root.AddComponent(new RoomNuhConfig { adminConfig = admin });

        var prev = SceneKit.Button("RoomRacePrev", admin, "<", () => config.ChangeRace(-1), Theme.Blue, Theme.Cream, 44);
        prev.Node.Rect.Place(150, 10, 96, 84);
        var race = SceneKit.Label("RoomRaceName", admin, "", 40, Theme.Ink, bold: true);
        race.ShrinkToFit = true;
        race.Node.Rect.Place(260, 10, 480, 84);
        config.raceNameTxt = race;
        var next = SceneKit.Button("RoomRaceNext", admin, ">", () => config.ChangeRace(1), Theme.Blue, Theme.Cream, 44);
        next.Node.Rect.Place(754, 10, 96, 84);

        // Placed at 130, below the race name. Its panel of values then covers 286 to 486 and so
        // lies over the xp line at 400.
        config.selectChips = StakePicker(admin, "RoomNuh", 130);

        var common = new Node("RoomNuhCommon", root);
        common.Rect.Stretch();
        config.commonConfig = common;
        var xpCaption = SceneKit.Label("RoomNuhXpCaption", common, XpCaption, 32, Theme.InkSoft);
        xpCaption.Align = TextAlign.Right;
        xpCaption.Node.Rect.Place(150, 400, 380, 50);
        var xp = SceneKit.Label("RoomNuhXp", common, "", 32, Theme.Blue, bold: true);
        xp.Align = TextAlign.Left;
        xp.Node.Rect.Place(546, 400, 300, 50);
        config.xpTxt = xp;
        // Has to come last. It moves the values panel from the admin node to the root, behind the
        // common node in the child order, so that the xp line is not drawn over the open values.
        // The admin node fills the root, so the panel keeps its position.
        OnTop(config, root);
        return config;
    }

    /// <summary>
    /// Builds settings with a stake, a starting score and one switch. They sit at 20, 250 and 350,
    /// and the open values cover 176 to 376, so they overlap both lower controls.
    /// </summary>
    private static RoomMuushigConfig MuushigConfig(Node body)
    {
        var root = ConfigNode(body, "RoomMuushigConfig");
        var admin = new Node("RoomMuushigAdmin", root);
        admin.Rect.Stretch();
        var config = root.AddComponent(new RoomMuushigConfig { adminConfig = admin });
        config.selectChips = StakePicker(admin, "RoomMuushig", 20);
        config.startScoreInput = ScoreField(admin, "RoomMuushigStartScore", StartScoreCaption, 250);
        config.optionToggle = Switch(admin, "RoomMuushigOption", 350, out var option);
        // The switch comes back with an empty caption through the out parameter; here the text is
        // fixed and no field keeps the label.
        option.Text = OptionText;
        OnTop(config, root);
        return config;
    }

    /// <summary>
    /// Builds settings whose stake line has two forms, one for playing by score and one for playing
    /// by rounds. The component gets the nodes of both forms and the mode switch that chooses
    /// between them.
    /// </summary>
    private static RoomPoker13Config Poker13Config(Node body)
    {
        var root = ConfigNode(body, "RoomPoker13Config");
        var admin = new Node("RoomPoker13Admin", root);
        admin.Rect.Stretch();
        var config = root.AddComponent(new RoomPoker13Config { adminConfig = admin });
        config.selectChips = StakePicker(admin, "RoomPoker13", 20);
        config.scoreModeToggle = Switch(admin, "RoomPoker13ScoreMode", 240, out var mode);
        // This switch's label stays empty here and goes to the component, because its text depends
        // on the mode.
        config.scoreModeTxt = mode;
        config.maxScoreInput = ScoreField(admin, "RoomPoker13MaxScore", MaxScoreCaption, 340);
        config.maxScoreInput.ContentType = ContentType.Integer;

        var common = new Node("RoomPoker13Common", root);
        common.Rect.Stretch();
        config.commonConfig = common;
        // Lies in the same rectangle as the round stake below. This one starts hidden and the
        // other visible, which matches a switch that starts off; the two should not be shown
        // together.
        var scoreStake = new Node("RoomPoker13ScoreStake", common, active: false);
        scoreStake.Rect.Place(150, 430, 700, 44);
        config.scoreModeStake = scoreStake;
        config.scoreStakeTxt = SmallValue(scoreStake, "RoomPoker13ScoreStakeText", 0, 340);
        // The two values split the 700 units: 0 to 340 for the stake and 360 to 700 for the
        // highest score.
        config.maxScoreTxt = SmallValue(scoreStake, "RoomPoker13MaxScoreText", 360, 340);
        var roundStake = new Node("RoomPoker13RoundStake", common);
        roundStake.Rect.Place(150, 430, 700, 44);
        config.roundModeStake = roundStake;
        config.roundStakeTxt = SmallValue(roundStake, "RoomPoker13RoundStakeText", 0, 700);
        OnTop(config, root);
        return config;
    }

    /// <summary>The open panel of stake values lies over the fields after it, so it is drawn last.</summary>
    private static void OnTop(RoomConfigAbs config, Node root) => config.selectChips?.valuesPanel?.SetParent(root);

    private static Label SmallValue(Node parent, string name, float x, float w)
    {
        var label = SceneKit.Label(name, parent, "", 28, Theme.InkSoft, bold: true);
        label.Node.Rect.Place(x, 0, w, 44);
        return label;
    }

    /// <summary>
    /// The stake picker: minus, the amount (which opens every value), plus; the values lie in a
    /// panel just below, over what follows.
    /// </summary>
    private static SelectChips StakePicker(Node parent, string name, float y)
    {
        // Everything hangs on y: the caption is at y, the buttons at y + 50 to y + 146 and the
        // values panel at y + 156 to y + 356. With y = 130 the values open at 286.
        var caption = SceneKit.Label(name + "StakeCaption", parent, StakeCaption, 34, Theme.InkSoft);
        caption.Node.Rect.Place(150, y, 700, 44);
        var minus = SceneKit.Button(name + "StakeMinus", parent, "-", null, Theme.Blue, Theme.Cream, 50);
        // Minus, amount and plus run from 150 to 260, 280 to 720 and 740 to 850, the same span as
        // the caption above.
        minus.Node.Rect.Place(150, y + 50, 110, 96);
        minus.DisabledColor = Theme.Stone;
        var amount = SceneKit.Button(name + "StakeAmount", parent, "", null, Theme.Cream, Theme.Ink, 48);
        amount.Node.Rect.Place(280, y + 50, 440, 96);
        Outline(amount);
        var plus = SceneKit.Button(name + "StakePlus", parent, "+", null, Theme.Blue, Theme.Cream, 50);
        plus.Node.Rect.Place(740, y + 50, 110, 96);
        plus.DisabledColor = Theme.Stone;

        var values = SceneKit.Box(name + "StakeValues", parent, Theme.Cream, 24, active: false);
        values.OutlineColor = Theme.Gold;
        values.OutlineWidth = 3;
        values.ShadowOffset = 10;
        // Taps in the gaps between the values stop at the panel and do not reach the fields it
        // covers.
        values.RaycastTarget = true;
        values.Node.Rect.Place(100, y + 156, 800, 200);
        var grid = new Node(name + "StakeValuesGrid", values.Node);
        grid.Rect.Stretch(14);
        // Five cells of 142 with gaps of 12 take 758 of the 772 units inside the margins, and two
        // lines of 78 with a gap of 14 take 170 of 172. Ten values fit; an eleventh would need a
        // third line and a taller panel.
        grid.AddComponent(new GridLayout { CellSize = new System.Numerics.Vector2(142, 78), Columns = 5, Spacing = new System.Numerics.Vector2(12, 14) });
        // The component goes on the parent, not on the values panel, so it still runs while the
        // values are closed. The amount is written to the label inside the amount button, which is
        // looked up even if inactive.
        var picker = parent.AddComponent(new SelectChips { text = amount.Node.GetComponentInChildren<Label>(includeInactive: true), plusBtn = plus, minusBtn = minus, amountBtn = amount, valuesPanel = values.Node });
        // The count comes from the picker's own list, so a stake added there gets its button here.
        // The buttons are added in the same order, which keeps index i in valueButtons paired with
        // index i in values.
        for (var i = 0; i < picker.values.Count; i++)
        {
            var button = SceneKit.Button(name + "StakeValue" + i.ToString(CultureInfo.InvariantCulture), grid, "", null, Theme.Gold, Theme.Ink, 30);
            button.DisabledColor = Theme.CreamEdge;
            picker.valueButtons.Add(button);
        }
        return picker;
    }

    private static InputField ScoreField(Node parent, string name, string caption, float y)
    {
        var label = SceneKit.Label(name + "Caption", parent, caption, 32, Theme.InkSoft);
        label.Align = TextAlign.Right;
        label.Node.Rect.Place(150, y, 300, 84);
        // The 30 is passed as the placeholder, not as the field's value, so an untouched field is
        // still empty when it is read.
        var field = SignInViews.Field(name, parent, "30", 40);
        field.ContentType = ContentType.Integer;
        // Three characters bound the score at 999.
        field.CharacterLimit = 3;
        field.Node.Rect.Place(470, y, 220, 84);
        return field;
    }

    /// <summary>An on/off switch with its caption beside it.</summary>
    private static Toggle Switch(Node parent, string name, float y, out Label caption)
    {
        var box = SceneKit.Box(name, parent, Theme.CreamEdge, 30);
        box.Node.Rect.Place(150, y, 120, 80);
        // The knob is the switch's whole sign of being on, tick included. It starts hidden to
        // match a toggle that starts off, and the Toggle gets it as its checkmark.
        var knob = SceneKit.Box(name + "On", box.Node, Theme.SteppeDark, 26, active: false);
        knob.Node.Rect.Stretch(6);
        SceneKit.Label(name + "OnText", knob.Node, "✓", 40, Theme.Cream, bold: true);
        var toggle = box.Node.AddComponent(new Toggle { Checkmark = knob.Node });
        // Left empty and given back to the caller, since one switch has a fixed caption and the
        // other has one that its component writes.
        caption = SceneKit.Label(name + "Text", parent, "", 34, Theme.Ink, bold: true);
        caption.Align = TextAlign.Left;
        caption.Node.Rect.Place(290, y, 560, 80);
        return toggle;
    }
}
