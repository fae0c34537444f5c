namespace Velmora.Game.Ads;

/// <summary>
/// The advert network as the game uses it: rewarded videos for a placement, interstitials, and the
/// rewarded event that names the placement and the ad's auction.
/// </summary>
public interface IAdvertProvider
{
    /// <summary>The advert's own reward report comes to the game (not only to the network's servers).</summary>
    void EnableClientSideCallbacks();

    /// <summary>The device's advertiser id, for the log.</summary>
    string AdvertiserId { get; }

    /// <summary>Checks that the network is set up; reports what it finds to the log.</summary>
    void ValidateIntegration();

    void Init(string appKey);

    void LoadInterstitial();

    /// <summary>The game went to the background (true) or came back (false).</summary>
    void SetPaused(bool paused);

    bool IsRewardedVideoAvailable { get; }

    bool IsInterstitialReady { get; }

    void ShowRewardedVideo(string placementName);

    void ShowInterstitial();

    /// <summary>A rewarded video was watched through: the placement it was shown for and the ad's auction id.</summary>
    event Action<string, string>? Rewarded;
}
