using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Shell;

namespace Velmora.Game.Api;

/// <summary>
/// Sign in with Apple through the sign-in dialog and the provider the settings name. The identity
/// token it hands back goes to the server, which checks it before trusting the Apple user id.
/// </summary>
public sealed class AppleLogin : Behaviour
{
    public Button? appleLoginBtn;

    protected override void Awake() => appleLoginBtn?.AddListener(SignInWithApple);

    public void SignInWithApple()
    {
        var dialog = DevSignInDialog.Instance;
        var network = NetworkRequest.Instance;
        if (dialog is null || network is null)
        {
            return;
        }
        ToastControl.Instance?.ShowLoading();
        Log.Write("AppleSign started");
        dialog.Open(apple: true, (name, secret, mail) =>
        {
            var fields = new List<KeyValuePair<string, string>> { KeyValuePair.Create("name", name), KeyValuePair.Create("secret", secret) };
            if (mail is not null)
            {
                fields.Add(KeyValuePair.Create("mail", mail));
            }
            network.PostForm(network.SocialUrl + "/apple/login", fields, bytes =>
            {
                JsonNode? credential = null;
                try
                {
                    credential = bytes is null ? null : JsonNode.Parse(bytes);
                }
                catch (System.Text.Json.JsonException)
                {
                }
                var user = credential?["user"]?.GetValue<string>();
                var idToken = credential?["identityToken"]?.GetValue<string>();
                if (user is null || idToken is null)
                {
                    // Back to the card, so the player can give the name's secret or leave.
                    Log.Write("Sign in with Apple failed Failed no credential");
                    dialog.Reopen(DevSignInDialog.SecretRefused);
                    return;
                }
                var username = UserName(credential?["givenName"]?.GetValue<string>(), null, null, null);
                NetworkLoginClient.Instance?.LoginSuccesApple(user, username, idToken, credential?["email"]?.GetValue<string>());
            });
        }, () => Failed("Canceled", "The user canceled the sign-in"));
    }

    /// <summary>The first non-blank of the name parts; with none, "Apple-" and a random number.</summary>
    public static string UserName(string? given, string? middle, string? nick, string? family)
    {
        var name = new[] { given, middle, nick, family }.FirstOrDefault(p => !string.IsNullOrWhiteSpace(p))?.Trim();
        return string.IsNullOrEmpty(name) ? "Apple-" + Random.Shared.Next(1000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
    }

    private static void Failed(string code, string text)
    {
        Log.Write("Sign in with Apple failed " + code + " " + text);
        ToastControl.Instance?.HideLoading();
    }
}
