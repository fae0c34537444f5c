using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Settings;
using Velmora.Game.Shell;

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
    public const string RefusedFarewell = "Үйлчилгээний нөхцөлийг зөвшөөрөөгүй тул тоглоом хаагдана.";
    public const string LoginTitle = "Нэвтрэх";
    public const string LoginText = "Тоглож эхлэхийн тулд нэвтэрнэ үү.";

    public static void Build(Scene scene)
    {
        var root = new Node("Login");
        root.AddComponent<ForcePreload>();
        root.AddComponent<FirstFrameNote>();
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
        var answers = SceneKit.Stack("AgreementButtons", card, StackDirection.Horizontal, 60);
        answers.Rect.Place(100, 440, 980, 110);
        var disagree = SceneKit.Button("DisagreeButton", answers, "Татгалзах", color: Theme.CreamEdge, textColor: Theme.InkSoft);
        disagree.Node.Rect.Sized(460, 110);
        var agree = SceneKit.Button("AgreeButton", answers, "Зөвшөөрөх", color: Theme.Gold);
        agree.Node.Rect.Sized(460, 110);

        var loginPanel = SceneKit.Panel("LoginPanel", canvas);
        var loginCard = Card(loginPanel, "LoginCard", 980, 700, 170);
        var loginTitle = SceneKit.Label("LoginTitle", loginCard, LoginTitle, 58, Theme.Blue, bold: true);
        loginTitle.Node.Rect.Place(40, 30, 900, 76);
        var loginText = SceneKit.Label("LoginText", loginCard, LoginText, 36, Theme.InkSoft);
        loginText.Node.Rect.Place(60, 104, 860, 56);
        var buttons = SignInButtons(loginCard);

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
        // The game closes on a refusal: it says so first, so the closing does not look like a crash.
        disagree.AddListener(() =>
        {
            if (ToastControl.Instance is { } toast)
            {
                toast.ShowGoodbye(RefusedFarewell, control.OnClickDisAgree);
            }
            else
            {
                control.OnClickDisAgree();
            }
        });

        var login = root.AddComponent<NetworkLoginClient>();
        login.loginPanel = loginPanel;
        login.fbLoginButton = buttons.Facebook;
        login.guestLoginButton = buttons.Guest;
        login.facebookLogin = root.AddComponent<FacebookLogin>();
        root.AddComponent(new AppleLogin { appleLoginBtn = buttons.Apple });
        root.AddComponent(new LoginController
        {
            lastLoginType = buttons.LastLogin,
            elseObj = buttons.Else,
            fbButton = buttons.Facebook.Node,
            appleBtn = buttons.Apple.Node,
            guestBtn = buttons.Guest.Node,
            faderObj = buttons.Fader,
        });
        SignInViews.Services(root);
        SignInViews.Dialog(root);
        ToastLayer.Build(root);

        var soundNode = new Node("SoundManager");
        soundNode.AddComponent<SoundManager>();

        GameScenes.SceneChangerNode(root);
    }

    private sealed record Buttons(Button Facebook, Button Apple, Button Guest, Node Else, Label LastLogin, Node Fader);

    /// <summary>
    /// The three ways to sign in, stacked down the middle of the card: Facebook and Apple, "or", then
    /// the guest, and a note of the last way used. The login controller hides the ways not used last;
    /// the rest keep their places.
    /// </summary>
    private static Buttons SignInButtons(Node card)
    {
        var fader = SceneKit.Box("LastLoginGlow", card, Theme.Gold.WithAlpha(0.3f), 40, active: false);
        fader.Node.Rect.Place(90, 172, 800, 260);
        var stack = SceneKit.Stack("SignInButtons", card, StackDirection.Vertical, 18, StackAlign.Center, keepHiddenPlaces: true);
        stack.Rect.Place(0, 190, 980, 474);

        var fb = SceneKit.Button("FacebookLoginButton", stack, "Facebook-ээр нэвтрэх", color: SignInViews.Facebook, textColor: Color.White, size: 40);
        fb.Node.Rect.Sized(720, 104);
        SignInViews.Badge("FacebookBadge", fb.Node, "f", SignInViews.Facebook);
        var apple = SceneKit.Button("AppleLoginButton", stack, "Apple-ээр нэвтрэх", color: SignInViews.Apple, textColor: Color.White, size: 40);
        apple.Node.Rect.Sized(720, 104);
        AppleMark(apple.Node);

        // The word stands a little taller than the divider's slot in the stack, over its edges.
        var orNode = new Node("OrDivider", stack);
        orNode.Rect.Sized(720, 44);
        SceneKit.Box("OrLineLeft", orNode, Theme.CreamEdge).Node.Rect.Place(0, 22, 300, 4);
        SceneKit.Box("OrLineRight", orNode, Theme.CreamEdge).Node.Rect.Place(420, 22, 300, 4);
        SceneKit.Label("OrText", orNode, "эсвэл", 32, Theme.InkSoft).Node.Rect.Place(300, -4, 120, 56);

        var guest = SceneKit.Button("GuestLoginButton", stack, "Зочноор нэвтрэх", color: Theme.Gold, size: 40);
        guest.Node.Rect.Sized(720, 104);
        var last = SceneKit.Label("LastLoginLabel", stack, "", 32, Theme.InkSoft);
        last.Node.Rect.Sized(860, 46);
        last.Node.SetActive(false);
        return new Buttons(fb, apple, guest, orNode, last, fader.Node);
    }

    /// <summary>A small apple drawn in white: the body of two circles, a bite and a leaf.</summary>
    private static void AppleMark(Node button)
    {
        var mark = new Node("AppleMark", button);
        mark.Rect.Centered(70, 70, 65, 0, 0, 0.5f);
        foreach (var dx in new[] { -11f, 11f })
        {
            var half = SceneKit.Box("AppleHalf", mark, Color.White);
            half.Round = true;
            half.Node.Rect.Centered(40, 50, dx, 8);
        }
        var bite = SceneKit.Box("AppleBite", mark, SignInViews.Apple);
        bite.Round = true;
        bite.Node.Rect.Centered(20, 22, 27, 2);
        var leaf = SceneKit.Box("AppleLeaf", mark, Color.White);
        leaf.Round = true;
        leaf.Node.Rect.Centered(12, 20, 6, -28);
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

    /// <summary>
    /// Notes in the log when the login has been drawn once: with the process's start, that is how
    /// long a player waits to see it.
    /// </summary>
    private sealed class FirstFrameNote : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            // Frames are drawn after their updates: the second update is the first after a drawn login.
            if (++_frames == 2)
            {
                Log.Write("Login drawn");
                Enabled = false;
            }
        }
    }
}
