/*
 * Builds the player's own profile UI as node trees and hands the pieces to the components that run
 * them: Profile for the menu widget, ProfilePanel for the dialog, ProfileImages for the avatar
 * choice. The widget comes first, because Panel takes it as an argument, and Panel then builds the
 * picker and the delete confirmation under its own root. One picker is shared by panel and widget.
 * The dialogs and the guest banner start inactive, and the code here only lays them out and wires
 * their buttons. GuestBanner stands apart and can be built without the others.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>The main menu's own-profile widget, the profile panel, its avatar picker and delete confirmation.</summary>
internal static class ProfileViews
{
    /// <summary>
    /// Makes the small card at the menu's top left and fills the Profile component's fields with
    /// its labels, picture and badge. The texts start empty and the VIP badge hidden, so nothing
    /// about the player shows until something sets them. The returned Profile is what Panel needs
    /// as its widget.
    /// </summary>
    public static Profile Widget(Node canvas)
    {
        // The whole card is a button as well as the small one inside it, and both open the same
        // panel.
        var card = SceneKit.Box("ProfileWidget", canvas, Theme.Cream.WithAlpha(0.95f), 40);
        card.OutlineColor = Theme.Gold;
        card.OutlineWidth = 3;
        card.ShadowOffset = 8;
        card.Node.Rect.Place(30, 30, 600, 160);
        var open = card.Node.AddComponent<Button>();
        var profile = card.Node.AddComponent<Profile>();

        // Rounded squares: a Graph picture is square, a built-in avatar round; both sit well in one.
        var ring = SceneKit.Box("ProfileRing", card.Node, Theme.Gold, 26);
        // Anchored at the card's left middle with its centre 86 in, so the ring spans 20 to 152
        // and ends 18 before the name at 170.
        ring.Node.Rect.Centered(132, 132, 86, 0, 0, 0.5f);
        var picture = SceneKit.Box("ProfilePicture", ring.Node, Theme.Cream, 20);
        // The inset of 7 leaves the gold ring visible as a rim, with a picture of 118 by 118
        // inside the 132 box.
        picture.Node.Rect.Stretch(7);
        profile.proImage = picture;
        var loading = SceneKit.Label("ProfileLoading", card.Node, "...", 60, Theme.InkSoft, bold: true);
        loading.Node.Rect.Place(170, 20, 400, 120);
        // Hidden at first and handed over as a node, since it lies over the same area as the name
        // and the badge.
        loading.Node.SetActive(false);
        profile.loadingObj = loading.Node;

        var name = SceneKit.Label("ProfileName", card.Node, "", 44, Theme.Ink, bold: true);
        name.Align = TextAlign.Left;
        name.ShrinkToFit = true;
        name.Node.Rect.Place(170, 22, 400, 64);
        profile.nameTxt = name;
        var vip = SceneKit.Box("VipIcon", card.Node, Theme.Red, 18, active: false);
        vip.Node.Rect.Place(170, 96, 100, 44);
        SceneKit.Label("VipText", vip.Node, "VIP", 30, Theme.Gold, bold: true);
        profile.vipIcon = vip.Node;
        var edit = SceneKit.Button("EditProfileButton", card.Node, "Профайл", color: Theme.Gold, size: 30);
        edit.Node.Rect.Place(390, 92, 180, 54);
        profile.editProButton = edit;
        // The panel is looked up at the click, not now, because it is built after the widget. With
        // no panel instance the click does nothing.
        open.AddListener(() => ProfilePanel.Instance?.Show());
        edit.AddListener(() => ProfilePanel.Instance?.Show());
        return profile;
    }

    /// <summary>
    /// Builds the hidden profile dialog under the canvas and links it both ways with the widget:
    /// the panel gets the widget as profileInMain, the widget gets the panel's picker. Call it
    /// after Widget.
    /// </summary>
    public static ProfilePanel Panel(Node canvas, Profile widget)
    {
        var root = new Node("ProfilePanel", canvas, active: false);
        root.Rect.Stretch();
        SceneKit.Cover("ProfileDim", root, new Color(0.08f, 0.06f, 0.04f, 0.55f), active: true);
        var card = LoginScene.Card(SceneKit.Readable("Profile", root), "ProfileCard", 1260, 800, 20);
        var panel = root.AddComponent<ProfilePanel>();
        panel.profileInMain = widget;
        // The animation sits on the card and not on the root, so the dim is not under the animated
        // node.
        panel.panelAnimator = card.AddComponent<ShowHideAnimation>();

        var title = SceneKit.Label("ProfileTitle", card, "Миний профайл", 58, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 30, 1180, 80);
        // An exit that keeps nothing, apart from "save": the top right corner, where a player looks for one.
        var exit = SceneKit.Button("ProfileExitButton", card, "Хаах", panel.OnClickClose, Theme.CreamEdge, Theme.Ink, 34);
        // Anchored to the card's right edge: from -200 with a width of 170 it ends 30 short of the
        // edge.
        exit.Node.Rect.Place(-200, 30, 170, 80, 1, 0);

        // The picture with its button on the left; the name and the guest's upgrade on the right.
        var pictureColumn = SceneKit.Stack("ProfilePictureColumn", card, StackDirection.Vertical, 30);
        // The height is the sum of the parts: 300 for the ring, 30 of spacing and 92 for the
        // button make 422. Change one and this must follow.
        pictureColumn.Rect.Place(90, 150, 300, 422);
        var ring = SceneKit.Box("ProfileBigRing", pictureColumn, Theme.Gold, 44);
        ring.Node.Rect.Sized(300, 300);
        var picture = SceneKit.Box("ProfileBigPicture", ring.Node, Theme.Cream, 34);
        picture.Node.Rect.Stretch(12);
        panel.proImage = picture;
        // No click action is given here. The button goes to the panel through a field, as do the
        // name edit and logout buttons, so look for their handling in ProfilePanel.
        var change = SceneKit.Button("ChangeAvatarButton", pictureColumn, "Зураг солих", color: Theme.Gold, size: 36);
        change.Node.Rect.Sized(300, 92);
        panel.proImageEditBtn = change;

        var details = SceneKit.Stack("ProfileDetails", card, StackDirection.Vertical, 34);
        // Two sections of 156 with 34 between them make 346. In the name row, 540 for the field,
        // 20 of spacing and 170 for the button fill the 730 width.
        details.Rect.Place(460, 150, 730, 346);
        var nameSection = SceneKit.Stack("NameSection", details, StackDirection.Vertical, 6);
        nameSection.Rect.Sized(730, 156);
        var nameCaption = SceneKit.Label("NameCaption", nameSection, "Нэр", 36, Theme.InkSoft, bold: true);
        nameCaption.Align = TextAlign.Left;
        nameCaption.Node.Rect.Sized(400, 50);
        var nameRow = SceneKit.Stack("NameRow", nameSection, StackDirection.Horizontal, 20);
        nameRow.Rect.Sized(730, 100);
        var nameInput = SignInViews.Field("NameInput", nameRow, "Нэрээ оруулна уу", 46);
        nameInput.CharacterLimit = 32;
        // The callback shows the text NameRules passes it as a small gold toast, and shows nothing
        // while there is no ToastControl instance.
        NameRules.Guard(nameInput, text => ToastControl.Instance?.ShowMiniGreenAlert(text, Theme.Gold));
        nameInput.Node.Rect.Sized(540, 100);
        panel.nameInput = nameInput;
        var editName = SceneKit.Button("NameEditButton", nameRow, "Засах", color: Theme.CreamEdge, textColor: Theme.Ink, size: 34);
        editName.Node.Rect.Sized(170, 100);
        panel.nameEditBtn = editName;

        var guestSection = SceneKit.Stack("GuestSection", details, StackDirection.Vertical, 10);
        guestSection.Rect.Sized(730, 156);
        var upgrade = SceneKit.Button("GuestToFbButton", guestSection, "Facebook хаяг холбох", color: SignInViews.Facebook, textColor: Color.White, size: 36);
        upgrade.Node.Rect.Sized(730, 96);
        SignInViews.Badge("GuestToFbBadge", upgrade.Node, "f", SignInViews.Facebook, 60);
        upgrade.AddListener(() => GuestToFbConrol.Instance?.OnClickLoginAsFb());
        var guestNote = SceneKit.Label("GuestNote", guestSection, "Зочин хаягаа Facebook-тэй холбож хадгална уу.", 30, Theme.InkSoft);
        guestNote.Node.Rect.Sized(730, 50);
        // The panel gets the button and the note as one group to switch together. The section node
        // around them is not in the group.
        panel.guestOnly = [upgrade.Node, guestNote.Node];

        var buttons = SceneKit.Stack("ProfileButtons", card, StackDirection.Horizontal, 45);
        // Three buttons of 330 and two gaps of 45 fill the 1080 exactly, leaving 90 on both sides
        // of the card.
        buttons.Rect.Place(90, 640, 1080, 104);
        var logout = SceneKit.Button("LogoutButton", buttons, "Гарах", color: Theme.Blue, textColor: Color.White, size: 38);
        logout.Node.Rect.Sized(330, 104);
        panel.logoutBtn = logout;
        var delete = SceneKit.Button("DeleteAccountButton", buttons, "Бүртгэл устгах", panel.OnClickDelete, Theme.Red, Color.White, 38);
        delete.Node.Rect.Sized(330, 104);
        // Despite its node name this is the saving answer and calls Hide, while the corner exit
        // calls OnClickClose. Keep the two handlers apart.
        var save = SceneKit.Button("ProfileCloseButton", buttons, "Хадгалах", panel.Hide, Theme.Gold, size: 40);
        save.Node.Rect.Sized(330, 104);
        root.AddComponent(new Dialog { SubmitButton = save, CancelButton = exit });

        panel.profilesImgPanel = Picker(root, panel);
        (panel.deleteSurePanel, panel.deleteConfirmInput) = DeleteSure(root, panel);
        // Must come after the picker is built, or the widget would be given null.
        widget.profileImages = panel.profilesImgPanel;
        return panel;
    }

    /// <summary>
    /// Builds the avatar dialog, with a card height worked out from the number of avatars, and
    /// gives ProfileImages a factory for its buttons instead of the buttons themselves.
    /// </summary>
    private static ProfileImages Picker(Node root, ProfilePanel panel)
    {
        // The card is sized from the avatars it holds, so every row lies above the answers.
        const int columns = 4;
        const float cell = 180, gapX = 30, gapY = 20, top = 120, gridToButtons = 36, buttonsHeight = 100, bottom = 36;
        var avatars = AvatarArt.All();
        // Rounds up, so a part-filled row counts as whole: 10 avatars give 13 / 4 = 3 rows. The
        // grid is then 3 * 180 + 2 * 20 = 580 high and the card 120 + 580 + 36 + 100 + 36 = 872.
        var rows = (avatars.Length + columns - 1) / columns;
        var gridWidth = (columns * cell) + ((columns - 1) * gapX);
        var gridHeight = (rows * cell) + (Math.Max(0, rows - 1) * gapY);
        const float cardWidth = 1000;
        var cardHeight = top + gridHeight + gridToButtons + buttonsHeight + bottom;

        var node = new Node("AvatarPicker", root, active: false);
        node.Rect.Stretch();
        SceneKit.Cover("AvatarPickerDim", node, new Color(0.08f, 0.06f, 0.04f, 0.5f), active: true);
        var card = LoginScene.Card(SceneKit.Readable("AvatarPicker", node), "AvatarPickerCard", cardWidth, cardHeight, 0);
        var picker = node.AddComponent<ProfileImages>();
        picker.profilePanel = panel;
        picker.proImages = avatars;
        SceneKit.Label("AvatarPickerTitle", card, "Зураг сонгох", 54, Theme.Blue, bold: true).Node.Rect.Place(40, 30, cardWidth - 80, 76);
        var grid = new Node("AvatarGrid", card);
        // Centres the grid: four columns take 810 of the 1000, which leaves 95 on each side.
        grid.Rect.Place((cardWidth - gridWidth) / 2, top, gridWidth, gridHeight);
        grid.AddComponent(new GridLayout { Columns = columns, CellSize = new(cell, cell), Spacing = new(gapX, gapY) });
        var count = 0;
        picker.proImgBtnsParent = grid;
        picker.proImgBtnObj = parent =>
        {
            // The counter outlives each call, so node names stay distinct and go on counting if
            // the factory is used again.
            var i = count++;
            var box = SceneKit.Box("AvatarButton" + i, parent, Theme.CreamEdge.WithAlpha(0.6f), 30);
            var mark = SceneKit.Box("AvatarSelected" + i, box.Node, Color.Clear, 30, active: false);
            mark.OutlineColor = Theme.Red;
            mark.OutlineWidth = 8;
            // The negative inset puts the red mark 6 outside the cell on each side. With 20
            // between rows, neighbouring marks still keep 8 apart.
            mark.Node.Rect.Stretch(-6);
            var image = SceneKit.Box("AvatarImage" + i, box.Node, Color.Clear);
            image.Node.Rect.Stretch(14);
            var button = box.Node.AddComponent<Button>();
            var b = box.Node.AddComponent(new ProImgBtn { proImg = image, selectedObj = mark.Node });
            button.AddListener(b.OnClick);
            return b;
        };
        var buttons = SceneKit.Stack("AvatarPickerButtons", card, StackDirection.Horizontal, 40);
        buttons.Rect.Place((cardWidth - 800) / 2, top + gridHeight + gridToButtons, 800, buttonsHeight);
        var cancel = SceneKit.Button("AvatarCancel", buttons, "Болих", panel.OnPickerCancel, Theme.CreamEdge, Theme.InkSoft);
        cancel.Node.Rect.Sized(380, buttonsHeight);
        var save = SceneKit.Button("AvatarSave", buttons, "Сонгох", panel.OnPickerSave, Theme.Gold);
        save.Node.Rect.Sized(380, buttonsHeight);
        node.AddComponent(new Dialog { SubmitButton = save, CancelButton = cancel });
        return picker;
    }

    /// <summary>
    /// Returns the dialog's node and its input together, because ProfilePanel keeps both: one to
    /// show, one to read the typed confirmation from.
    /// </summary>
    private static (Node, InputField) DeleteSure(Node root, ProfilePanel panel)
    {
        var node = new Node("DeleteSurePanel", root, active: false);
        node.Rect.Stretch();
        SceneKit.Cover("DeleteSureDim", node, new Color(0.08f, 0.06f, 0.04f, 0.5f), active: true);
        var card = LoginScene.Card(SceneKit.Readable("DeleteSure", node), "DeleteSureCard", 1000, 600, 20);
        SceneKit.Label("DeleteSureTitle", card, "Бүртгэл устгах", 54, Theme.Red, bold: true).Node.Rect.Place(40, 30, 920, 76);
        var text = SceneKit.Label("DeleteSureText", card, ProfilePanel.DeleteWarning, 34, Theme.Ink);
        text.Node.Rect.Place(70, 120, 860, 140);
        // The warning and this field's text both come from ProfilePanel constants, so the wording
        // is kept in one place.
        var input = SignInViews.Field("DeleteConfirmInput", card, ProfilePanel.ConfirmWord, 44);
        input.Node.Rect.Place(170, 280, 660, 100);
        var buttons = SceneKit.Stack("DeleteSureButtons", card, StackDirection.Horizontal, 40);
        buttons.Rect.Place(110, 440, 780, 104);
        var cancel = SceneKit.Button("DeleteCancel", buttons, "Болих", panel.OnClickDeleteCancel, Theme.CreamEdge, Theme.InkSoft);
        cancel.Node.Rect.Sized(370, 104);
        var confirm = SceneKit.Button("DeleteConfirm", buttons, "Устгах", panel.OnClickDeleteConfirm, Theme.Red, Color.White);
        confirm.Node.Rect.Sized(370, 104);
        node.AddComponent(new Dialog { SubmitButton = confirm, CancelButton = cancel });
        return (node, input);
    }

    /// <summary>The guest's invitation to attach Facebook, a strip low over the menu.</summary>
    public static (Node Panel, Label Text) GuestBanner(Node canvas, float width = 1300)
    {
        // Starts hidden with an empty text, so the caller has to fill the returned label and
        // activate the returned node.
        var pill = SceneKit.Box("GuestToFbAccPanel", canvas, Theme.Ink.WithAlpha(0.9f), 40, active: false);
        pill.Node.Rect.Centered(width, 150, 0, -110, 0.5f, 1f);
        // The buttons keep their size at the right end; the text takes what is left.
        var text = SceneKit.Label("GuestToFbAccText", pill.Node, "", 32, Theme.Cream, bold: true);
        text.ShrinkToFit = true;
        // At the default 1300 the text spans 30 to 860 and the buttons 880 to 1280. A width of 470
        // or less would leave the text no room.
        text.Node.Rect.Place(30, 5, width - 470, 130);
        var buttons = SceneKit.Stack("GuestToFbAccButtons", pill.Node, StackDirection.Horizontal, 20);
        buttons.Rect.Place(width - 420, 25, 400, 90);
        SceneKit.Button("GuestToFbAccButton", buttons, "Холбох", () => GuestToFbConrol.Instance?.OnClickLoginAsFb(), SignInViews.Facebook, Color.White, 36).Node.Rect.Sized(240, 90);
        // Only hides the strip and records nothing, so activating the node again brings it back.
        SceneKit.Button("GuestToFbAccClose", buttons, "Дараа", () => pill.Node.SetActive(false), Theme.CreamEdge, Theme.InkSoft, 32).Node.Rect.Sized(140, 90);
        return (pill.Node, text);
    }
}
