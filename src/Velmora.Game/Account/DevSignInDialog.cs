using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Shell;

namespace Velmora.Game.Account;

/// <summary>
/// The development identity provider's sign-in card, shown in the game where a phone would show
/// the social network's own sign-in: the player picks the display name to sign in under, and the
/// secret that keeps it theirs (the first sign-in under a name claims it with that secret), and,
/// for Apple, an optional e-mail.
/// </summary>
public sealed class DevSignInDialog : Singleton<DevSignInDialog>
{
    public const string FacebookTitle = "Facebook-ээр нэвтрэх";
    public const string AppleTitle = "Apple-ээр нэвтрэх";

    /// <summary>The provider's own bounds for a secret: shorter ones are refused before they are sent.</summary>
    public const int MinSecretLength = 4;
    public const int MaxSecretLength = 128;

    public const string NameNeeded = "Нэрээ оруулна уу.";
    public const string SecretTooShort = "Нууц үг дор хаяж 4 тэмдэгттэй байх ёстой.";

    /// <summary>
    /// The provider refused the sign-in. Its answer does not reach the card, only that it failed,
    /// and a secret that does not match the name's claim is by far the likeliest cause.
    /// </summary>
    public const string SecretRefused = "Нууц үг буруу байна: энэ нэрийг өөр нууц үгээр авсан (эсвэл сервер хариулсангүй).";

    public Node? card;
    public Label? titleTxt;
    public Label? errorTxt;
    public InputField? nameInput;
    public InputField? secretInput;
    public InputField? mailInput;
    public Image? badge;
    public Label? badgeTxt;
    public ShowHideAnimation? animator;

    private Action<string, string, string?>? _submit;
    private Action? _cancel;
    private (bool Apple, Action<string, string, string?> Submit, Action Cancel)? _last;

    public bool IsOpen => Node.ActiveSelf;

    /// <summary>Opens the card empty; <paramref name="submit"/> gets (name, secret, mail or null).</summary>
    public void Open(bool apple, Action<string, string, string?> submit, Action cancel)
    {
        Show(apple, submit, cancel);
        if (nameInput is not null)
        {
            nameInput.Text = "";
        }
        if (mailInput is not null)
        {
            mailInput.Text = "";
        }
        ShowError("");
        nameInput?.Activate();
    }

    /// <summary>
    /// Opens the card again after the provider refused the last sign-in: the same name and e-mail,
    /// the secret to type again, and <paramref name="error"/> to say why.
    /// </summary>
    public void Reopen(string error)
    {
        if (_last is not { } last)
        {
            return;
        }
        Show(last.Apple, last.Submit, last.Cancel);
        ShowError(error);
        secretInput?.Activate();
    }

    public void OnClickSubmit()
    {
        var name = (nameInput?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            ShowError(NameNeeded);
            return;
        }
        var secret = secretInput?.Text ?? "";
        if (secret.Length < MinSecretLength)
        {
            ShowError(SecretTooShort);
            secretInput?.Activate();
            return;
        }
        var mail = (mailInput?.Text ?? "").Trim();
        var submit = _submit;
        Close();
        // The sign-in goes out now: the wait is the game's again, not the player's.
        ToastControl.Instance?.ShowLoading();
        submit?.Invoke(name, secret, mail.Length == 0 ? null : mail);
    }

    public void OnClickCancel()
    {
        var cancel = _cancel;
        _last = null;
        Close();
        cancel?.Invoke();
    }

    private void Show(bool apple, Action<string, string, string?> submit, Action cancel)
    {
        _submit = submit;
        _cancel = cancel;
        _last = (apple, submit, cancel);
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
        mailInput?.Node.SetActive(apple);
        // A secret never stays on the card once it has been sent or the card has been left.
        if (secretInput is not null)
        {
            secretInput.Text = "";
        }
        // While the card is open the game waits on the player, not on the network: no loading box
        // under the card (it showed through while the card popped in), back once the card is sent.
        ToastControl.Instance?.HideLoading();
        Node.SetActive(true);
        animator?.Play(ShowHideAnimation.Show);
    }

    private void Close()
    {
        _submit = null;
        _cancel = null;
        nameInput?.Deactivate();
        secretInput?.Deactivate();
        mailInput?.Deactivate();
        if (secretInput is not null)
        {
            secretInput.Text = "";
        }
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
