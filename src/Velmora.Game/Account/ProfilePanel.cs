/*
 * Edits the signed-in player's name and avatar, and ends the session by logout or account
 * deletion. Name and avatar edits only raise isHaveChanges and selectedIndex; Hide then sends both
 * values in one request and resets that state. OnClickClose drops the edits first and then goes
 * through Hide too, so both exits return to the main view the same way. Logout and deletion clear
 * the stored account data in their success callbacks, so a failed request leaves the player signed
 * in.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;

namespace Velmora.Game.Account;

/// <summary>
/// The profile panel: the name and the avatar (sent to the server when the panel closes with a
/// change), signing out, and deleting the account after typing the confirmation word.
/// </summary>
public sealed class ProfilePanel : Singleton<ProfilePanel>
{
    public const string UPDATE_NAME_A_PRO_ENDPOINT = ApiRoutes.UpdateNameAndPicture;
    public const string DELETE_ENDPOINT = ApiRoutes.DeleteUser;
    /// <summary>The word a player types to delete the account, in the game's own language; any letter case will do.</summary>
    public const string ConfirmWord = "УСТГАХ";
    public const string TypeConfirmText = "Хаягаа бүр мөсөн устгах бол " + ConfirmWord + " гэж бичнэ үү.";
    public const string DeletedFarewell = "Таны бүртгэл устгагдлаа. Тоглоом хаагдана.";
    public const string DeleteWarning = "Таны бүртгэл, морьд, зоос бүр мөсөн устна. Зөвшөөрч байвал доор " + ConfirmWord + " гэж бичнэ үү.";

    public ShowHideAnimation? panelAnimator;
    public Profile? profileInMain;
    public Button? nameEditBtn;
    public Button? logoutBtn;
    public Button? proImageEditBtn;
    public InputField? nameInput;
    public ProfileImages? profilesImgPanel;
    public Image? proImage;
    public Node? deleteSurePanel;
    public InputField? deleteConfirmInput;
    /// <summary>
    /// Decides whether Hide sends a request; Hide and OnClickClose both clear it.
    /// </summary>
    public bool isHaveChanges;

    /// <summary>What only a guest account sees (the offer to attach Facebook and its note).</summary>
    public Node[] guestOnly = [];

    public const string Saved = "Хадгалагдлаа";
    /// <summary>
    /// Position of the avatar picked in this visit, or -1 for none, in which case the stored
    /// PROFILE_URL is sent as it is.
    /// </summary>
    public int selectedIndex = -1;

    protected override void Start()
    {
        nameEditBtn?.AddListener(() => nameInput?.Activate());
        logoutBtn?.AddListener(Logout);
        proImageEditBtn?.AddListener(() => profilesImgPanel?.Show());
        nameInput?.AddEndEditListener(OnNameEdited);
    }

    protected override void OnEnable() => ShowGuestParts();

    /// <summary>
    /// The account changed under the open panel (a guest attached Facebook): it shows the new name
    /// and picture, and no longer offers what only a guest needs.
    /// </summary>
    public void RefreshAccount()
    {
        // A focused field is left alone, so a refresh does not wipe what the player is typing.
        if (nameInput is not null && !nameInput.IsFocused)
        {
            nameInput.Text = GameData.AUTHENT.USERNAME;
        }
        // A picked but unsaved avatar stays in the preview; the menu's picture is copied only when
        // nothing is picked.
        if (proImage is not null && selectedIndex == -1)
        {
            proImage.Sprite = profileInMain?.GetCurrentImg;
        }
        ShowGuestParts();
    }

    private void ShowGuestParts()
    {
        foreach (var n in guestOnly)
        {
            n.SetActive(MainPanelControl.IsGuestAcc);
        }
    }

    public void Show()
    {
        // The menu's navigator opens the panel and plays the card's pop-in (panelAnimator).
        ViewControl.Instance?.ShowProfilePanel();
        Log.Write("Camera: shop view");
        if (nameInput is not null)
        {
            nameInput.Text = GameData.AUTHENT.USERNAME;
        }
        if (proImage is not null)
        {
            proImage.Sprite = profileInMain?.GetCurrentImg;
        }
    }

    public void OnNameEdited(string text)
    {
        // Surrounding spaces do not count as a change: " Bat " against the stored "Bat" leaves the
        // flag false. A blank name is refused by putting the stored one back.
        var name = (text ?? "").Trim();
        if (name.Length == 0)
        {
            if (nameInput is not null)
            {
                nameInput.Text = GameData.AUTHENT.USERNAME;
            }
            return;
        }
        isHaveChanges = name != GameData.AUTHENT.USERNAME;
    }

    public void OnProImgSelected(int index)
    {
        selectedIndex = index;
        if (proImage is not null)
        {
            proImage.Sprite = NetworkRequest.Instance?.GetLocalProByIndex(index);
        }
        // A built-in avatar is stored as its position in digits, so picking avatar 3 while
        // PROFILE_URL is "3" counts as no change.
        isHaveChanges = GameData.AUTHENT.PROFILE_URL != Index(index);
    }

    public void OnPickerCancel()
    {
        if (proImage is not null)
        {
            proImage.Sprite = NetworkRequest.Instance?.cacheProimg;
        }
        profilesImgPanel?.Close();
        selectedIndex = -1;
    }

    public void OnPickerSave()
    {
        if (selectedIndex != -1 && GameData.AUTHENT.PROFILE_URL != Index(selectedIndex))
        {
            isHaveChanges = true;
        }
        profilesImgPanel?.Close();
    }

    public void Hide()
    {
        Log.Write("Camera: hitching line");
        nameInput?.Deactivate();
        if (isHaveChanges)
        {
            // Cleared before sending, so another Hide during the wait does not send the same
            // change again.
            isHaveChanges = false;
            // Copied to a local because selectedIndex is set back to -1 below, while the callback
            // still needs the choice.
            var chosen = selectedIndex;
            var name = (nameInput?.Text ?? GameData.AUTHENT.USERNAME).Trim();
            if (chosen != -1)
            {
                // Must come before the request is built, since its proUrl field reads PROFILE_URL.
                GameData.AUTHENT.PROFILE_URL = Index(chosen);
            }
            NetworkRequest.Instance?.Request(UPDATE_NAME_A_PRO_ENDPOINT,
                [new RequestFeilds("username", name), new RequestFeilds("proUrl", GameData.AUTHENT.PROFILE_URL)],
                _ =>
                {
                    // USERNAME changes only once the server has accepted it, so the failure
                    // callback below redraws the menu widget with the old name.
                    GameData.AUTHENT.USERNAME = name;
                    var network = NetworkRequest.Instance;
                    if (chosen != -1 && network is not null)
                    {
                        GameData.AUTHENT.PROFILE_URL = Index(chosen);
                        network.cacheProimg = network.GetLocalProByIndex(chosen);
                    }
                    profileInMain?.Init(GameData.AUTHENT.USERNAME, network?.cacheProimg);
                    ToastControl.Instance?.ShowMiniGreenAlert(Saved, Color.White);
                },
                // The widget must not stay in its loading look when the change did not go through.
                _ => profileInMain?.Init(GameData.AUTHENT.USERNAME, NetworkRequest.Instance?.cacheProimg),
                true, NetworkRequest.DefaultTimeOut);
            // The widget stays in its loading look until one of the two callbacks above calls
            // Init.
            profileInMain?.Loading();
        }
        selectedIndex = -1;
        ViewControl.Instance?.ShowMain();
    }

    /// <summary>Leaves the panel without keeping what was changed in it: the exit that is not "save".</summary>
    public void OnClickClose()
    {
        nameInput?.Deactivate();
        // Must be cleared before the Hide call below, which would otherwise send the change being
        // dropped.
        isHaveChanges = false;
        selectedIndex = -1;
        if (nameInput is not null)
        {
            nameInput.Text = GameData.AUTHENT.USERNAME;
        }
        if (proImage is not null)
        {
            proImage.Sprite = profileInMain?.GetCurrentImg;
        }
        profilesImgPanel?.Close();
        deleteSurePanel?.SetActive(false);
        Hide();
    }

    public void Logout()
    {
        ToastControl.Instance?.ShowLoading();
        // Chips and XP go to the server first, and the local sign-out waits for success; on
        // failure just the loading box is removed and the session stays.
        ChipsControl.UpdateChipXpToServer(_ =>
        {
            ToastControl.Instance?.HideLoading();
            HorsesManager.ClearLastSelectedHorse();
            PrefsCont.DeleteKey(LocalKeys.REGISTERED_COMPS);
            GameData.AUTHENT.TOKEN = "";
            GameData.AUTHENT.LAST_LOGIN_TYPE = 0;
            GameData.AUTHENT.EXPIRE_TIME = Time.Now;
            HorsesManager.ClearHorses();
            // Saved after the fields are cleared and before the login scene loads.
            Prefs.Save();
            SceneLoader.Load(SceneNames.Login);
        }, _ => ToastControl.Instance?.HideLoading());
    }

    public void OnClickDelete() => deleteSurePanel?.SetActive(true);

    public void OnClickDeleteCancel() => deleteSurePanel?.SetActive(false);

    public void OnClickDeleteConfirm()
    {
        // Both sides are lowercased, so "устгах" passes, but nothing is trimmed, so a trailing
        // space is refused. A missing input field counts as empty text and is refused too.
        if ((deleteConfirmInput?.Text ?? "").ToLowerInvariant() != ConfirmWord.ToLowerInvariant())
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(TypeConfirmText, true);
            return;
        }
        // Built before the request because the success callback blanks both the user id and the
        // token it carries.
        var token = JWTEncoder.GetJWT((TokenClaims.UserId, GameData.AUTHENT.USER_ID), (TokenClaims.Token, GameData.AUTHENT.TOKEN));
        NetworkRequest.Instance?.Request(DELETE_ENDPOINT, [new RequestFeilds("deleteToken", token)], _ =>
        {
            // Unlike Logout, this also blanks the guest and user ids, as the account they name no
            // longer exists.
            GameData.AUTHENT.GUEST_ID = "";
            GameData.AUTHENT.USER_ID = "";
            GameData.AUTHENT.TOKEN = "";
            GameData.AUTHENT.LAST_LOGIN_TYPE = 0;
            GameData.AUTHENT.EXPIRE_TIME = Time.Now;
            HorsesManager.ClearHorses();
            Prefs.Save();
            Log.Write("Delete acc success!!!");
            // The account is gone: the guest check still waiting would only ask for it without a token.
            MainPanelControl.Instance?.CancelShowGuestToFB();
            deleteSurePanel?.SetActive(false);
            if (ToastControl.Instance is { } toast)
            {
                // Quitting is handed to the goodbye message as its callback; with no toast control
                // to show it, the game quits at once.
                toast.ShowGoodbye(DeletedFarewell, Application.Quit);
            }
            else
            {
                Application.Quit();
            }
        }, _ => ToastControl.Instance?.HideLoading(), true, NetworkRequest.DefaultTimeOut);
        ToastControl.Instance?.ShowLoading();
    }

    /// <summary>
    /// Culture-independent digits keep the text comparable with PROFILE_URL on any device language.
    /// </summary>
    private static string Index(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
