using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Store;
using Velmora.Protocol.Api;

namespace Velmora.Game.Economy;

/// <summary>
/// The chip balance and the XP on the device, mirrored to the server: uploaded when they differ
/// from what was last exchanged, replaced by the server's at sign-in.
/// </summary>
public static class ChipsControl
{
    public const string UPDATE_CHIP_XP_ENDPOINT = ApiRoutes.UpdateInfo;

    public static int CHIPS_COUNT
    {
        get => PrefsCont.GetInt(LocalKeys.CHIPS_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.CHIPS_KEY, value);
    }

    public static int LAST_COINS
    {
        get => PrefsCont.GetInt(LocalKeys.LAST_COINS_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.LAST_COINS_KEY, value);
    }

    public static int LAST_XP
    {
        get => PrefsCont.GetInt(LocalKeys.LAST_XP_KEY, 0);
        private set => PrefsCont.SetInt(LocalKeys.LAST_XP_KEY, value);
    }

    /// <summary>Experience points, never stored below 0.</summary>
    public static int XP
    {
        get => PrefsCont.GetInt(LocalKeys.TSOL_XP, 0);
        set => PrefsCont.SetInt(LocalKeys.TSOL_XP, Math.Max(0, value));
    }

    public static void SetChipsFromServerStatic(int chips, int xp)
    {
        CHIPS_COUNT = chips;
        LAST_COINS = chips;
        LAST_XP = xp;
        XP = xp;
    }

    public static void UpdateChipXpToServer(Action<string>? onSuccess, Action<int>? onFailure)
    {
        if (LAST_COINS == CHIPS_COUNT && LAST_XP == XP)
        {
            onSuccess?.Invoke("done");
            return;
        }
        NetworkRequest.Instance?.Request(UPDATE_CHIP_XP_ENDPOINT,
            [new RequestFeilds("c", CHIPS_COUNT.ToString(CultureInfo.InvariantCulture)), new RequestFeilds("x", XP.ToString(CultureInfo.InvariantCulture))],
            onSuccess, onFailure, true, NetworkRequest.DefaultTimeOut);
        // Not waiting for the answer: a failed upload is not repeated until the values change again.
        LAST_COINS = CHIPS_COUNT;
        LAST_XP = XP;
    }
}
