using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game.Account;

namespace Velmora.Game.Api;

/// <summary>
/// Facebook sign-in and the Graph API's "me?fields=name", through the sign-in dialog and the
/// provider the settings name (the development provider unless a real one is configured). While
/// the dialog covers the game, the game's time stands still.
/// </summary>
public static class FacebookSdk
{
    /// <summary>The access token of the last sign-in: it goes to the server, which confirms it with the provider.</summary>
    public static string CurrentAccessToken { get; private set; } = "";

    public static string CurrentUserId { get; private set; } = "";

    /// <summary>Signs in and reads the name: <paramref name="done"/> gets (user id, name), <paramref name="failed"/> a reason.</summary>
    public static void LogIn(Action<string, string> done, Action<string> failed)
    {
        var dialog = DevSignInDialog.Instance;
        var network = NetworkRequest.Instance;
        if (dialog is null || network is null)
        {
            failed("Facebook is not Logged in!");
            return;
        }
        Time.TimeScale = 0;
        dialog.Open(apple: false, (name, secret, _) =>
        {
            Time.TimeScale = 1;
            network.PostForm(network.SocialUrl + "/fb/login", [KeyValuePair.Create("name", name), KeyValuePair.Create("secret", secret)], bytes =>
            {
                var login = Parse(bytes);
                var token = login?["access_token"]?.GetValue<string>();
                var id = login?["user_id"]?.GetValue<string>();
                if (token is null || id is null)
                {
                    // Back to the card, so the player can give the name's secret or leave.
                    Time.TimeScale = 0;
                    dialog.Reopen(DevSignInDialog.SecretRefused);
                    return;
                }
                CurrentAccessToken = token;
                CurrentUserId = id;
                Log.Write("Facebook login success!");
                network.Get(network.GraphUrl + "/me?fields=name&access_token=" + Uri.EscapeDataString(token), me =>
                {
                    if (me is null)
                    {
                        failed("Graph me failed");
                        return;
                    }
                    var text = Encoding.UTF8.GetString(me);
                    Log.Write(text);
                    done(CurrentUserId, Parse(me)?["name"]?.GetValue<string>() ?? "");
                });
            });
        }, () =>
        {
            Time.TimeScale = 1;
            failed("Facebook is not Logged in!");
        });
    }

    private static JsonNode? Parse(byte[]? bytes)
    {
        if (bytes is null)
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(bytes);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
