using Velmora.Engine;
using Velmora.Game.Redeem;
using Velmora.Game.Store;

namespace Velmora.Game.Ads;

/// <summary>
/// The bridge to the advert network: starts it, passes the game's pauses on, shows rewarded videos
/// and interstitials, and hands a watched rewarded video to <see cref="RvChips"/>. VIP players are
/// never shown interstitials.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    /// <summary>The placement the menu's rewarded-chips button shows its video for.</summary>
    public const string ChipsPlacement = "MenuChips";

    public IAdvertProvider? provider;

    /// <summary>The network's key for this app (scene data; the development network takes any).</summary>
    public string appKey = "";

    public bool IsInitialised { get; private set; }

    protected override void Awake() => Init();

    public void Init()
    {
        if (IsInitialised || provider is null)
        {
            return;
        }
        IsInitialised = true;
        provider.EnableClientSideCallbacks();
        Log.Write("Advertiser id: " + provider.AdvertiserId);
        provider.ValidateIntegration();
        provider.Rewarded += OnRewarded;
        provider.Init(appKey);
        provider.ValidateIntegration();
        provider.LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        if (IsInitialised && provider is not null)
        {
            provider.Rewarded -= OnRewarded;
        }
    }

    protected override void OnApplicationPause(bool paused) => provider?.SetPaused(paused);

    public void ShowRewardedVideoButtonClicked(string placementName)
    {
        if (provider is { IsRewardedVideoAvailable: true })
        {
            provider.ShowRewardedVideo(placementName);
            return;
        }
        Log.Write("Rewarded video not available: " + placementName);
    }

    public void ShowInterstitialButtonClicked()
    {
        if (GameData.AUTHENT.IS_PRO)
        {
            return;
        }
        if (provider is { IsInterstitialReady: true })
        {
            provider.ShowInterstitial();
            return;
        }
        Log.Write("Interstitial not ready");
    }

    private void OnRewarded(string placementName, string auctionId)
    {
        Log.Write("Rewarded video watched: " + placementName + ", " + auctionId);
        RvChips.InstanceOrNull?.GetChipsByRVDone(auctionId, placementName);
    }
}
