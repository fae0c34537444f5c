using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Shell;

namespace Velmora.Game.Net;

/// <summary>
/// The connection-quality bars: an ICMP echo to a fixed host every <see cref="INTERVAL"/> seconds of
/// real time, shown as zero to three bars. A weak answer marks the connection bad; the next good
/// one takes the weak-connection alert away again.
/// </summary>
public sealed class Pinger : Singleton<Pinger>
{
    /// <summary>Seconds of real time between pings, so that a paused race still measures.</summary>
    public const float INTERVAL = 25;

    public const int GOOD_PING = 200;

    public const int MEDIUM_PING = 750;

    public const int BAD_PING = 1400;

    /// <summary>How long one echo may take before it counts as failed; well past what counts as bad, so a bad line still shows.</summary>
    public static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The bar images, in order.</summary>
    public List<Image> pingLines = [];

    /// <summary>One colour per bar count, 0 to 3.</summary>
    public Color[] pingColors = [new(0.9f, 0.2f, 0.2f), new(0.95f, 0.45f, 0.1f), new(0.95f, 0.8f, 0.1f), new(0.2f, 0.8f, 0.3f)];

    /// <summary>The last round trip, in seconds.</summary>
    public float currentPing;

    /// <summary>Round trips measured so far; a new one may well be as long as the last (0 ms on one machine).</summary>
    public int pingCount;

    public bool isBadPing;

    private Routine? _cycle;
    private IPingProbe? _probe;

    /// <summary>The probe the host was given, else the system's echo.</summary>
    public IPingProbe Probe => _probe ??= Host.Services.Find<IPingProbe>() ?? new IcmpPingProbe();

    /// <summary>Where the echo goes: the configured host, else the API origin's.</summary>
    public static string PingTarget
    {
        get
        {
            var config = GameConfig.Current;
            if (!string.IsNullOrWhiteSpace(config.PingHost))
            {
                return config.PingHost.Trim();
            }
            return Uri.TryCreate(config.ApiUrl, UriKind.Absolute, out var origin) ? origin.Host : "";
        }
    }

    /// <summary>The bars for a round trip in milliseconds.</summary>
    public static int BarsFor(long milliseconds) =>
        milliseconds < GOOD_PING ? 3 : milliseconds < MEDIUM_PING ? 2 : milliseconds < BAD_PING ? 1 : 0;

    protected override void OnEnable() => ToastControl.PingServer = PingServer;

    protected override void OnDisable()
    {
        if (ToastControl.PingServer?.Target == this)
        {
            ToastControl.PingServer = null;
        }
    }

    protected override void Start() => PingServer();

    /// <summary>Pings now and then every interval; a cycle already running starts over, so a press of "check again" answers at once.</summary>
    public void PingServer()
    {
        StopRoutine(_cycle);
        _cycle = StartRoutine(Cycle());
    }

    /// <summary>Shows the first <paramref name="bars"/> bar images in the colour of that count and hides the rest.</summary>
    public void UpdatePingLine(int bars)
    {
        var colour = pingColors.Length == 0 ? Color.White : pingColors[Math.Clamp(bars, 0, pingColors.Length - 1)];
        for (var i = 0; i < pingLines.Count; i++)
        {
            var line = pingLines[i];
            var shown = i < bars;
            line.Node.SetActive(shown);
            if (shown)
            {
                line.Color = colour;
            }
        }
    }

    /// <summary>Takes the weak-connection alert away once the connection has recovered.</summary>
    public void HidePingAlert()
    {
        if (!isBadPing)
        {
            return;
        }
        ToastControl.Instance?.CheckPingAlert(false);
        isBadPing = false;
        RaceChannelHooks.Current.Focused?.Invoke();
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            var echo = new PendingEcho();
            _ = Send(Probe, PingTarget, echo, Host.MainThread);
            yield return Wait.Until(() => echo.IsDone);
            Show(echo.Milliseconds);
            yield return Wait.Realtime(INTERVAL);
        }
    }

    // The echo completes on whatever thread the system picks; its result is handed to the main
    // thread, where the cycle is waiting for it.
    private static async Task Send(IPingProbe probe, string host, PendingEcho echo, MainThreadQueue main)
    {
        long milliseconds;
        try
        {
            milliseconds = await probe.PingAsync(host, PingTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            milliseconds = -1;
        }
        main.Post(() => echo.Complete(milliseconds));
    }

    private void Show(long milliseconds)
    {
        if (milliseconds < 0)
        {
            Log.Write("Ping: Failed");
            return;
        }
        currentPing = milliseconds / 1000f;
        pingCount++;
        var bars = BarsFor(milliseconds);
        if (bars > 0)
        {
            HidePingAlert();
        }
        else
        {
            isBadPing = true;
        }
        UpdatePingLine(bars);
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Ping: {0} ms", milliseconds));
    }

    private sealed class PendingEcho
    {
        public bool IsDone { get; private set; }

        public long Milliseconds { get; private set; }

        public void Complete(long milliseconds)
        {
            Milliseconds = milliseconds;
            IsDone = true;
        }
    }
}
