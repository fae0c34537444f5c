/*
 * Builds the three lobby panels of the main menu, all hidden at first, and wires them to the
 * components that run them. Build makes the panels, stores their nodes in the shared ViewControl,
 * then adds a LobbyClient that holds the finished find-lobby panel and the cover. Each panel's
 * method adds the panel's component before the buttons, because their handlers are methods of that
 * component, and then puts the widgets into its fields. Positions are fixed numbers or are worked
 * out from the card's width and height, so a changed size has to be checked against its
 * neighbours.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Lobby;
using Velmora.Game.Shell;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Scenes;

/// <summary>
/// The menu's ways into a lobby: the lobbies of a race (one button per lobby type, free play), the
/// players gathering for a public race, and the join by a room's code; and the lobby flows that
/// drive them, with the cover that keeps the menu still while the last lobby is looked up.
/// </summary>
internal static class LobbyPanels
{
    public const string LobbiesTitle = "Бооцоот уралдаан";
    public const string FreePlayText = "Үнэгүй уралдах";
    public const string ChipsCaption = "зоос";
    public const string SuggestText = "Танд тохирох";
    public const string SearchingText = "Өрсөлдөгч хайж байна";
    public const string CancelText = "Цуцлах";
    public const string JoinTitle = "Өрөөнд нэгдэх";
    public const string CodePlaceholder = "Өрөөний дугаар";
    public const string PasteText = "Буулгах";
    public const string JoinText = "Нэгдэх";

    /// <summary>The lobby types a race offers, cheapest first.</summary>
    public static readonly LobbyType[] LobbyButtons =
        [LobbyType.CHIP_100, LobbyType.CHIP_500, LobbyType.CHIP_1000, LobbyType.CHIP_5000, LobbyType.CHIP_10000];

    /// <summary>
    /// Shared by the row layout in Lobbies and the button itself in LobbyButton. The labels inside
    /// follow ButtonW, but their heights are fixed: the lowest ends at 176 + 40 = 216, which
    /// ButtonH has to exceed.
    /// </summary>
    private const float ButtonW = 280, ButtonH = 250, ButtonGap = 24;

    /// <summary>Builds the panels into <paramref name="canvas"/> and the lobby flows beside them; returns the find-lobby view.</summary>
    public static Node Build(Node canvas, ViewControl view)
    {
        var find = FindLobby(canvas, view);
        view.findLobby = find.Node;
        view.joinRoom = JoinRoom(canvas, view);
        view.gamePanel = Lobbies(canvas, view);

        // Added to the menu canvas rather than to a panel, so its node is not one of those that
        // start hidden. It comes after the panels because it takes the find-lobby component built
        // above.
        var client = canvas.AddComponent<LobbyClient>();
        client.findLobbyPanel = find;
        client.viewHider = ViewHider(canvas);
        return find.Node;
    }

    /// <summary>Over the menu, under the alerts: the menu takes no press while the last lobby is looked up.</summary>
    private static Node ViewHider(Node canvas)
    {
        // A canvas of its own beside the menu's, under the same parent, gives the cover its own
        // place in the drawing order: 700 stays below the 1000 of the scene's fade canvas, so a
        // fade still covers it.
        var layer = SceneKit.Canvas("LobbyViewHiderCanvas", canvas.Parent, sortOrder: 700);
        var cover = SceneKit.Cover("LobbyViewHider", layer, Theme.Shadow.WithAlpha(0.25f), active: false);
        return cover.Node;
    }

    /// <summary>
    /// Builds the lobbies of one race: heading, age chooser, row of lobby buttons, then free play
    /// and back. The texts that depend on the race start empty and are handed to GamePanel.
    /// </summary>
    private static Node Lobbies(Node canvas, ViewControl view)
    {
        const float w = 1640, h = 680;
        var panel = SceneKit.Panel("GamePanel", canvas, active: false);
        var card = LoginScene.Card(panel, "GamePanelCard", w, h, 10);
        var game = panel.AddComponent<GamePanel>();

        var title = SceneKit.Label("GamePanelTitle", card, LobbiesTitle, 54, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 28, w - 80, 76);
        var gameName = SceneKit.Label("GamePanelGameName", card, "", 34, Theme.InkSoft, bold: true);
        gameName.Node.Rect.Place(40, 100, w - 80, 48);
        // The field titleTxt holds this empty second line with the race's name, not the fixed
        // heading above it.
        game.titleTxt = gameName;

        var prev = SceneKit.Button("GamePanelAgePrev", card, "<", game.OnClickPrevAge, Theme.Blue, Theme.Cream, 44);
        prev.Node.Rect.Centered(96, 76, -250, 190, 0.5f, 0);
        var age = SceneKit.Label("GamePanelAge", card, "", 42, Theme.Ink, bold: true);
        age.ShrinkToFit = true;
        age.Node.Rect.Centered(380, 76, 0, 190, 0.5f, 0);
        game.ageTxt = age;
        var next = SceneKit.Button("GamePanelAgeNext", card, ">", game.OnClickNextAge, Theme.Blue, Theme.Cream, 44);
        next.Node.Rect.Centered(96, 76, 250, 190, 0.5f, 0);

        var viewWidth = w - 80;
        var scroll = new Node("LobbyButtonsView", card);
        scroll.Rect.Place(40, 250, viewWidth, ButtonH + 20);
        var content = new Node("LobbyButtonsContent", scroll);
        content.Rect.Stretch();
        // A row of n buttons has n - 1 gaps: 5 × 280 + 4 × 24 = 1496, inside a view of 1640 - 80 =
        // 1560.
        var rowWidth = (LobbyButtons.Length * ButtonW) + ((LobbyButtons.Length - 1) * ButtonGap);
        // Half of the spare width centres the row: (1560 - 1496) / 2 = 32. The floor of zero
        // matters once the row is wider than the view: six buttons need 1800, and the first would
        // otherwise start at -120, cut off on the left.
        var left = Math.Max(0, (viewWidth - rowWidth) / 2);
        for (var i = 0; i < LobbyButtons.Length; i++)
        {
            // Each step is a button and a gap, 304, so the buttons start at 32, 336, 640, 944 and
            // 1248. The list keeps the order of LobbyButtons.
            game.findLobbyBtns.Add(LobbyButton(content, LobbyButtons[i], left + (i * (ButtonW + ButtonGap))));
        }
        game.lobbyButtonsParentContent = content;
        game.scrollRect = scroll;
        game.viewWidth = viewWidth;
        // Called last, once the button list, the content node and the view's width are all in
        // place.
        game.InitBtns();

        var free = SceneKit.Button("FreePlayButton", card, FreePlayText, game.OnClickFreePlay, Theme.Gold, Theme.Ink, 40);
        free.Node.Rect.Centered(420, 104, 230, -80, 0.5f, 1f);
        var back = SceneKit.Button("GamePanelBack", card, MenuPanels.BackText, game.OnClickBackHome, Theme.CreamEdge, Theme.Ink, 40);
        back.Node.Rect.Centered(360, 104, -230, -80, 0.5f, 1f);
        return panel;
    }

    /// <summary>
    /// Builds one lobby button at x and returns its FindLobbyBtn. The button gets no click handler
    /// here; the component receives the button, its lobby type and the empty labels instead.
    /// </summary>
    private static FindLobbyBtn LobbyButton(Node content, LobbyType type, float x)
    {
        // The enum's number keeps the node names of the different lobby types apart; the child
        // names below build on it.
        var name = "FindLobbyBtn" + (int)type;
        var button = SceneKit.Button(name, content, "", null, Theme.Blue, Theme.Cream);
        button.Node.Rect.Place(x, 10, ButtonW, ButtonH);
        var image = button.Node.GetComponent<Image>()!;
        image.GradientBottom = Theme.Blue.WithAlpha(0.8f);
        image.OutlineColor = Theme.Cream;
        image.OutlineWidth = 3;
        // SceneKit.Button brings its own caption node, named after the button. It is switched off
        // because the name, chips and caption labels below take its place; a change to that naming
        // would make this lookup fail.
        button.Node.FindDeep(name + "Text")!.SetActive(false);

        // The suggested lobby is rimmed in gold, over the button's own rim.
        var flush = SceneKit.Box(name + "Flush", button.Node, new Color(0, 0, 0, 0), 26, active: false);
        flush.OutlineColor = Theme.Gold;
        flush.OutlineWidth = 8;
        // A negative inset makes the rim reach 4 beyond the button on every side; its fill is
        // transparent, so the button shows through.
        flush.Node.Rect.Stretch(-4);
        var title = SceneKit.Label(name + "Name", button.Node, "", 36, Theme.Cream, bold: true);
        title.ShrinkToFit = true;
        title.Node.Rect.Place(16, 40, ButtonW - 32, 60);
        var chips = SceneKit.Label(name + "Chips", button.Node, "", 46, Theme.Gold, bold: true);
        chips.ShrinkToFit = true;
        chips.Node.Rect.Place(16, 112, ButtonW - 32, 64);
        var caption = SceneKit.Label(name + "ChipsCaption", button.Node, ChipsCaption, 28, Theme.Cream);
        caption.Node.Rect.Place(16, 176, ButtonW - 32, 40);

        var mark = SceneKit.Box(name + "Suggest", button.Node, Theme.Gold, 18, active: false);
        mark.OutlineColor = Theme.Cream;
        mark.OutlineWidth = 3;
        mark.Node.Rect.Centered(220, 44, 0, -6, 0.5f, 0);
        var markText = SceneKit.Label(name + "SuggestText", mark.Node, SuggestText, 26, Theme.Ink, bold: true);
        markText.ShrinkToFit = true;
        markText.Node.Rect.Stretch(6);

        var lobby = button.Node.AddComponent<FindLobbyBtn>();
        lobby.lobbyType = type;
        lobby.button = button;
        lobby.nameTxt = title;
        lobby.chipsTxt = chips;
        lobby.suggestObj = mark.Node;
        lobby.flushObj = flush.Node;
        return lobby;
    }

    /// <summary>
    /// Builds the panel for gathering players: the race's name, a searching line with moving dots,
    /// a countdown, five player rows and the cancel button. It returns the component, since Build
    /// needs both it and its node.
    /// </summary>
    private static FindLobbyPanel FindLobby(Node canvas, ViewControl view)
    {
        _ = view;
        const float w = 1100, h = 700;
        var panel = SceneKit.Panel("FindLobby", canvas, active: false);
        var card = LoginScene.Card(panel, "FindLobbyCard", w, h, -20);
        var find = panel.AddComponent<FindLobbyPanel>();

        var title = SceneKit.Label("FindLobbyGameName", card, "", 50, Theme.Blue, bold: true);
        title.ShrinkToFit = true;
        title.Node.Rect.Place(40, 30, w - 80, 72);
        find.gameNameTxt = title;

        var searching = SceneKit.Label("FindLobbySearching", card, SearchingText, 38, Theme.InkSoft, bold: true);
        searching.Node.Rect.Place(40, 110, w - 80, 56);
        find.searchingObj = searching.Node;

        var loading = new Node("FindLobbyLoading", card);
        loading.Rect.Centered(150, 40, 0, 190, 0.5f, 0);
        var dots = new Image[3];
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = SceneKit.Box("FindLobbyDot" + i, loading, Theme.Gold);
            dots[i].Round = true;
            // Three dots of 40 at steps of 55 end at 2 × 55 + 40 = 150, exactly the width of their
            // node.
            dots[i].Node.Rect.Place(i * 55, 0, 40, 40);
        }
        find.searchingImgAnim = loading.AddComponent(new LoadingDots { dots = dots });
        find.loadingObj = loading;

        var countdown = SceneKit.Label("FindLobbyCountdown", card, "", 96, Theme.Red, bold: true);
        countdown.Shadow = Theme.Shadow.WithAlpha(0.2f);
        countdown.Node.Rect.Centered(300, 120, 0, 160, 0.5f, 0);
        // The countdown overlaps the searching line and the dots, so it starts hidden and the two
        // should not be shown together.
        countdown.Node.SetActive(false);
        find.startGameInSecondTxt = countdown;

        // Hidden rows keep their places, so showing or hiding one row does not move the others.
        var rows = SceneKit.Stack("FindLobbyRows", card, StackDirection.Vertical, 10, keepHiddenPlaces: true);
        rows.Rect.Place(80, 240, w - 160, 300);
        // Five rows fill the stack exactly: 5 × 52 + 4 × 10 = 300. A sixth would need 362 and run
        // into the cancel button unless the layout changes too.
        for (var i = 0; i < 5; i++)
        {
            find.playerInSearches.Add(PlayerRow(rows, i, w - 160));
        }

        var cancel = SceneKit.Button("FindLobbyCancel", card, CancelText, find.OnClickCancel, Theme.CreamEdge, Theme.Ink, 40);
        cancel.Node.Rect.Centered(360, 100, 0, -70, 0.5f, 1f);
        return find;
    }

    /// <summary>
    /// Builds one hidden row with the player's name on the left half and the horse on the right.
    /// For a width of 940 the texts span 24 to 470 and 470 to 916, leaving 24 free at both ends;
    /// long texts shrink to stay within their half.
    /// </summary>
    private static FindLobbyPanel.PlayerInSearchRow PlayerRow(Node rows, int i, float w)
    {
        var box = SceneKit.Box("FindLobbyRow" + i, rows, Theme.CreamEdge.WithAlpha(0.7f), 16, active: false);
        box.Node.Rect.Sized(w, 52);
        var name = SceneKit.Label("FindLobbyRowName" + i, box.Node, "", 32, Theme.Ink, bold: true);
        name.Align = TextAlign.Left;
        name.ShrinkToFit = true;
        name.Node.Rect.Place(24, 4, (w / 2) - 24, 44);
        var horse = SceneKit.Label("FindLobbyRowHorse" + i, box.Node, "", 30, Theme.InkSoft);
        horse.Align = TextAlign.Right;
        horse.ShrinkToFit = true;
        horse.Node.Rect.Place(w / 2, 4, (w / 2) - 24, 44);
        var row = box.Node.AddComponent<FindLobbyPanel.PlayerInSearchRow>();
        row.nameTxt = name;
        row.horseTxt = horse;
        return row;
    }

    /// <summary>
    /// Builds the join by room code: an input field with a paste button, a red line for a failed
    /// try, and the back and join buttons.
    /// </summary>
    private static Node JoinRoom(Node canvas, ViewControl view)
    {
        const float w = 980, h = 560;
        var panel = SceneKit.Panel("JoinRoom", canvas, active: false);
        var card = LoginScene.Card(panel, "JoinRoomCard", w, h, -40);
        var join = panel.AddComponent<JoinRoomPanel>();

        var title = SceneKit.Label("JoinRoomTitle", card, JoinTitle, 54, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 36, w - 80, 80);

        var field = SignInViews.Field("RoomCodeInput", card, CodePlaceholder, 44);
        // Typed text gets the same limit as the panel sets for pasted text.
        field.CharacterLimit = JoinRoomPanel.MaxPasteLength;
        field.Node.Rect.Place(80, 150, w - 380, 100);
        join.inputField = field;
        var paste = SceneKit.Button("PasteRoomCodeButton", card, PasteText, join.OnClickPasteTokenBtn, Theme.Blue, Theme.Cream, 36);
        // The field ends at 80 + 600 = 680 and this button starts at 980 - 280 = 700, leaving a
        // gap of 20 and the same 80 margin on the right as on the left.
        paste.Node.Rect.Place(w - 280, 150, 200, 100);
        join.pasteTokenTxtBtn = paste;

        var wrong = SceneKit.Label("JoinRoomWrongTry", card, "", 32, Theme.Red, bold: true);
        wrong.ShrinkToFit = true;
        wrong.Node.Rect.Place(60, 270, w - 120, 60);
        join.wrongTryTxt = wrong;

        var buttons = SceneKit.Stack("JoinRoomButtons", card, StackDirection.Horizontal, 60);
        // The stack's width of 760 is just two buttons of 350 and the gap of 60.
        buttons.Rect.Place(110, h - 150, w - 220, 104);
        // Going back is the menu's business, so this handler calls the ViewControl with the panel
        // to leave, not the JoinRoomPanel.
        var back = SceneKit.Button("JoinRoomBack", buttons, MenuPanels.BackText, () => view.BackToMain(panel), Theme.CreamEdge, Theme.Ink, 40);
        back.Node.Rect.Sized(350, 104);
        var enter = SceneKit.Button("JoinRoomButton", buttons, JoinText, join.OnClickJoinRoom, Theme.Gold, Theme.Ink, 40);
        enter.Node.Rect.Sized(350, 104);
        join.joinRoomBtn = enter;
        return panel;
    }
}
