using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Shell;
using Velmora.Game.Store;

namespace Velmora.Game.Lobby;

/// <summary>Joining a private room by its code, with the short ban that follows a kick.</summary>
public sealed class JoinRoomPanel : Singleton<JoinRoomPanel>
{
    public const string BANNED_TIME_KEY = "BANNED_TIME_KEY";
    public const string WrongCodeText = "Таны оруулсан өрөөний дугаар буруу байна.";
    public const string BannedPrefix = "Та ";
    public const string BannedSuffix = " хүртэл бандуулсан байна.";

    /// <summary>How long a kicked player may not join a room by its code.</summary>
    public static readonly TimeSpan BanLength = TimeSpan.FromMinutes(5);

    /// <summary>A clipboard text this long or longer is not a room code, and is not pasted.</summary>
    public const int MaxPasteLength = 20;

    public InputField? inputField;
    public Button? joinRoomBtn;
    public Button? pasteTokenTxtBtn;
    public Label? wrongTryTxt;

    public static void SetBantime() => StoreDate.Set(BANNED_TIME_KEY, Time.Now + BanLength);

    public static bool IsBanned() => StoreDate.Get(BANNED_TIME_KEY) is { } end && end > Time.Now;

    public static DateTime GetBanTime() => StoreDate.Get(BANNED_TIME_KEY) ?? Time.Now;

    /// <summary>The ban's end as the player reads it: the local hour and minute.</summary>
    public static string BanText() => BannedPrefix + GetBanTime().ToString("HH:mm", CultureInfo.InvariantCulture) + BannedSuffix;

    protected override void OnEnable()
    {
        if (wrongTryTxt is not null)
        {
            wrongTryTxt.Text = "";
        }
        Paste(fromShow: true);
    }

    public void OnClickJoinRoom()
    {
        if (!LobbyClient.CanDoAction(true) || !LobbyClient.HasLife(true))
        {
            return;
        }
        var code = (inputField?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            return;
        }
        if (IsBanned())
        {
            if (wrongTryTxt is not null)
            {
                wrongTryTxt.Text = BanText();
            }
            return;
        }
        int roomId;
        try
        {
            roomId = IdEncoder.DecodeId(code);
        }
        catch (FormatException)
        {
            ToastControl.InstanceOrNull?.ShowAlertByHeaderAndMsj(WrongCodeText, true);
            if (inputField is not null)
            {
                inputField.Text = "";
            }
            return;
        }
        if (wrongTryTxt is not null)
        {
            wrongTryTxt.Text = "";
        }
        LobbyClient.Instance?.OnJoinRoom(roomId);
    }

    public void OnClickPasteTokenBtn() => Paste(fromShow: false);

    /// <summary>
    /// Puts a short clipboard text into the field and joins with it. When the panel opens, only a
    /// text that reads as a room code is taken: whatever else the player copied last (their own id
    /// code, a link) must not greet them with the wrong-code alert each time.
    /// </summary>
    private void Paste(bool fromShow)
    {
        string text;
        try
        {
            text = (Host.Platform.Clipboard.GetText() ?? "").Trim();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return;
        }
        if (text.Length == 0 || text.Length >= MaxPasteLength || (fromShow && !IsRoomCode(text)))
        {
            return;
        }
        if (inputField is not null)
        {
            inputField.Text = text;
        }
        OnClickJoinRoom();
    }

    private static bool IsRoomCode(string text)
    {
        try
        {
            _ = IdEncoder.DecodeId(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
