using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

/// <summary>
/// The advert network of development builds: an "advert" is a card over the game that counts its
/// seconds down in real time (a paused game stops it). A rewarded one then fires the rewarded event
/// once, with an auction id of its own; closing it early gives nothing. An interstitial is a shorter
/// card that closes itself. Every video is ready again as soon as the last one is over.
/// </summary>
public sealed class DevAdvertProvider : Behaviour, IAdvertProvider
{
    public const double RewardedSeconds = 5;
    public const double InterstitialSeconds = 3;
    public const string RewardedTitle = "Сурталчилгаа үзэж байна";
    public const string InterstitialTitle = "Сурталчилгаа";

    public Node? card;
    public Label? titleTxt;
    public Label? countdownTxt;

    /// <summary>Shown while a rewarded advert plays, so the player can leave it (without the reward).</summary>
    public Node? closeBtn;

    private bool _initialised;
    private bool _interstitialLoaded;
    private bool _paused;
    private double _left;
    private string? _placement;

    public event Action<string, string>? Rewarded;

    public string AdvertiserId { get; } = "dev-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Whether an advert is on the screen now.</summary>
    public bool IsPlaying => _left > 0;

    public bool IsRewardedVideoAvailable => _initialised && !IsPlaying;

    public bool IsInterstitialReady => _initialised && _interstitialLoaded && !IsPlaying;

    public void EnableClientSideCallbacks() { }

    public void ValidateIntegration() => Log.Write("Adverts: development network" + (_initialised ? ", ready" : ", not started"));

    public void Init(string appKey)
    {
        _initialised = true;
        Log.Write("Adverts started" + (appKey.Length > 0 ? " for " + appKey : ""));
    }

    public void LoadInterstitial() => _interstitialLoaded = _initialised;

    public void SetPaused(bool paused) => _paused = paused;

    public void ShowRewardedVideo(string placementName)
    {
        if (!IsRewardedVideoAvailable)
        {
            return;
        }
        _placement = placementName;
        Play(RewardedTitle, RewardedSeconds, closable: true);
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            return;
        }
        _interstitialLoaded = false;
        _placement = null;
        Play(InterstitialTitle, InterstitialSeconds, closable: false);
    }

    /// <summary>The player leaves the advert before its end: nothing is given.</summary>
    public void OnClickClose()
    {
        Log.Write("Advert closed before its end");
        Finish(rewarded: false);
    }

    private void Play(string title, double seconds, bool closable)
    {
        _left = seconds;
        if (titleTxt is not null)
        {
            titleTxt.Text = title;
        }
        closeBtn?.SetActive(closable);
        ShowLeft();
        card?.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsPlaying || _paused)
        {
            return;
        }
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            Finish(rewarded: _placement is not null);
            return;
        }
        ShowLeft();
    }

    private void ShowLeft()
    {
        if (countdownTxt is not null)
        {
            countdownTxt.Text = Math.Ceiling(_left).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Finish(bool rewarded)
    {
        var placement = _placement;
        _left = 0;
        _placement = null;
        card?.SetActive(false);
        LoadInterstitial();
        if (rewarded && placement is not null)
        {
            Rewarded?.Invoke(placement, Guid.NewGuid().ToString("N"));
        }
    }

}
