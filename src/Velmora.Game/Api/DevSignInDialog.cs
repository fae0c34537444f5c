/*
 * Collects a display name, and for Apple an optional e-mail, and hands them to whoever opened the
 * card. Open stores the caller's two callbacks, dresses the card for the provider and shows it;
 * the submit and cancel handlers then close it and run the matching callback. The stored callbacks
 * live only while the card is open.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Api;

/// <summary>
/// The development identity provider's sign-in card, shown in the game where a phone would show
/// the social network's own sign-in: the player picks the display name to sign in under (and, for
/// Apple, an optional e-mail).
/// </summary>
public sealed class DevSignInDialog : Singleton<DevSignInDialog>
{
    public const string FacebookTitle = "Facebook-ээр нэвтрэх";
    public const string AppleTitle = "Apple-ээр нэвтрэх";

    public Node? card;
    public Label? titleTxt;
    public Label? errorTxt;
    public InputField? nameInput;
    public InputField? mailInput;
    public Image? badge;
    public Label? badgeTxt;
    public ShowHideAnimation? animator;

    private Action<string, string?>? _submit;
    private Action? _cancel;

    public bool IsOpen => Node.ActiveSelf;

    public void Open(bool apple, Action<string, string?> submit, Action cancel)
    {
        _submit = submit;
        _cancel = cancel;
        if (titleTxt is not null)
        {
            titleTxt.Text = apple ? AppleTitle : FacebookTitle;
        }
        if (badge is not null)
        {
            badge.Color = apple ? Color.FromHex("#111111") : Color.FromHex("#1877F2");
        }
        if (badgeTxt is not null)
        {
            badgeTxt.Text = apple ? "A" : "f";
        }
        // The e-mail field is shown for Apple only, yet both texts are emptied below, so a
        // Facebook sign-in can't submit an e-mail left from an earlier Apple one.
        mailInput?.Node.SetActive(apple);
        if (nameInput is not null)
        {
            nameInput.Text = "";
        }
        if (mailInput is not null)
        {
            mailInput.Text = "";
        }
        ShowError("");
        Node.SetActive(true);
        animator?.Play(ShowHideAnimation.Show);
        nameInput?.Activate();
    }

    public void OnClickSubmit()
    {
        var name = (nameInput?.Text ?? "").Trim();
        // A name of spaces trims to nothing: the card stays open with its callbacks kept, so the
        // player can try again.
        if (name.Length == 0)
        {
            ShowError("Нэрээ оруулна уу.");
            return;
        }
        var mail = (mailInput?.Text ?? "").Trim();
        // Taken before Close, which clears the field, and invoked after it, so a callback that
        // opens the card again isn't undone by the closing.
        var submit = _submit;
        Close();
        submit?.Invoke(name, mail.Length == 0 ? null : mail);
    }

    public void OnClickCancel()
    {
        var cancel = _cancel;
        Close();
        cancel?.Invoke();
    }

    private void Close()
    {
        _submit = null;
        _cancel = null;
        nameInput?.Deactivate();
        mailInput?.Deactivate();
        Node.SetActive(false);
    }

    private void ShowError(string text)
    {
        if (errorTxt is not null)
        {
            errorTxt.Text = text;
        }
    }
}
