using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Clock;
using Velmora.Game.Core;
using Velmora.Game.Race;
using Velmora.Game.Store;
using Velmora.Protocol.Api;

namespace Velmora.Game.Shell;

/// <summary>
/// The alert layer of a scene: loading indicator, the general alert and the result-code alerts,
/// short notices, confirmation, VIP-only and not-enough-chips alerts, the reconnect cover and the
/// competition countdowns. Alerts have no queue: showing one again replaces its text.
/// </summary>
public sealed class ToastControl : Singleton<ToastControl>
{
    public const string Started = "Эхэлсэн";

    public Node? panel;
    public Label? messageTxt;
    public Node? checkInternetAlert;
    public Node? checkPingAlert;
    public Node? updateAppAlert;
    public Node? loadingVisual;
    public Node? compReadyAlert;
    public Label? compTimerTxt;
    public Node? compNextRounAlert;
    public Label? compNextRoundTimerTxt;
    public Node? compEndAlert;
    public Node? loginAgain;
    public Label? loginAgainTxt;
    public Node? start321Panel;
    public Node? proOnlyAlert;
    public Label? proAlertHeaderTxt;
    public Label? proAlertMessageTxt;
    public Node? chipNotEnoughtVisual;
    public Label? chipNotEnoughtTxt;
    public Node? reconnectingPanel;
    public Node? miniGreenAlertPanel;
    public Label? miniGreenAlertText;
    public Image? miniGreenAlertImage;
    public Node? areyouSurePanel;
    public Label? areyouSureTitleTxt;
    public Label? areyouSureTxt;
    public Node? onooAlertPanel;
    public Label? onooAlertTxt;
    public Image? onooAlertImage;
    public Node? successAlertPanel;
    public Label? successTxt;
    public Action? areyouSureCallback;

    private Routine? _compCountdown;
    private Routine? _nextRoundCountdown;

    /// <summary>Pings the server again; the race channel supplies it.</summary>
    public static Action? PingServer { get; set; }

    /// <summary>Enters the competition lobby when the next round starts; the competition rounds supply it.</summary>
    public static Action? EnterCompetitionLobby { get; set; }

    public void ShowLoading() => loadingVisual?.SetActive(true);

    public void HideLoading() => loadingVisual?.SetActive(false);

    public bool IsLoading => loadingVisual?.ActiveSelf == true;

    public void ShowAlertByHeaderAndMsj(string msj, bool isShow)
    {
        if (messageTxt is not null)
        {
            messageTxt.Text = msj;
        }
        if (isShow)
        {
            panel?.SetActive(true);
        }
    }

    public void ShowAlertByRc(int code)
    {
        Log.Write("Error code: " + (ResponseCodes)code);
        panel?.SetActive(true);
        HideLoading();
        if (code is < 1 or > 49 || ResultCodeTexts.Silent.Contains(code))
        {
            panel?.SetActive(false);
            return;
        }
        switch ((ResponseCodes)code)
        {
            case ResponseCodes.INVALID_TOKEN:
                GameData.AUTHENT.TOKEN = "";
                GameData.AUTHENT.EXPIRE_TIME = Time.Now;
                panel?.SetActive(false);
                HorsesManager.ClearHorses();
                ShowLoginAgain();
                return;
            case ResponseCodes.NEED_UPDATE:
                panel?.SetActive(false);
                UpdateAppAlert();
                return;
            case ResponseCodes.LOGGED_ANOTHER_DEVICE:
                panel?.SetActive(false);
                if (loginAgainTxt is not null)
                {
                    loginAgainTxt.Text = ResultCodeTexts.LoggedAnotherDevice;
                }
                loginAgain?.SetActive(true);
                if (GameData.AUTHENT.LAST_LOGIN_TYPE is 0 or 1)
                {
                    GameData.AUTHENT.GUEST_ID = "";
                }
                GameData.AUTHENT.LAST_LOGIN_TYPE = 0;
                GameData.AUTHENT.EXPIRE_TIME = Time.Now;
                GameData.AUTHENT.TOKEN = "";
                HorsesManager.ClearHorses();
                return;
            default:
                if (messageTxt is not null)
                {
                    messageTxt.Text = ResultCodeTexts.For(code);
                }
                return;
        }
    }

    public void CheckInternetAlert() => checkInternetAlert?.SetActive(true);

    public void CheckPingAlert(bool show)
    {
        HideLoading();
        checkPingAlert?.SetActive(show);
    }

    public void OnClickCheckPing()
    {
        PingServer?.Invoke();
        ShowLoading();
    }

