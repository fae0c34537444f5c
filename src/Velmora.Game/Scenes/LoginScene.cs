using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>The login scene: the usage agreement on first start, then the sign-in panel.</summary>
internal static class LoginScene
{
    public const string GameTitle = "VELMORA";
    public const string Subtitle = "Хурдан морины уралдаан";
    public const string AgreementTitle = "Үйлчилгээний нөхцөл";
    public const string AgreementText =
        "Тоглоомыг ашигласнаар та үйлчилгээний нөхцөл болон нууцлалын бодлогыг зөвшөөрч байна. " +
        "Таны тоглолтын явц, чипс, туршлагын оноо таны бүртгэлд хадгалагдана. " +
        "Тоглоомонд бодит мөнгөөр худалдан авалт хийх боломжтой.";
    public const string LoginTitle = "Нэвтрэх";
    public const string LoginText = "Тоглож эхлэхийн тулд нэвтэрнэ үү.";

    public static void Build(Scene scene)
    {
        var root = new Node("Login");
        root.AddComponent<ForcePreload>();
        var canvas = SceneKit.Canvas("Canvas", root);
        SceneKit.Steppe(canvas);
        Title(canvas);

        var agreement = SceneKit.Panel("AgreementPanel", canvas);
        var card = Card(agreement, "AgreementCard", 1180, 600, 110);
        var title = SceneKit.Label("AgreementTitle", card, AgreementTitle, 58, Theme.Blue, bold: true);
        title.Node.Rect.Place(60, 40, 1060, 80);
        var text = SceneKit.Label("AgreementText", card, AgreementText, 36, Theme.Ink);
        text.Node.Rect.Place(80, 140, 1020, 250);
        text.Align = TextAlign.Left;
        text.VAlign = TextVAlign.Top;
        var agree = SceneKit.Button("AgreeButton", card, "Зөвшөөрөх", color: Theme.Gold);
        agree.Node.Rect.Place(620, 440, 460, 110);
        var disagree = SceneKit.Button("DisagreeButton", card, "Татгалзах", color: Theme.CreamEdge, textColor: Theme.InkSoft);
        disagree.Node.Rect.Place(100, 440, 460, 110);

        var loginPanel = SceneKit.Panel("LoginPanel", canvas);
        var loginCard = Card(loginPanel, "LoginCard", 900, 420, 110);
        var loginTitle = SceneKit.Label("LoginTitle", loginCard, LoginTitle, 58, Theme.Blue, bold: true);
        loginTitle.Node.Rect.Place(40, 40, 820, 80);
        var loginText = SceneKit.Label("LoginText", loginCard, LoginText, 38, Theme.InkSoft);
        loginText.Node.Rect.Place(60, 150, 780, 120);

        var settings = new Node("Settings", canvas, active: false);
        var settingsPanel = settings.AddComponent<SettingsPanel>();
        settingsPanel.toggles =
        [
            Toggle(settings, settingsPanel, SettingsPanel.SoundId, "SoundToggle"),
            Toggle(settings, settingsPanel, SettingsPanel.MusicId, "MusicToggle"),
            Toggle(settings, settingsPanel, SettingsPanel.VibrationId, "VibrationToggle"),
        ];

        var control = root.AddComponent<LoadingControl>();
        control.loginPanel = loginPanel;
        control.agreement = agreement;
        control.agreeBtn = agree;
        control.disAgreeBtn = disagree;
        control.settingsPanel = settingsPanel;
        agree.AddListener(control.OnClickAgree);
        disagree.AddListener(control.OnClickDisAgree);

        var login = root.AddComponent<NetworkLoginClient>();
        login.loginPanel = loginPanel;

        var soundNode = new Node("SoundManager");
        soundNode.AddComponent<SoundManager>();

        GameScenes.SceneChangerNode(root);
    }

    /// <summary>The game's name and subtitle across the top of the sky.</summary>
    internal static void Title(Node canvas)
    {
        var name = SceneKit.Label("GameTitle", canvas, GameTitle, 132, Theme.Cream, bold: true);
        name.Shadow = Theme.Shadow;
        name.Node.Rect.Place(-600, 40, 1200, 170, 0.5f, 0);
        var sub = SceneKit.Label("GameSubtitle", canvas, Subtitle, 46, Theme.Gold, bold: true);
        sub.Shadow = Theme.Shadow;
        sub.Node.Rect.Place(-600, 200, 1200, 70, 0.5f, 0);
    }

    /// <summary>A cream card with a soft shadow and a gold rim, centred a little below the middle.</summary>
    internal static Node Card(Node parent, string name, float w, float h, float dy)
    {
        var card = SceneKit.Box(name, parent, Theme.Cream, 34);
        card.OutlineColor = Theme.Gold;
        card.OutlineWidth = 4;
        card.ShadowOffset = 14;
        card.Node.Rect.Centered(w, h, 0, dy);
        return card.Node;
    }

    private static SettingsToggle Toggle(Node parent, SettingsPanel panel, int id, string name)
    {
        var node = new Node(name, parent);
        var toggle = node.AddComponent<SettingsToggle>();
        toggle.id = id;
        toggle.panel = panel;
        toggle.selectedBg = SceneKit.Cover("On", node, Theme.Gold, active: true).Node;
        toggle.unSelectedBg = SceneKit.Cover("Off", node, Theme.Stone, active: false).Node;
        return toggle;
    }
}
