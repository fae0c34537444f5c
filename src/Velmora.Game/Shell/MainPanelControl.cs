using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Settings;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Shell;

/// <summary>
/// The main menu's start and its return to the foreground: a sign-in that expired while the game
/// was away sends the player back to the login scene. It also asks the server, once, whether the
/// account is a guest's, and offers the upgrade to Facebook.
/// </summary>
public sealed class MainPanelControl : Singleton<MainPanelControl>
{
    public const string IS_GUEST_ENDPOINT = ApiRoutes.IsGuest;
    public const string GuestText = "Та Зочноор нэвтэрсэн байна.\nСошиалруу шилжинэ үү.";

    public bool isPaused;
    public Profile? profile;
    public Node? guestToFbAccPanel;
    public Label? guestToFbAccTxt;

    public static bool IsGuestChecked
    {
        get => Prefs.GetInt(LocalKeys.GUEST_CHECK, 0) == 1;
        set => Prefs.SetInt(LocalKeys.GUEST_CHECK, value ? 1 : 0);
    }

    public static bool IsGuestAcc
    {
        get => Prefs.GetInt(LocalKeys.GUEST_ACC, 0) == 1;
        set => Prefs.SetInt(LocalKeys.GUEST_ACC, value ? 1 : 0);
    }

    protected override void Start()
    {
        Application.TargetFrameRate = 30;
        Application.KeepScreenOn = true;
        profile?.Init(GameData.AUTHENT.USERNAME, GameData.AUTHENT.PROFILE_URL);
        if (NetworkRequest.IsReleased)
        {
            if (!IsGuestChecked)
            {
                Schedule(nameof(CheckIsGuest), 2, CheckIsGuest);
            }
            else if (IsGuestAcc)
            {
                Schedule(nameof(CheckIsGuest), 1, CheckIsGuest);
            }
        }
        var sound = SoundManager.InstanceOrNull;
        if (sound is not null)
        {
            sound.ChangeBgVolume(0.5f);
            sound.PlayBirdBack();
            sound.StopTuvurguun();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            isPaused = true;
            return;
        }
        isPaused = false;
        Focused();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPaused = true;
            return;
        }
        isPaused = false;
        Focused();
    }

    public void Focused()
    {
        if (GameData.AUTHENT.IS_TOKEN_EXPIRED)
        {
            SceneLoader.Load(SceneNames.Login);
        }
    }

    public void CheckIsGuest() =>
        NetworkRequest.Instance?.Request(IS_GUEST_ENDPOINT, [new RequestFeilds("user_id", GameData.AUTHENT.USER_ID)], CheckGuestSuccess, CheckGuestFaield, true, NetworkRequest.DefaultTimeOut);

    public void CheckGuestSuccess(string data)
    {
        var isGuest = WireJson.TryDeserialize<IsGuestResponse>(data)?.IsGuest ?? false;
        IsGuestChecked = true;
        IsGuestAcc = isGuest;
        if (isGuest)
        {
            ShowGuestToFBAccPanel(GuestText);
        }
    }

    public void CheckGuestFaield(int code)
    {
    }

    public void ShowGuestToFBAccPanel(string msj)
    {
        if (!GameData.LOBBY.GAME_DONE)
        {
            return;
        }
        if (guestToFbAccTxt is not null)
        {
            guestToFbAccTxt.Text = msj;
        }
        guestToFbAccPanel?.SetActive(true);
    }

    public bool IsGuestAccCheck()
    {
        if (IsGuestAcc)
        {
            ShowGuestToFBAccPanel(GuestText);
        }
        return IsGuestAcc;
    }

    public void CancelShowGuestToFB() => Cancel(nameof(CheckIsGuest));

    public void OnFbAccSuccess()
    {
        guestToFbAccPanel?.SetActive(false);
        IsGuestAcc = false;
    }

    /// <summary>Erases every local value and starts again from the login scene.</summary>
    public void DeleteAllLocalData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        SceneLoader.Load(SceneNames.Login);
    }
}
