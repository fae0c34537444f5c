using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Game.Store;

namespace Velmora.Game.Settings;

/// <summary>
/// Asks for a store rating: at the start after five counted launches, or a day after the player said "later";
/// never again once rated. A launch is one run of the game, however often the menu is entered.
/// </summary>
public sealed class RateControl : Behaviour
{
    public const string IS_RATED = LocalKeys.IS_RATED;
    public const string LaunchCountKey = LocalKeys.LAUNCH_COUNT;
    public const string LaterTimestampKey = LocalKeys.LATER_TIMESTAMP;
    public const int LaunchThreshold = 5;
    public const int HoursToWait = 24;

    public Node? ratePanel;

    protected override void Start()
    {
        var run = ProcessState.Get<RunFlag>();
        if (run.Counted || Prefs.HasKey(IS_RATED))
        {
            return;
        }
        run.Counted = true;
        if (ShouldShow())
        {
            ratePanel?.SetActive(true);
            Prefs.SetInt(LaunchCountKey, 0);
        }
        else
        {
            Prefs.SetInt(LaunchCountKey, Prefs.GetInt(LaunchCountKey, 0) + 1);
        }
    }

    private static bool ShouldShow()
    {
        if (!Prefs.HasKey(LaterTimestampKey))
        {
            return Prefs.GetInt(LaunchCountKey, 0) > LaunchThreshold - 1;
        }
        // A timestamp that cannot be read no longer says how long to wait: ask, and start afresh.
        var later = StoreDate.Get(LaterTimestampKey);
        if (later is { } at && Time.Now - at < TimeSpan.FromHours(HoursToWait))
        {
            return false;
        }
        Prefs.DeleteKey(LaterTimestampKey);
        return true;
    }

    public void OnClickRate()
    {
        Prefs.SetInt(IS_RATED, 1);
        ratePanel?.SetActive(false);
        Application.OpenURL(GameConfig.Current.StoreUrl);
    }

    public void OnLaterButtonPressed()
    {
        StoreDate.Set(LaterTimestampKey, Time.Now);
        Prefs.Save();
        ratePanel?.SetActive(false);
    }

    private sealed class RunFlag
    {
        public bool Counted { get; set; }
    }
}