    public void UpdateAppAlert() => updateAppAlert?.SetActive(true);

    public void ShowLoginAgain() => loginAgain?.SetActive(true);

    public void OnClickLoginAgain() => SceneLoader.Load(SceneNames.Login);

    public void ShowChipNotEnought(string text)
    {
        if (chipNotEnoughtTxt is not null)
        {
            chipNotEnoughtTxt.Text = text;
        }
        chipNotEnoughtVisual?.SetActive(true);
    }

    public void ShowProOnlyAlert(string header, string msj)
    {
        if (proAlertHeaderTxt is not null)
        {
            proAlertHeaderTxt.Text = header;
        }
        if (proAlertMessageTxt is not null)
        {
            proAlertMessageTxt.Text = msj;
        }
        proOnlyAlert?.SetActive(true);
    }

    public void ShowMiniGreenAlert(string text, Color color)
    {
        if (miniGreenAlertText is not null)
        {
            miniGreenAlertText.Text = text;
            miniGreenAlertText.Color = color;
        }
        Replay(miniGreenAlertPanel);
    }

    public void ShowOnooAlert(string text, Color color)
    {
        if (onooAlertTxt is not null)
        {
            onooAlertTxt.Text = text;
        }
        if (onooAlertImage is not null)
        {
            onooAlertImage.Color = color;
        }
        Replay(onooAlertPanel);
    }

    public void ShowSuccess(string text)
    {
        if (successTxt is not null)
        {
            successTxt.Text = text;
        }
        successAlertPanel?.SetActive(true);
    }

    public void ShowAreYouSure(string title, string text, Action? callback)
    {
        if (areyouSureTitleTxt is not null)
        {
            areyouSureTitleTxt.Text = title;
        }
        if (areyouSureTxt is not null)
        {
            areyouSureTxt.Text = text;
        }
        areyouSureCallback = callback;
        areyouSurePanel?.SetActive(true);
    }

    public void OnClickSureBtn()
    {
        areyouSureCallback?.Invoke();
        areyouSurePanel?.SetActive(false);
    }

    public void ShowReconnectPanel() => reconnectingPanel?.SetActive(true);

    public void HideReconnectPanel() => reconnectingPanel?.SetActive(false);

    public void Show321Start()
    {
        Log.Write("Sound: 321");
        Replay(start321Panel);
    }

    public void CompAlert(DateTime startDate)
    {
        compReadyAlert?.SetActive(true);
        StopRoutine(_compCountdown);
        _compCountdown = StartRoutine(Countdown(startDate, 0, compTimerTxt, () =>
        {
            if (compTimerTxt is not null)
            {
                compTimerTxt.Text = Started;
            }
        }));
    }

    public void HideCompAlert()
    {
        StopRoutine(_compCountdown);
        compReadyAlert?.SetActive(false);
    }

    public void CompNextRoundAlert(DateTime nextRoundDate, double delay)
    {
        StopRoutine(_nextRoundCountdown);
        _nextRoundCountdown = StartRoutine(NextRound(nextRoundDate, delay));
    }

    public void OnClickEnterComp() => SceneLoader.Load(SceneNames.Main);

    private IEnumerator NextRound(DateTime nextRoundDate, double delay)
    {
        yield return Wait.Seconds(delay);
        compNextRounAlert?.SetActive(true);
        yield return Countdown(nextRoundDate, 15, compNextRoundTimerTxt, () =>
        {
            EnterCompetitionLobby?.Invoke();
            compNextRounAlert?.SetActive(false);
        });
    }

    /// <summary>Ticks once a second against the server clock until the time (plus <paramref name="extra"/> seconds) has come.</summary>
    private static IEnumerator Countdown(DateTime whenUtc, int extra, Label? timer, Action done)
    {
        var remaining = Remaining(whenUtc, extra);
        while (remaining > 0)
        {
            remaining = Remaining(whenUtc, extra);
            if (timer is not null)
            {
                var shown = Math.Max(0, remaining);
                timer.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", shown / 60, shown % 60);
            }
            yield return Wait.Seconds(1);
        }
        done();
    }

    private static int Remaining(DateTime whenUtc, int extra)
    {
        var now = TimeFromServer.InstanceOrNull?.GetNowUTC() ?? Time.UtcNow;
        return (int)(whenUtc.ToUniversalTime() - now).TotalSeconds + extra;
    }

    /// <summary>Shows a notice afresh, so its own timer to hide starts again.</summary>
    private static void Replay(Node? node)
    {
        node?.SetActive(false);
        node?.SetActive(true);
    }
}
