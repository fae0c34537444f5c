/*
 * Builds the main menu's settings dialog as a hidden panel and returns the View through which the
 * caller opens it. Build lays a dim and a card on the panel, then stacks the rows inside the card,
 * calling Switch once for sound and once for music. The two switches report to a SettingsPanel
 * component on that same panel, while the link, erase and admin buttons call straight into the
 * MainPanelControl passed in. No built node is kept in a static field, so a second call would
 * build a second dialog.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Settings;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>
/// The main menu's settings card: the sound and music switches, the game's social page and
/// messenger chat, erasing the device's data (asked first) and the admin console.
/// </summary>
internal static class MenuSettings
{
    public const string Title = "Тохиргоо";
    public const string SoundText = "Дуу";
    public const string MusicText = "Хөгжим";
    public const string PageText = "Facebook хуудас";
    public const string MessengerText = "Messenger";
    public const string EraseText = "Бүх өгөгдөл устгах";
    public const string AdminText = "Админ";
    public const string CloseText = "Хаах";

    public static readonly Color Messenger = Color.FromHex("#0084FF");

    public static View Build(Node canvas, MainPanelControl main)
    {
        var panel = SceneKit.Panel("MenuSettings", canvas, active: false);
        // Made before the card, so that it lies beneath it and over the menu.
        SceneKit.Cover("MenuSettingsDim", panel, new Color(0.08f, 0.06f, 0.04f, 0.55f), active: true);
        var card = LoginScene.Card(panel, "MenuSettingsCard", 940, 820, 0);
        // The View sits on the whole panel but its animator is on the card, so the dim is not part
        // of the animated node.
        var view = panel.AddComponent(new View { _animator = card.AddComponent<ShowHideAnimation>() });

        var title = SceneKit.Label("MenuSettingsTitle", card, Title, 58, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 30, 860, 80);

        var rows = SceneKit.Stack("MenuSettingsRows", card, StackDirection.Vertical, 26, StackAlign.Center);
        // The five rows take 110 + 104 + 104 + 64 + 104 = 486, and four gaps of 26 bring that to
        // 590 of the 640 here; another full row would overflow.
        rows.Rect.Place(60, 140, 820, 640);

        var switches = SceneKit.Stack("SwitchRow", rows, StackDirection.Horizontal, 40);
        switches.Rect.Sized(820, 110);
        // Added before the switches because each one is handed this component as its owner.
        var settings = panel.AddComponent<SettingsPanel>();
        settings.toggles =
        [
            Switch(switches, settings, SettingsPanel.SoundId, "SoundSwitch", SoundText),
            Switch(switches, settings, SettingsPanel.MusicId, "MusicSwitch", MusicText),
        ];

        var links = SceneKit.Stack("LinkRow", rows, StackDirection.Horizontal, 40);
        links.Rect.Sized(820, 104);
        // Two buttons of 390 and the gap of 40 fill the row's 820 exactly.
        SceneKit.Button("SocialPageButton", links, PageText, main.OnClickConnectFacebookPage, SignInViews.Facebook, Color.White, 36).Node.Rect.Sized(390, 104);
        SceneKit.Button("MessengerButton", links, MessengerText, main.OnClickOpenMessenger, Messenger, Color.White, 36).Node.Rect.Sized(390, 104);

        SceneKit.Button("EraseAllButton", rows, EraseText, main.OnClickDeleteAllLocalData, Theme.Red, Color.White, 38).Node.Rect.Sized(820, 104);

        // The console is for operators: a quiet entry, not a button that asks to be pressed.
        var admin = SceneKit.Button("AdminButton", rows, AdminText, main.OnClickAdmin, Theme.CreamEdge.WithAlpha(0.6f), Theme.InkSoft, 28);
        admin.Node.GetComponent<Image>()!.ShadowOffset = 0;
        admin.Node.Rect.Sized(220, 64);

        SceneKit.Button("MenuSettingsClose", rows, CloseText, () => view.Hide(false), Theme.Gold, Theme.Ink, 40).Node.Rect.Sized(400, 104);
        return view;
    }

    /// <summary>A tile with its caption on the left and an on/off switch on the right; pressing anywhere on it flips the switch.</summary>
    private static SettingsToggle Switch(Node row, SettingsPanel panel, int id, string name, string caption)
    {
        var tile = SceneKit.Button(name, row, "", color: Theme.CreamEdge.WithAlpha(0.7f));
        tile.Node.Rect.Sized(390, 110);
        // The button names its label after itself plus "Text"; renaming either side makes this
        // lookup fail while the menu is built.
        var text = tile.Node.FindDeep(name + "Text")!.GetComponent<Label>()!;
        text.Text = caption;
        text.Align = TextAlign.Left;
        text.Node.Rect.Place(30, 0, 200, 110);

        var on = SceneKit.Box("On", tile.Node, Theme.Gold, 30);
        // The centre lies 95 in from the tile's right edge, so the track covers 230 to 360 of 390
        // and begins where the caption ends.
        on.Node.Rect.Centered(130, 60, -95, 0, 1f, 0.5f);
        var onKnob = SceneKit.Box("OnKnob", on.Node, Theme.Cream);
        onKnob.Round = true;
        onKnob.Node.Rect.Centered(48, 48, -36, 0, 1f, 0.5f);
        // Shares the "On" track's rectangle, so only one of the two may be active; the tile is
        // built showing "On".
        var off = SceneKit.Box("Off", tile.Node, Theme.Stone, 30, active: false);
        off.Node.Rect.Centered(130, 60, -95, 0, 1f, 0.5f);
        var offKnob = SceneKit.Box("OffKnob", off.Node, Theme.Cream);
        offKnob.Round = true;
        // Mirrors the other knob: 36 from the left end leaves the same margin of 12 beside a 48
        // wide knob.
        offKnob.Node.Rect.Centered(48, 48, 36, 0, 0f, 0.5f);

        return tile.Node.AddComponent(new SettingsToggle { id = id, panel = panel, selectedBg = on.Node, unSelectedBg = off.Node });
    }
}
