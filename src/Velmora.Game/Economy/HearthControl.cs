using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Core;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;
using Velmora.Rules.Lives;

namespace Velmora.Game.Economy;

/// <summary>
/// The lives ("hearth") a player who is not VIP spends on matches. Spending the last one reports
/// the time to the server; an hour later the client asks the server whether the lives are back,
/// and the server grants <see cref="HearthTimer.REFILL_COUNT"/>. While none is left, entering a
/// match is refused with a panel that counts the wait down. VIP players have unlimited lives.
/// </summary>
public sealed class HearthControl : Singleton<HearthControl>
{
    public const string HEARTH_LOST_END_POINT = ApiRoutes.LostHearth;
    public const string HEARTH_CHECK_END_POINT = ApiRoutes.CheckHearth;

    /// <summary>What the label shows for a VIP player.</summary>
    public const string Unlimited = "∞";

    public const string TimeFormat = "{0:00}:{1:00}";

    /// <summary>The lives label (optional).</summary>
    public Label? heartText;

    /// <summary>The countdown of the no-lives panel.</summary>
    public Label? refreshTimeText;

    public Node? heathLostPanel;

    public Node? hearthTxtParent;

    public bool withHearthUpdate = true;

    private Routine? _countdown;

    public static int HEARTH_COUNT
    {
        get => PrefsCont.GetInt(LocalKeys.HEARTH_KEY, HearthTimer.START_COUNT);
        set => PrefsCont.SetInt(LocalKeys.HEARTH_KEY, value);
    }

    /// <summary>When the last life was spent; null when never (or unreadable).</summary>
    public static DateTime? HEARTH_LOST_LOCALTIME
    {
        get => StoreDate.Get(LocalKeys.HEARTH_LOST_TIME_KEY);
        set
        {
            if (value is { } time)
            {
                StoreDate.Set(LocalKeys.HEARTH_LOST_TIME_KEY, time);
            }
            else
            {
                PrefsCont.DeleteKey(LocalKeys.HEARTH_LOST_TIME_KEY);
            }
        }
    }

    /// <summary>The report of the spent last life has not been confirmed by the server yet.</summary>
    public static bool IS_SETTING_LOST
    {
        get => PrefsCont.GetInt(LocalKeys.IS_SETTING_LOST_KEY, 0) == 1;
        set => PrefsCont.SetInt(LocalKeys.IS_SETTING_LOST_KEY, value ? 1 : 0);
    }

    private static bool IsVip => GameData.AUTHENT.GET_USER_ROLE == 2;

    /// <summary>
    /// Whole seconds until the lives are due, from the stored spending time. A time in the future
    /// (the clock was set back) waits one full hour from now rather than longer; with no readable
    /// time the wait starts now, and is stored so that every later reading agrees.
    /// </summary>
    public static int SecondsLeft()
    {
        var now = Time.Now;
        if (HEARTH_LOST_LOCALTIME is not { } lost)
        {
            HEARTH_LOST_LOCALTIME = now;
            lost = now;
        }
        return HearthTimer.SecondsUntilRefill(new DateTimeOffset(lost), new DateTimeOffset(now));
    }

    protected override void Start()
    {
        if (withHearthUpdate)
        {
            ProUpdate();
        }
    }

    /// <summary>May the player start a match. Without lives, a report the server never confirmed is sent again.</summary>
    public bool IsHaveHearth(bool withPanel)
    {
        if (IsVip || HEARTH_COUNT > 0)
        {
            return true;
        }
        if (IS_SETTING_LOST)
        {
            SetLostTime();
        }
        if (withPanel)
        {
            ShowHearthLostPanel(SecondsLeft());
        }
        return false;
    }

    /// <summary>
    /// Spends one life. A spend with none left (a match that began before it could be refused)
    /// stays at none and starts the wait again.
    /// </summary>
    public void UseHearth()
    {
        if (IsVip)
        {
            return;
        }
        var count = Math.Max(0, HEARTH_COUNT - 1);
        HEARTH_COUNT = count;
        if (count <= 0)
        {
            SetLostTime();
        }
        UpdateHearthCount();
    }

    /// <summary>Redraws the label for the role the player has now.</summary>
    public void ProUpdate()
    {
        if (IsVip)
        {
            hearthTxtParent?.SetActive(true);
            if (heartText is not null)
            {
                heartText.Text = Unlimited;
            }
            return;
        }
        UpdateHearthCount();
    }

    public void UpdateHearthCount()
    {
        if (heartText is not null)
        {
            hearthTxtParent?.SetActive(true);
            heartText.Text = HEARTH_COUNT.ToString(CultureInfo.InvariantCulture);
        }
        if (HEARTH_COUNT <= 0)
        {
            Schedule(nameof(CheckHearths), SecondsLeft(), CheckHearths);
        }
    }

    public void SetLostTime()
    {
        HEARTH_LOST_LOCALTIME = Time.Now;
        IS_SETTING_LOST = true;
        NetworkRequest.Instance?.Request(HEARTH_LOST_END_POINT, null, _ => IS_SETTING_LOST = false, null, true, NetworkRequest.DefaultTimeOut);
    }

    public void CheckHearths()
    {
        NetworkRequest.Instance?.Request(HEARTH_CHECK_END_POINT, [new RequestFeilds("user_id", GameData.AUTHENT.USER_ID)], data =>
        {
            if (WireJson.TryDeserialize<CheckHearthResponse>(data) is not { } answer)
            {
                return;
            }
            if (answer.Status)
            {
                // Kept even when the menu has closed meanwhile: the server has granted them.
                HEARTH_COUNT = HearthTimer.REFILL_COUNT;
            }
            if (IsDestroyed)
            {
                return;
            }
            if (answer.Status)
            {
                UpdateHearthCount();
            }
            else
            {
                Schedule(nameof(CheckHearths), answer.TimeLeft, CheckHearths);
            }
        }, null, true, NetworkRequest.DefaultTimeOut);
    }

    /// <summary>The no-lives panel counting <paramref name="timeLeft"/> seconds down; outside the menu, the menu instead.</summary>
    public void ShowHearthLostPanel(int timeLeft)
    {
        if (SceneLoader.Active.Name != SceneNames.Main)
        {
            SceneLoader.Load(SceneNames.Main);
            return;
        }
        heathLostPanel?.SetActive(true);
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown(timeLeft));
    }

    public void HideHearthLostPanel()
    {
        heathLostPanel?.SetActive(false);
        StopRoutine(_countdown);
        _countdown = null;
    }

    private IEnumerator Countdown(int timeLeft)
    {
        while (true)
        {
            if (timeLeft <= 0)
            {
                heathLostPanel?.SetActive(false);
                _countdown = null;
                yield break;
            }
            timeLeft--;
            if (refreshTimeText is not null)
            {
                refreshTimeText.Text = string.Format(CultureInfo.InvariantCulture, TimeFormat, timeLeft / 60, timeLeft % 60);
            }
            // Real time: the wait is the wall clock's, whatever slows the game down.
            yield return Wait.Realtime(1);
        }
    }
}
