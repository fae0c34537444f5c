/*
 * Builds one canvas of hidden alert panels under a scene's root and stores their nodes and labels
 * in a ToastControl, which can then show them and change their text. Message makes the basic
 * dialog, Countdown restyles one as a timer, and Cover and Pill make the waiting screens and the
 * short notices. Panels are tied together by name: Message names its card and title after the
 * panel, and Card and the title lookups search for those names. Message therefore has to run
 * before Card or Keys is used on a panel.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>The alert layer of a scene: every panel of <see cref="ToastControl"/>, hidden until asked for.</summary>
internal static class ToastLayer
{
    public const string Ok = "Ойлголоо";
    public const string Close = "Хаах";

    /// <summary>
    /// Call it once the root exists; the returned control already has its panels assigned, all of
    /// them inactive.
    /// </summary>
    public static ToastControl Build(Node root)
    {
        var canvas = SceneKit.Canvas("ToastCanvas", root, sortOrder: 900);
        // Added before any panel because the buttons below bind their handlers to this instance.
        var t = canvas.AddComponent<ToastControl>();

        (t.panel, t.messageTxt) = Message(canvas, "AlertPanel", "Анхааруулга", "", Ok);
        var (internet, internetText) = Message(canvas, "CheckInternetAlert", "Холболт алга", ToastControl.NoInternet, null);
        // Message got no close text here, so the card has no button of its own and the row can
        // hold two.
        var internetAnswers = AnswerRow(Card(internet), "CheckInternetButtons");
        t.checkInternetRetry = SceneKit.Button("CheckInternetRetry", internetAnswers, "Дахин оролдох", t.OnClickRetryInternet, Theme.Gold).Node;
        t.checkInternetRetry.Rect.Sized(400, 100);
        // Only the close button shows at first; the control keeps this node so that retry can be
        // switched on later.
        t.checkInternetRetry.SetActive(false);
        var internetClose = SceneKit.Button("CheckInternetAlertClose", internetAnswers, Ok, t.OnClickCloseInternet, Theme.CreamEdge, Theme.InkSoft);
        internetClose.Node.Rect.Sized(400, 100);
        // Both keys go to the close button, since retry may be hidden while the alert is up.
        Keys(internet, internetClose, internetClose);
        (t.checkInternetAlert, t.checkInternetTxt) = (internet, internetText);

        // The text is fixed, so its label is dropped. Keys is not called for this panel, which
        // leaves Enter and Escape on the Close button that Message made, not on the retry button.
        var (ping, _) = Message(canvas, "CheckPingAlert", "Сул холболт", "Таны интернэт холболт сул байна.", Close);
        var retry = SceneKit.Button("CheckPingButton", Card(ping), "Дахин шалгах", t.OnClickCheckPing, Theme.Gold);
        retry.Node.Rect.Place(120, 300, 400, 100, 0, 0);
        t.checkPingAlert = ping;

        var (update, _) = Message(canvas, "UpdateAppAlert", "Шинэ хувилбар", "Тоглоомын шинэ хувилбар гарсан байна. Шинэчлээд үргэлжлүүлнэ үү.", null);
        // The download handler lives on a component of the panel itself, not on the ToastControl
        // as with most other buttons.
        var download = update.AddComponent<AppUpdatedPanel>();
        var updateButton = SceneKit.Button("UpdateAppButton", Card(update), "Шинэчлэх", download.OnClickDownload, Theme.Gold);
        updateButton.Node.Rect.Centered(440, 100, 0, -80, 0.5f, 1f);
        // With no cancel button and no close text, the panel offers only the update; Escape has
        // nothing to press.
        Keys(update, updateButton, null);
        t.updateAppAlert = update;

        var (login, loginText) = Message(canvas, "LoginAgainAlert", "Дахин нэвтрэх", "Таны нэвтрэлт хүчингүй болсон байна. Дахин нэвтэрнэ үү.", null);
        var loginButton = SceneKit.Button("LoginAgainButton", Card(login), "Нэвтрэх", t.OnClickLoginAgain, Theme.Gold);
        loginButton.Node.Rect.Centered(440, 100, 0, -80, 0.5f, 1f);
        // As with the update alert, signing in is the only answer offered.
        Keys(login, loginButton, null);
        (t.loginAgain, t.loginAgainTxt) = (login, loginText);

        (t.compReadyAlert, t.compTimerTxt) = Countdown(canvas, "CompReadyAlert", "Тэмцээн эхлэх гэж байна", t.OnClickEnterComp);
        (t.compNextRounAlert, t.compNextRoundTimerTxt) = Countdown(canvas, "CompNextRoundAlert", "Дараагийн шат эхлэхэд", null);
        t.compEndAlert = Message(canvas, "CompEndAlert", "Тэмцээн", "Тэмцээн дууслаа.", Ok).Panel;

        var proAlert = Message(canvas, "ProOnlyAlert", "VIP", "", Ok);
        t.proOnlyAlert = proAlert.Panel;
        t.proAlertMessageTxt = proAlert.Text;
        // Message returns only the panel and the body label, so the title is found by its name,
        // the panel's name plus "Title". Renaming the panel without changing this string would
        // make Build fail with a null reference.
        t.proAlertHeaderTxt = Card(proAlert.Panel).FindDeep("ProOnlyAlertTitle")!.GetComponent<Label>();
        (t.chipNotEnoughtVisual, t.chipNotEnoughtTxt) = Message(canvas, "ChipNotEnoughAlert", "Зоос хүрэлцэхгүй", "", Ok);
        (t.successAlertPanel, t.successTxt) = Message(canvas, "SuccessAlert", "Амжилттай", "", Ok);

        // Title and text start empty because the question differs each time; both labels are kept
        // so they can be filled before the panel is shown.
        var (sure, sureText) = Message(canvas, "AreYouSurePanel", "", "", null);
        t.areyouSurePanel = sure;
        t.areyouSureTxt = sureText;
        t.areyouSureTitleTxt = Card(sure).FindDeep("AreYouSurePanelTitle")!.GetComponent<Label>();
        var answers = AnswerRow(Card(sure), "AreYouSureButtons");
        var yes = SceneKit.Button("AreYouSureYes", answers, "Тийм", t.OnClickSureBtn, Theme.Gold);
        yes.Node.Rect.Sized(400, 100);
        // No merely hides the panel and does not tell the control, while Yes goes through its
        // handler.
        var no = SceneKit.Button("AreYouSureNo", answers, "Үгүй", () => sure.SetActive(false), Theme.CreamEdge, Theme.InkSoft);
        no.Node.Rect.Sized(400, 100);
        Keys(sure, yes, no);

        var (goodbye, goodbyeText) = Message(canvas, "GoodbyeAlert", ToastControl.Goodbye, "", null);
        var goodbyeClose = SceneKit.Button("GoodbyeClose", Card(goodbye), Close, t.OnClickGoodbye, Theme.Gold);
        goodbyeClose.Node.Rect.Centered(400, 100, 0, -80, 0.5f, 1f);
        // Enter and Escape both run the control's goodbye handler, so leaving by key does the same
        // as pressing the button.
        Keys(goodbye, goodbyeClose, goodbyeClose);
        (t.goodbyePanel, t.goodbyeTxt) = (goodbye, goodbyeText);

        // The two covers have no buttons, so the code that shows one must also hide it.
        t.reconnectingPanel = Cover(canvas, "ReconnectingPanel", "Дахин холбогдож байна...");
        t.loadingVisual = Cover(canvas, "LoadingVisual", "Түр хүлээнэ үү...");

        var mini = Pill(canvas, "MiniGreenAlert", 2.5);
        t.miniGreenAlertPanel = mini.Node;
        t.miniGreenAlertText = mini.Text;
        t.miniGreenAlertImage = mini.Dot;
        var onoo = Pill(canvas, "OnooAlert", 2.0);
        t.onooAlertPanel = onoo.Node;
        t.onooAlertTxt = onoo.Text;
        t.onooAlertImage = onoo.Dot;

        var start = new Node("Start321Panel", canvas, active: false);
        start.Rect.Stretch();
        start.AddComponent(new Disabler { time = 3 });
        // The label starts on 3 to agree with the Disabler's time of 3; change the two together.
        var count = SceneKit.Label("Start321Text", start, "3", 260, Theme.Gold, bold: true);
        count.Shadow = Theme.Shadow;
        start.AddComponent(new CountdownDigits { digitTxt = count });
        t.start321Panel = start;
        return t;
    }

    /// <summary>The buttons Enter and Escape press while the panel is the top dialog.</summary>
    private static void Keys(Node panel, Button? submit, Button? cancel)
    {
        // Message has already put a Dialog on its panels, so that one is reused and a new one is
        // added only when none exists. Both buttons are overwritten, so passing null clears an
        // earlier choice.
        var dialog = panel.GetComponent<Dialog>() ?? panel.AddComponent<Dialog>();
        dialog.SubmitButton = submit;
        dialog.CancelButton = cancel;
    }

    /// <summary>
    /// For a panel named "UpdateAppAlert" this finds "UpdateAppAlertCard". It suits only panels
    /// made by Message, as Cover and Pill create no such node.
    /// </summary>
    private static Node Card(Node panel) => panel.FindDeep(panel.Name + "Card")!;

    /// <summary>Two answers side by side along the bottom of a card.</summary>
    private static Node AnswerRow(Node card, string name)
    {
        var row = SceneKit.Stack(name, card, StackDirection.Horizontal, 60);
        // The width is two 400-wide buttons plus the gap of 60, 860 in all, and -430 is half of
        // that, which centres the row. A different button width or gap needs both numbers changed.
        row.Rect.Place(-430, -130, 860, 100, 0.5f, 1f);
        return row;
    }

    /// <summary>A modal card with a title, a message and (optionally) a button that closes it.</summary>
    private static (Node Panel, Label Text) Message(Node canvas, string name, string title, string text, string? closeText)
    {
        var panel = new Node(name, canvas, active: false);
        panel.Rect.Stretch();
        // The dimming layer is added before the card so that it lies behind it.
        Dim(panel);
        var card = LoginScene.Card(SceneKit.Readable(name, panel), name + "Card", 980, 520, 0);
        var heading = SceneKit.Label(name + "Title", card, title, 52, Theme.Blue, bold: true);
        heading.Node.Rect.Place(40, 36, 900, 70);
        var body = SceneKit.Label(name + "Text", card, text, 38, Theme.Ink);
        body.Node.Rect.Place(70, 120, 840, 230);
        // Callers can replace the text at run time, and a long message has to fit the 840 by 230
        // area.
        body.ShrinkToFit = true;
        var dialog = panel.AddComponent<Dialog>();
        // With no close text the dialog has no keys assigned; the caller adds its own buttons and
        // calls Keys if it wants them.
        if (closeText is not null)
        {
            var close = SceneKit.Button(name + "Close", card, closeText, () => panel.SetActive(false), Theme.Gold);
            close.Node.Rect.Centered(400, 100, 0, -80, 0.5f, 1f);
            // The single button answers both Enter and Escape.
            dialog.SubmitButton = dialog.CancelButton = close;
        }
        return (panel, body);
    }

    /// <summary>
    /// Reuses Message and turns its body label into a large red timer, returned for the control to
    /// update. When enter is null the card gets no buttons or keys, so the player cannot close it
    /// from here.
    /// </summary>
    private static (Node Panel, Label Timer) Countdown(Node canvas, string name, string title, Action? enter)
    {
        var (panel, text) = Message(canvas, name, title, "", null);
        text.FontSize = 96;
        text.Bold = true;
        text.Color = Theme.Red;
        var card = Card(panel);
        if (enter is not null)
        {
            var answers = AnswerRow(card, name + "Buttons");
            var enterButton = SceneKit.Button(name + "Enter", answers, "Орох", enter, Theme.Gold);
            enterButton.Node.Rect.Sized(400, 100);
            var close = SceneKit.Button(name + "Close", answers, Close, () => panel.SetActive(false), Theme.CreamEdge, Theme.InkSoft);
            close.Node.Rect.Sized(400, 100);
            // Enter joins and Escape closes, replacing the empty assignment left by Message.
            Keys(panel, enterButton, close);
        }
        return (panel, text);
    }

    /// <summary>A full-screen cover with a message and the loading dots; it takes every press while shown.</summary>
    private static Node Cover(Node canvas, string name, string text)
    {
        var node = new Node(name, canvas, active: false);
        node.Rect.Stretch();
        Dim(node);
        var box = SceneKit.Box(name + "Box", node, Theme.Ink.WithAlpha(0.85f), 40);
        box.Node.Rect.Centered(620, 260);
        var label = SceneKit.Label(name + "Text", box.Node, text, 40, Theme.Cream, bold: true);
        label.Node.Rect.Place(20, 30, 580, 80);
        var row = SceneKit.Stack(name + "Dots", box.Node, StackDirection.Horizontal, 36);
        // Three dots of 44 and two gaps of 36 give a row 204 wide, so it is centred exactly; a
        // change in the dots' number or size must be repeated here and in the loop.
        row.Rect.Centered((3 * 44) + (2 * 36), 44, 0, 180, 0.5f, 0);
        var dots = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var dot = SceneKit.Box(name + "Dot" + i, row, Theme.Gold);
            dot.Round = true;
            dot.Node.Rect.Sized(44, 44);
            dots.Add(dot);
        }
        // The dots are passed in their left-to-right order.
        node.AddComponent(new LoadingDots { dots = [.. dots] });
        // A cover keeps the keys, as it keeps the presses, from the dialogs under it.
        node.AddComponent<Dialog>();
        return node;
    }

    /// <summary>A short notice across the top that hides itself.</summary>
    private static (Node Node, Label Text, Image Dot) Pill(Node canvas, string name, double seconds)
    {
        // Unlike the other panels it has no Dialog and no dimming layer, so it does not take the
        // keys from a dialog.
        var pill = SceneKit.Box(name, canvas, Theme.Ink.WithAlpha(0.88f), 45, active: false);
        // Below the top bar of the menu (the chips and lives pills), over the scene.
        pill.Node.Rect.Centered(1100, 110, 0, 215, 0.5f, 0);
        pill.Node.AddComponent(new Disabler { time = seconds });
        var dot = SceneKit.Box(name + "Image", pill.Node, Theme.Steppe);
        dot.Round = true;
        // Centred 60 from the left edge, the 46-wide dot spans 37 to 83 and stays clear of the
        // text, which starts at 110.
        dot.Node.Rect.Centered(46, 46, 60, 0, 0, 0.5f);
        var text = SceneKit.Label(name + "Text", pill.Node, "", 38, Theme.Cream, bold: true);
        text.Node.Rect.Place(110, 10, 960, 90);
        text.ShrinkToFit = true;
        return (pill.Node, text, dot);
    }

    /// <summary>
    /// The layer itself stays active, so it appears and disappears with its parent panel.
    /// </summary>
    private static void Dim(Node parent) => SceneKit.Cover(parent.Name + "Dim", parent, new Color(0.08f, 0.06f, 0.04f, 0.55f), active: true);
}
