/*
 * Builds UI nodes in code for the sign-in screens and wires them to the components that run them.
 * Dialog is the largest piece: it uses Badge and Field for its parts, stores the labels and inputs
 * on a DevSignInDialog component, and returns that component for the caller to open. Its panel
 * starts inactive, so building it shows nothing. Order matters inside Dialog: the component must
 * exist before its click handlers are passed to the buttons, and the buttons before they are bound
 * as submit and cancel. Services stands apart and creates two service nodes outside the scene's
 * tree.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Clock;

namespace Velmora.Game.Scenes;

/// <summary>Pieces the sign-in screens share: the long-lived services, text fields and the development sign-in dialog.</summary>
internal static class SignInViews
{
    public static readonly Color Facebook = Color.FromHex("#1877F2");
    public static readonly Color Apple = Color.FromHex("#111111");

    /// <summary>The HTTP client and the server clock; the first scene that has them keeps them for the run.</summary>
    public static void Services(Node root)
    {
        // Neither service node is given a parent, so they do not hang under the scene's root,
        // which goes unused here.
        var network = new Node("NetworkRequest");
        var request = network.AddComponent<NetworkRequest>();
        request.localProSprites = AvatarArt.All();
        request.defaultNone = AvatarArt.None();
        new Node("TimeFromServer").AddComponent<TimeFromServer>();
        _ = root;
    }

    /// <summary>A one-line text field on a white rounded box.</summary>
    public static InputField Field(string name, Node parent, string placeholder, float fontSize = 42)
    {
        var node = new Node(name, parent);
        var box = node.AddComponent<Image>();
        box.Color = Color.White;
        box.Radius = 20;
        box.OutlineColor = Theme.CreamEdge;
        box.OutlineWidth = 3;
        var field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = fontSize;
        // A default only: callers with another rule overwrite it after the call, as the secret,
        // the mail and the horse name do.
        field.CharacterLimit = 40;
        return field;
    }

    /// <summary>A round white badge with a letter, for the provider buttons.</summary>
    public static (Image Badge, Label Letter) Badge(string name, Node parent, string letter, Color ink, float size = 70)
    {
        var badge = SceneKit.Box(name, parent, Color.White);
        badge.Round = true;
        // The offset is to the badge's centre, measured from the parent's left edge at mid-height.
        // At size 70 the centre is at 30 + 35 = 65, which leaves a margin of 30 whatever the size.
        badge.Node.Rect.Centered(size, size, 30 + (size / 2), 0, 0, 0.5f);
        var text = SceneKit.Label(name + "Letter", badge.Node, letter, size * 0.72f, ink, bold: true);
        return (badge, text);
    }

    /// <summary>The dialog on a canvas of its own above the alert layer: it stands where the provider's own screen would.</summary>
    public static DevSignInDialog Dialog(Node root)
    {
        var canvas = SceneKit.Canvas("SignInCanvas", root, sortOrder: 950);
        // Created inactive, so the dim and the card stay hidden until the panel is activated.
        var panel = new Node("DevSignInDialog", canvas, active: false);
        panel.Rect.Stretch();
        SceneKit.Cover("DevSignInDim", panel, new Color(0.08f, 0.06f, 0.04f, 0.6f), active: true);
        var card = LoginScene.Card(SceneKit.Readable("DevSignIn", panel), "DevSignInCard", 1000, 820, 20);
        var dialog = panel.AddComponent<DevSignInDialog>();
        dialog.card = card;
        dialog.animator = card.AddComponent<ShowHideAnimation>();

        var (badge, letter) = Badge("DevSignInBadge", card, "f", Color.White, 110);
        // Replaces the left-edge placement made by Badge with one centred at the top of the card.
        badge.Node.Rect.Centered(110, 110, 0, 90, 0.5f, 0);
        // Badge makes a white disc, on which the white letter would not show, so the disc is
        // recoloured.
        badge.Color = Facebook;
        (dialog.badge, dialog.badgeTxt) = (badge, letter);
        var title = SceneKit.Label("DevSignInTitle", card, DevSignInDialog.FacebookTitle, 54, Theme.Blue, bold: true);
        title.Node.Rect.Place(40, 160, 920, 70);
        dialog.titleTxt = title;
        var note = SceneKit.Label("DevSignInNote", card, "Хөгжүүлэлтийн нэвтрэлт: нэр, нууц үгээ сонгоно уу.", 32, Theme.InkSoft);
        note.Node.Rect.Place(60, 232, 880, 50);

        // Created ahead of the inputs because the name guard below captures this label to write
        // its message into. It spans 606 to 686, between the fields, which end at 602, and the
        // buttons, which start at 696.
        var error = SceneKit.Label("DevSignInError", card, "", 30, Theme.Red, bold: true);
        error.Node.Rect.Place(60, 606, 880, 80);
        dialog.errorTxt = error;
        var fields = SceneKit.Stack("DevSignInFields", card, StackDirection.Vertical, 12);
        // The height is the sum of the three inputs and two gaps: 96 + 12 + 96 + 12 + 86 = 302.
        // Changing an input's height means changing this and the error line below it.
        fields.Rect.Place(110, 300, 780, 302);
        dialog.nameInput = Field("DevSignInName", fields, "Таны нэр");
        dialog.nameInput.Node.Rect.Sized(780, 96);
        NameRules.Guard(dialog.nameInput, text => error.Text = text);
        // The first sign-in under a name claims it with this secret; later ones must give it again.
        dialog.secretInput = Field("DevSignInSecret", fields, "Нууц үг");
        dialog.secretInput.ContentType = ContentType.Password;
        dialog.secretInput.CharacterLimit = DevSignInDialog.MaxSecretLength;
        dialog.secretInput.Node.Rect.Sized(780, 96);
        dialog.mailInput = Field("DevSignInMail", fields, "И-мэйл (заавал биш)", 36);
        dialog.mailInput.CharacterLimit = 120;
        dialog.mailInput.Node.Rect.Sized(780, 86);

        var buttons = SceneKit.Stack("DevSignInButtons", card, StackDirection.Horizontal, 40);
        // Two buttons of 370 and the gap of 40 fill the width of 780 exactly.
        buttons.Rect.Place(110, 696, 780, 100);
        var cancel = SceneKit.Button("DevSignInCancel", buttons, "Болих", dialog.OnClickCancel, Theme.CreamEdge, Theme.InkSoft);
        cancel.Node.Rect.Sized(370, 100);
        var submit = SceneKit.Button("DevSignInSubmit", buttons, "Нэвтрэх", dialog.OnClickSubmit, Theme.Gold);
        submit.Node.Rect.Sized(370, 100);
        panel.AddComponent(new Dialog { SubmitButton = submit, CancelButton = cancel });
        dialog.nameInput.AddEndEditListener(_ => { });
        return dialog;
    }
}
