using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>
/// Receives the links that open the game, for the whole run: a room link ("roomid=") is kept until
/// the main menu joins that room, a redeem link ("redeemid=") until the redeem work checks the code.
/// The link the game was started with counts as one that arrived at once.
/// </summary>
public sealed class ProcessDeepLinkMngr : PersistentSingleton<ProcessDeepLinkMngr>
{
    public const string RoomKey = "roomid=";
    public const string RedeemKey = "redeemid=";

    public string deeplinkRoomId = "";
    public string deeplinkRedeemId = "";

    /// <summary>Checks a redeem code; the redeem work supplies it. Until then the code stays pending.</summary>
    public static Action<string>? CheckRedeemCode
    {
        get => ShellHooks.Current.CheckRedeemCode;
        set => ShellHooks.Current.CheckRedeemCode = value;
    }

    protected override void OnFirstAwake()
    {
        var links = Host.Platform.DeepLinks;
        links.Subscribe(OnDeepLinkActivated);
        if (links.LaunchLink is { } url)
        {
            OnDeepLinkActivated(url);
        }
        else
        {
            deeplinkRoomId = "";
            deeplinkRedeemId = "";
        }
    }

    protected override void OnDestroy() => Host.Platform.DeepLinks.Unsubscribe(OnDeepLinkActivated);

    public void OnDeepLinkActivated(string url)
    {
        // A link is outside input: whatever is wrong with one leaves what was pending as it was.
        try
        {
            if (url.Contains(RoomKey, StringComparison.Ordinal))
            {
                deeplinkRoomId = After(url, RoomKey);
                MainPanelControl.InstanceOrNull?.CheckAndJoinRoom("deepLink");
            }
            else if (url.Contains(RedeemKey, StringComparison.Ordinal))
            {
                deeplinkRedeemId = After(url, RedeemKey);
                CheckRedeemCode?.Invoke(deeplinkRedeemId);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Host.ReportException("deep link", e);
        }
    }

    /// <summary>The text after the first <paramref name="key"/>, up to the next "&amp;" (all of it without one).</summary>
    private static string After(string url, string key)
    {
        var start = url.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var end = url.IndexOf('&', start);
        return end < 0 ? url[start..] : url[start..end];
    }
}
