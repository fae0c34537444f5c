using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Race;
using Velmora.Game.Settings;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Shell;

/// <summary>
/// The main menu's start and its return to the foreground: a sign-in that expired while the game
/// was away sends the player back to the login scene. It also asks the server, once, whether the
/// account is a guest's, and offers the upgrade to Facebook; joins the room a link named; keeps
/// the invitation cards and the new-competitions badge; and holds the settings' actions (social
/// links, erasing the device's data, the admin console).
/// </summary>
public sealed class MainPanelControl : Singleton<MainPanelControl>
{
    public const string IS_GUEST_ENDPOINT = ApiRoutes.IsGuest;
    public const string GuestText = "Та Зочноор нэвтэрсэн байна.\nСошиалруу шилжинэ үү.";
    public const string LinkNotOpened = "Холбоосыг нээж чадсангүй.";
    public const string WrongRoomText = "Өрөөний дугаар буруу байна. ";
    public const string EraseTitle = "Өгөгдөл устгах";
    public const string EraseText = "Энэ төхөөрөмж дээрх бүх өгөгдөл устаж, та дахин нэвтрэх болно. Үргэлжлүүлэх үү?";

    /// <summary>The second half of a room link's id is the first plus this, a check against mistyped links.</summary>
    public const int RoomCheck = 1111;

    public bool isPaused;
    public Profile? profile;
    public Node? guestToFbAccPanel;
    public Label? guestToFbAccTxt;
    public Node? newCompCountObj;
    public Label? newCompCountTxt;
    public Node? coinToStarPanel;
    public InvitedToRoom[] invitedToRooms = [];
    public Node? privateRoomPanel;

    /// <summary>Joins a private room by its number; the lobby flows supply it.</summary>
    public static Action<int>? JoinPrivateRoom
    {
        get => ShellHooks.Current.JoinPrivateRoom;
        set => ShellHooks.Current.JoinPrivateRoom = value;
    }

    /// <summary>Lets the competition rounds look for a pending next round; they supply it.</summary>
    public static Action? CheckPendingNextRound
    {
        get => ShellHooks.Current.CheckPendingNextRound;
        set => ShellHooks.Current.CheckPendingNextRound = value;
    }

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
        CheckPendingNextRound?.Invoke();
        CheckNewCompCount();
        CheckAndJoinRoom("start");
        var sound = SoundManager.InstanceOrNull;
        sound?.ChangeBgVolume(0.5f);
        var scenery = MenuEnvControl.Instance;
        if (scenery is not null)
        {
            scenery.rotationSpeed = 0.2f;
        }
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
        if (sound is not null)
        {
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

    /// <summary>The badge of competitions not seen yet: "+" and their count, hidden when there are none.</summary>
    public void CheckNewCompCount()
    {
        var count = Prefs.GetInt(LocalKeys.NOT_SHOW_COMP_COUNT, 0);
        if (newCompCountTxt is not null)
        {
            newCompCountTxt.Text = "+" + count.ToString(CultureInfo.InvariantCulture);
        }
        newCompCountObj?.SetActive(count > 0);
    }

    /// <summary>
    /// Joins the room a link named, when one is pending. The id is two hexadecimal numbers joined by
    /// "-", the second the first plus <see cref="RoomCheck"/>; an id that fails the check is ignored
    /// and one that is not hexadecimal is shown to the player as wrong.
    /// </summary>
    public void CheckAndJoinRoom(string from)
    {
        _ = from;
        var links = ProcessDeepLinkMngr.InstanceOrNull;
        var id = links?.deeplinkRoomId ?? "";
        if (links is null || id.Length == 0)
        {
            return;
        }
        Log.Write("CheckAndJoinRoom: " + id);
        var parts = id.Split('-');
        if (parts.Length != 2)
        {
            return;
        }
        if (!int.TryParse(parts[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
        {
            ToastControl.Instance?.ShowMiniGreenAlert(WrongRoomText + id, ComingSoon.ErrorColor);
            return;
        }
        if (b != a + RoomCheck)
        {
            return;
        }
        Log.Write("CheckAndJoinRoom: " + a.ToString(CultureInfo.InvariantCulture));
        links.deeplinkRoomId = "";
        JoinRoom(a);
    }

    /// <summary>Joins a private room through the lobby flows; until they are in the game, says so.</summary>
    public static void JoinRoom(int roomId)
    {
        if (JoinPrivateRoom is null)
        {
            ComingSoon.ShowShort();
            return;
        }
        JoinPrivateRoom(roomId);
    }

    /// <summary>
    /// An invitation from the main socket. A newer one from an inviter already on a card refreshes
    /// that card; a new inviter takes the first free card, and is dropped when every card is taken.
    /// None is shown while the player is in a private room.
    /// </summary>
    public void Invited(RoomInviteInfo info)
    {
        if (privateRoomPanel is { ActiveInHierarchy: true })
        {
            return;
        }
        var card = invitedToRooms.FirstOrDefault(c => c.Node.ActiveSelf && c.inviterId == info.InviterId)
            ?? invitedToRooms.FirstOrDefault(c => !c.Node.ActiveSelf);
        card?.Init(info);
    }

    public void DisableAllInvite()
    {
        foreach (var card in invitedToRooms)
        {
            card.Node.SetActive(false);
        }
    }

    public void OnClickAdmin() => SceneLoader.Load(SceneNames.Admin);

    public void OnClickConnectFacebookPage() => Open(GameConfig.Current.SocialPageUrl);

    public void OnClickOpenMessenger() => Open(GameConfig.Current.MessengerUrl);

    private static void Open(string url)
    {
        if (!Application.OpenURL(url))
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(LinkNotOpened, true);
        }
    }

    /// <summary>Asks first: erasing cannot be undone.</summary>
    public void OnClickDeleteAllLocalData() => ToastControl.Instance?.ShowAreYouSure(EraseTitle, EraseText, DeleteAllLocalData);

    /// <summary>Erases every local value and starts again from the login scene.</summary>
    public void DeleteAllLocalData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        SceneLoader.Load(SceneNames.Login);
    }
}
