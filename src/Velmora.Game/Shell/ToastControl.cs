using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Clock;
using Velmora.Game.Core;
using Velmora.Game.Race;
using Velmora.Game.Settings;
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

    /// <summary>The farewell shown before the game closes itself, so that leaving never looks like a crash.</summary>
    public Node? goodbyePanel;
    public Label? goodbyeTxt;

    public const string Goodbye = "Баяртай!";

    /// <summary>How long the farewell stays before the game closes, unless its button is pressed first.</summary>
    public const double GoodbyeSeconds = 2;

    private Action? _leave;

    public Label? checkInternetTxt;
    public Node? checkInternetRetry;

    public const string NoInternet = "Интернэт холболтоо шалгаад дахин оролдоно уу.";
    public const string Connecting = "Холбогдож байна…";

    private readonly Dictionary<object, Action> _failedCalls = [];
    private readonly HashSet<object> _reportedCalls = [];
    private bool _connecting;
    private double _connectingSince;
    private Routine? _connectingEnd;

    /// <summary>The least time the connecting state shows, so that a retry is seen to have happened.</summary>
    public const double MinConnectingSeconds = 1;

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
        // A refused balance upload is handled by the chips; the room codes past it have their words.
        if (code < 1 || code == (int)ResponseCodes.BALANCE_REFUSED || code > (int)ResponseCodes.ROOM_NOT_HORSE_RACE || ResultCodeTexts.Silent.Contains(code))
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

    public void CheckInternetAlert() => CheckInternetAlert(null, null, retried: false);

    /// <summary>
    /// The no-internet alert for a call that could not reach the server: one alert however many
    /// calls fail, with a retry that sends again every call that failed since it opened. A call
    /// failing again (the quiet retries some callers keep up, once a second) does not bring back
    /// an alert the player has closed; a call not yet reported does. <paramref name="key"/> names
    /// the call (its address and callbacks), <paramref name="retry"/> sends it again.
    /// </summary>
    public void CheckInternetAlert(object? key, Action? retry, bool retried)
    {
        if (key is not null && retry is not null)
        {
            _failedCalls[key] = retry;
        }
        if (retried && _connecting)
        {
            // What was sent again could not get through either: the player may try once more, after
            // the connecting state has stood long enough to be read (a refused connection is instant).
            var left = MinConnectingSeconds - (Time.RealtimeSinceStartup - _connectingSince);
            StopRoutine(_connectingEnd);
            _connectingEnd = StartRoutine(EndConnecting(left));
        }
        ShowRetry();
        var repeat = key is not null && !_reportedCalls.Add(key);
        if (!repeat)
        {
            checkInternetAlert?.SetActive(true);
        }
    }

    /// <summary>A call sent again from the alert reached the server: the connection is back.</summary>
    public void ConnectionBack()
    {
        _reportedCalls.Clear();
        SetConnecting(false);
        checkInternetAlert?.SetActive(false);
    }

    public bool IsConnecting => _connecting;

    /// <summary>Sends again every call that failed for want of a connection, and says it is connecting meanwhile.</summary>
    public void OnClickRetryInternet()
    {
        if (_failedCalls.Count == 0)
        {
            return;
        }
        var calls = _failedCalls.Values.ToArray();
        _failedCalls.Clear();
        SetConnecting(true);
        foreach (var call in calls)
        {
            call();
        }
    }

    public void OnClickCloseInternet()
    {
        SetConnecting(false);
        checkInternetAlert?.SetActive(false);
    }

    private IEnumerator EndConnecting(double after)
    {
        if (after > 0)
        {
            yield return Wait.Realtime(after);
        }
        if (_connecting)
        {
            SetConnecting(false);
        }
    }

    private void SetConnecting(bool on)
    {
        if (on)
        {
            _connectingSince = Time.RealtimeSinceStartup;
        }
        _connecting = on;
        if (checkInternetTxt is not null)
        {
            checkInternetTxt.Text = on ? Connecting : NoInternet;
        }
        ShowRetry();
    }

    private void ShowRetry() => checkInternetRetry?.SetActive(!_connecting && _failedCalls.Count > 0);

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

    /// <summary>
    /// Says goodbye with <paramref name="text"/>, then runs <paramref name="leave"/> (closing the game)
    /// after <see cref="GoodbyeSeconds"/> of real time or when the card's button is pressed, once.
    /// Real time, because a sign-in dialog may have stopped the game's clock.
    /// </summary>
    public void ShowGoodbye(string text, Action leave)
    {
        HideLoading();
        if (goodbyeTxt is not null)
        {
            goodbyeTxt.Text = text;
        }
        _leave = leave;
        goodbyePanel?.SetActive(true);
        StartRoutine(LeaveLater());
    }

    public void OnClickGoodbye()
    {
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }

    private IEnumerator LeaveLater()
    {
        yield return Wait.Realtime(GoodbyeSeconds);
        OnClickGoodbye();
    }

    public void ShowReconnectPanel() => reconnectingPanel?.SetActive(true);

    public void HideReconnectPanel() => reconnectingPanel?.SetActive(false);

    public void Show321Start() => Show321Start(3);

    /// <summary>The countdown overlay for a start that is <paramref name="secondsLeft"/> away (at most 3).</summary>
    public void Show321Start(double secondsLeft)
    {
        Log.Write("Sound: 321");
        SoundManager.Instance?.Start321();
        if (start321Panel?.GetComponent<CountdownDigits>() is { } digits)
        {
            digits.secondsLeft = Math.Clamp(secondsLeft, 0, 3);
        }
        if (start321Panel?.GetComponent<Disabler>() is { } disabler)
        {
            disabler.time = Math.Clamp(secondsLeft, 0.5, 3);
        }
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
