using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Economy;

/// <summary>
/// The chip balance on the device, its label in the menu, and the mirror of the balance and the XP
/// on the server. Every award and price changes the local balance at once; the upload sends both
/// values only when they differ from what was last exchanged, at the menu's start (at most every
/// ten minutes), at quit, at logout and before a purchase. The server's values replace the local
/// ones at sign-in, after a payment, and when it refuses an upload as more than it has settled.
/// </summary>
public sealed class ChipsControl : Singleton<ChipsControl>
{
    public const string UPDATE_CHIP_XP_ENDPOINT = ApiRoutes.UpdateInfo;

    /// <summary>Minutes of menu visits between two periodic uploads.</summary>
    public const double SYNC_MINUTES = 10;

    /// <summary>The balance label.</summary>
    public Label? chipsCountTxt;

    /// <summary>Shown until the label is filled.</summary>
    public Node? loading;

    public static int CHIPS_COUNT
    {
        get => PrefsCont.GetInt(LocalKeys.CHIPS_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.CHIPS_KEY, value);
    }

    /// <summary>The balance last sent to or received from the server.</summary>
    public static int LAST_COINS
    {
        get => PrefsCont.GetInt(LocalKeys.LAST_COINS_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.LAST_COINS_KEY, value);
    }

    /// <summary>The XP last sent to or received from the server.</summary>
    public static int LAST_XP
    {
        get => PrefsCont.GetInt(LocalKeys.LAST_XP_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.LAST_XP_KEY, value);
    }

    /// <summary>
    /// The last periodic upload; the first reading stores now. A text that cannot be read counts as
    /// long ago, so the next start uploads and writes a good one.
    /// </summary>
    public static DateTime LAST_SYNC_SERVER_TIME
    {
        get => StoreDate.GetOrWriteNow(LocalKeys.SYNC_SERVER_TIME) ?? DateTime.MinValue;
        set => StoreDate.Set(LocalKeys.SYNC_SERVER_TIME, value);
    }

    /// <summary>Adds <paramref name="value"/> (negative takes chips) unless only watching; the label is left as it is.</summary>
    public static void AddChips(int value)
    {
        if (GameData.Common.isViewer)
        {
            return;
        }
        CHIPS_COUNT += value;
    }

    public void AddChipsWithUpdate(int value)
    {
        AddChips(value);
        UpdateChipsTxt();
    }

    /// <summary>Takes <paramref name="value"/> unless only watching. No lower bound: callers ask <see cref="IsCanBuy"/> first.</summary>
    public void UseChips(int value)
    {
        AddChips(-value);
        UpdateChipsTxt();
    }

    public static bool IsCanBuy(int value) => CHIPS_COUNT >= value;

    /// <summary>The account's values as the server holds them (sign-in, a refused upload): nothing is left to upload.</summary>
    public static void SetChipsFromServerStatic(int chips, int xp)
    {
        CHIPS_COUNT = chips;
        LAST_COINS = chips;
        LAST_XP = xp;
        TsolControl.XP = xp;
    }

    /// <summary>The balance after a payment, as the server settled it.</summary>
    public void SetChipsFromServer(int chips)
    {
        CHIPS_COUNT = chips;
        UpdateChipsTxt();
        LAST_COINS = chips;
    }

    /// <summary>
    /// Uploads the balance and the XP when either differs from what was last exchanged; otherwise
    /// <paramref name="onSuccess"/> hears "done" at once and nothing is sent. The values count as
    /// exchanged as soon as they are sent, so a failed upload is not repeated until they change.
    /// A refusal (the server holds less than was sent) brings the server's values, which are taken
    /// as they are; the caller's flow then goes on as after an accepted upload, since the two sides
    /// agree again.
    /// </summary>
    public static void UpdateChipXpToServer(Action<string>? onSuccess, Action<int>? onFailure)
    {
        var chips = CHIPS_COUNT;
        var xp = TsolControl.XP;
        if (LAST_COINS == chips && LAST_XP == xp)
        {
            onSuccess?.Invoke("done");
            return;
        }
        var network = NetworkRequest.Instance;
        if (network is null)
        {
            return;
        }
        // The refusal is a settled answer, not a failure to report: the caller's failure path
        // (and its alert) is for the rest.
        Action<int>? failure = onFailure is null ? null : code =>
        {
            if (code != (int)ResponseCodes.BALANCE_REFUSED)
            {
                onFailure(code);
            }
        };
        network.RequestWithFailureData(UPDATE_CHIP_XP_ENDPOINT,
            [new RequestFeilds("c", chips.ToString(CultureInfo.InvariantCulture)), new RequestFeilds("x", xp.ToString(CultureInfo.InvariantCulture))],
            onSuccess, failure, (code, data) =>
            {
                if (code != (int)ResponseCodes.BALANCE_REFUSED)
                {
                    return;
                }
                if (OnRefused(data))
                {
                    onSuccess?.Invoke(data);
                }
                else
                {
                    // Nothing to agree on: the caller hears of it as of any other failure.
                    onFailure?.Invoke(code);
                }
            },
            true, NetworkRequest.DefaultTimeOut);
        LAST_COINS = chips;
        LAST_XP = xp;
    }

    private static bool OnRefused(string data)
    {
        if (WireJson.TryDeserialize<ChipsAndXp>(data) is not { } account)
        {
            Log.Write("Balance refused without the account's values: " + data);
            return false;
        }
        Log.Write("Balance refused, the server's: " + account.Chips.ToString(CultureInfo.InvariantCulture) + " chips, " + account.Xp.ToString(CultureInfo.InvariantCulture) + " XP");
        SetChipsFromServerStatic(account.Chips, account.Xp);
        InstanceOrNull?.UpdateChipsTxt();
        TsolControl.RedrawOwnBadges();
        return true;
    }

    public void UpdateChipsTxt()
    {
        loading?.SetActive(false);
        if (chipsCountTxt is not null)
        {
            chipsCountTxt.Text = CHIPS_COUNT.ToString(CultureInfo.InvariantCulture);
            chipsCountTxt.Node.SetActive(true);
        }
    }

    protected override void Start()
    {
        // Absolute: a clock set back by more than the period uploads too, rather than waiting it out.
        var now = Time.Now;
        if (Math.Abs((now - LAST_SYNC_SERVER_TIME).TotalMinutes) > SYNC_MINUTES)
        {
            UpdateChipXpToServer(null, null);
            LAST_SYNC_SERVER_TIME = now;
        }
        UpdateChipsTxt();
    }

    protected override void OnApplicationQuit() => UpdateChipXpToServer(null, null);
}
