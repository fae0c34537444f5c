using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>
/// Every panel the menu's views switch, each hidden until a view shows it. The screens whose
/// features are still being made stand in as a card with their title, a note and a way back; the
/// ones that show the horses (the shops, the pickers) keep their card to the right, clear of them.
/// </summary>
internal static class MenuPanels
{
    public const string Note = "Энэ хэсэг удахгүй нэмэгдэнэ.";
    public const string BackText = "Буцах";
    public const string CloseText = "Хаах";
    public const string AcceptText = "Тоглох";

    private enum Place
    {
        /// <summary>In place of the menu, in the middle.</summary>
        Screen,

        /// <summary>Beside a view of the horses, on the right.</summary>
        Side,

        /// <summary>Over whatever shows, behind a dim.</summary>
        PopUp,
    }

    public static void Build(Node canvas, ViewControl view)
    {
        view.searchingTeamLobbyPanel = Stand(canvas, view, "SearchingTeamLobbyPanel", "Баг хайж байна", Place.Screen);
        view.findLobby = LobbyPanels.Build(canvas, view);
        AcceptButton(view.findLobby);
        view.compLobby = Stand(canvas, view, "CompLobby", "Тэмцээний лобби", Place.Screen);
        view.roomPanel = RoomPanels.Room(canvas);
        view.playWithFriendPanel = Stand(canvas, view, "PlayWithFriendPanel", MenuViews.FriendText, Place.Screen);
        view.marketPanel = ShopPanels.Market(canvas, view);
        view.competitionPanel = Stand(canvas, view, "CompetitionPanel", "Тэмцээн", Place.Screen);
        view.editProfilePanel = Stand(canvas, view, "EditProfilePanel", "Профайл засах", Place.Screen);
        view.roomConfigsPanel = RoomPanels.Configs(canvas, view);
        view.shagaiShopWorld = SceneKit.Panel("ShagaiShopWorld", canvas, active: false);
        view.shagaiShop = ShopPanels.Equipment(canvas, view);
        view.horseShopPanel = StablePanels.ShopPanel(canvas, view);
        view.unaachShopPanel = UnaachShopPanel(canvas, view);
        view.selectRaceAgePanel = StablePanels.AgePanel(canvas, view);
        view.selectHorsePanel = StablePanels.PickerPanel(canvas, view);
        view.horseNameChange = StablePanels.NameChangePanel(canvas, view);
    }

    /// <summary>The VIP gift, which comes up over anything; built with the other dialogs, above the menu.</summary>
    public static void ProGift(Node canvas, ViewControl view) =>
        view.proGiftPanel = Stand(canvas, view, "ProGiftPanel", "VIP бэлэг", Place.PopUp);

    private static Node Stand(Node canvas, ViewControl view, string name, string title, Place place, Node? also = null)
    {
        var panel = SceneKit.Panel(name, canvas, active: false);
        panel.AddComponent<ComingSoonPanel>();
        if (place == Place.PopUp)
        {
            SceneKit.Cover(name + "Dim", panel, Theme.Shadow, active: true);
        }
        var (w, h) = place == Place.Side ? (640f, 520f) : (980f, 520f);
        var card = LoginScene.Card(panel, name + "Card", w, h, -40);
        if (place == Place.Side)
        {
            card.Rect.Centered(w, h, -(w / 2) - 50, -40, 1f, 0.5f);
        }
        var heading = SceneKit.Label(name + "Title", card, title, 54, Theme.Blue, bold: true);
        heading.ShrinkToFit = true;
        heading.Node.Rect.Place(40, 40, w - 80, 80);
        var note = SceneKit.Label(name + "Note", card, Note, 36, Theme.InkSoft);
        note.Node.Rect.Place(50, 150, w - 100, 130);

        Action leave = place == Place.PopUp
            ? () => view.Hide(panel)
            : () =>
            {
                if (also is not null)
                {
                    view.Hide(also);
                }
                view.BackToMain(panel);
            };
        var back = SceneKit.Button(name + "Back", card, place == Place.PopUp ? CloseText : BackText, leave, Theme.Gold, Theme.Ink, 40);
        back.Node.Rect.Centered(360, 104, 0, -90, 0.5f, 1f);
        return panel;
    }

    /// <summary>
    /// The rider shop: a card on the right with the hat and outfit arrows, leaving the left of the
    /// view to the rider the backdrop stands before the shop's camera.
    /// </summary>
    private static Node UnaachShopPanel(Node canvas, ViewControl view)
    {
        const string name = "UnaachShopPanel";
        const float w = 640f, h = 560f;
        var panel = SceneKit.Panel(name, canvas, active: false);
        var card = LoginScene.Card(panel, name + "Card", w, h, -40);
        card.Rect.Centered(w, h, -(w / 2) - 50, -40, 1f, 0.5f);
        var heading = SceneKit.Label(name + "Title", card, "Унаачийн хувцас", 54, Theme.Blue, bold: true);
        heading.ShrinkToFit = true;
        heading.Node.Rect.Place(40, 36, w - 80, 80);

        var shop = panel.AddComponent<UnaachShop>();
        shop.unaach = canvas.Parent?.GetComponentInChildren<Art.Unaach>(includeInactive: true);
        shop.hatName = Chooser(card, "UnaachHat", "Малгай", 140, shop.OnClickHatPrev, shop.OnClickHatNext);
        shop.clothName = Chooser(card, "UnaachCloth", "Хувцас", 280, shop.OnClickClothPrev, shop.OnClickClothNext);
        shop.Dress();

        var back = SceneKit.Button(name + "Back", card, BackText, () => view.BackToMain(panel), Theme.Gold, Theme.Ink, 40);
        back.Node.Rect.Centered(360, 104, 0, -80, 0.5f, 1f);
        return panel;
    }

    /// <summary>One row of the rider shop: what it chooses, the choice, and the arrows either side.</summary>
    private static Label Chooser(Node card, string name, string caption, float y, Action prev, Action next)
    {
        var label = SceneKit.Label(name + "Caption", card, caption, 34, Theme.InkSoft);
        label.Node.Rect.Place(40, y, 560, 44);
        var prevButton = SceneKit.Button(name + "Prev", card, "<", prev, Theme.Blue, Theme.Cream, 44);
        prevButton.Node.Rect.Place(40, y + 48, 96, 80);
        var value = SceneKit.Label(name + "Name", card, "", 40, Theme.Ink, bold: true);
        value.ShrinkToFit = true;
        value.Node.Rect.Place(150, y + 48, 340, 80);
        var nextButton = SceneKit.Button(name + "Next", card, ">", next, Theme.Blue, Theme.Cream, 44);
        nextButton.Node.Rect.Place(504, y + 48, 96, 80);
        return value;
    }

    /// <summary>The match-found prompt's accept, which the lobby shows once a match is found.</summary>
    private static void AcceptButton(Node findLobby)
    {
        var card = findLobby.FindDeep("FindLobbyCard")!;
        var accept = SceneKit.Button("AcceptButton", card, AcceptText, color: Theme.Red, textColor: Theme.Cream);
        accept.Node.Rect.Centered(360, 104, 0, 300, 0.5f, 0);
        accept.Node.SetActive(false);
        var panel = accept.Node.AddComponent<AcceptPanel>();
        accept.AddListener(panel.OnClickAccept);
    }
}
