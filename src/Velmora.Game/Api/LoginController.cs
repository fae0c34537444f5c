/*
 * Adapts the login panel once, at Start, to the stored type of the last sign-in, which
 * NetworkLoginClient and the guest upgrade write.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Store;

namespace Velmora.Game.Api;

/// <summary>The login panel's look for the way the player signed in last.</summary>
public sealed class LoginController : Behaviour
{
    public const string LastGuestText = "Та сүүлд зочноор нэвтэрсэн.";

    public Label? lastLoginType;
    public Node? elseObj;
    public Node? fbButton;
    public Node? appleBtn;
    public Node? guestBtn;
    public Node? faderObj;

    protected override void Start()
    {
        // The values are those stored at sign-in: 3 Apple, 2 Facebook, 1 guest. Apple and Facebook
        // hide the other ways in; a guest keeps the buttons and gets a reminder. Any other value
        // leaves the panel as the scene set it.
        switch (GameData.AUTHENT.LAST_LOGIN_TYPE)
        {
            case 3:
                fbButton?.SetActive(false);
                guestBtn?.SetActive(false);
                elseObj?.SetActive(false);
                faderObj?.SetActive(true);
                break;
            case 2:
                appleBtn?.SetActive(false);
                guestBtn?.SetActive(false);
                elseObj?.SetActive(false);
                faderObj?.SetActive(true);
                break;
            case 1:
                if (lastLoginType is not null)
                {
                    lastLoginType.Text = LastGuestText;
                    lastLoginType.Node.SetActive(true);
                }
                break;
        }
    }
}
