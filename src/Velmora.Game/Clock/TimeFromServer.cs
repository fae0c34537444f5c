using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Api;
using Velmora.Game.Shell;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Clock;

/// <summary>
/// The server's clock: asked once per run, then "now" is the server's time plus the time elapsed
/// on the device since the answer came. Competition times are server times, so a phone whose clock
/// is off still starts them on time.
/// </summary>
public sealed class TimeFromServer : PersistentSingleton<TimeFromServer>
{
    public const string GET_TIME_END_POINT = ApiRoutes.GetTime;
    public const double WarnAboveSeconds = 40;
    public const string WrongClockText =
        "Таны гар утасны цаг буруу тохируулагдсан байна. Үүний улмаас тэмцээнд орохгүй байх, тэмцээн эхлэх мэдэгдэл буруу ирж болно. Цагаа зөв тохируулаад тоглоомоо гаргаж оруулна уу.";

    public DateTime dateTimeOffset;
    public DateTime TIME_WHEN_GET_TIME;
    public bool isTimeGetted;
    public readonly List<Action> invokeWhenTimeGetted = [];

    protected override void OnFirstAwake() => GetTime();

    public void GetTime() =>
        NetworkRequest.Instance?.Request(GET_TIME_END_POINT, null, GetTimeSuccess, _ => Schedule(nameof(GetTime), 1.0, GetTime), false, NetworkRequest.DefaultTimeOut);

    public void GetTimeSuccess(string data)
    {
        isTimeGetted = true;
        Log.Write("GetTimeSuccess: " + data);
        var answer = WireJson.TryDeserialize<TimeResponce>(data);
        dateTimeOffset = long.TryParse(answer?.Time, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime
            : Time.UtcNow;
        TIME_WHEN_GET_TIME = Time.UtcNow;
        var waiting = invokeWhenTimeGetted.ToArray();
        invokeWhenTimeGetted.Clear();
        foreach (var action in waiting)
        {
            action();
        }
        var diff = Math.Abs((Time.UtcNow - GetNowUTC()).TotalSeconds);
        Log.Write("Time difference: " + diff.ToString(CultureInfo.InvariantCulture));
        if (diff > WarnAboveSeconds && NetworkRequest.IsReleased)
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(WrongClockText, true);
        }
    }

    /// <summary>Server time (UTC); the device's own clock until the server has answered.</summary>
    public DateTime GetNowUTC() => isTimeGetted ? dateTimeOffset + (Time.UtcNow - TIME_WHEN_GET_TIME) : Time.UtcNow;

    /// <summary>
    /// Runs <paramref name="then"/> now when the time is known, otherwise asks for it at once and
    /// runs it on the answer; a failed ask (after its usual alert) calls <paramref name="failed"/>
    /// instead. Unlike <see cref="OnGetTimeDone"/> the caller hears of a failure, so a player who
    /// pressed a button is not left waiting on the quiet retries.
    /// </summary>
    public void GetTimeThen(Action then, Action<int> failed)
    {
        if (isTimeGetted || NetworkRequest.Instance is not { } network)
        {
            then();
            return;
        }
        network.Request(GET_TIME_END_POINT, null, data =>
        {
            // The ask made at start may have answered first.
            if (!isTimeGetted)
            {
                GetTimeSuccess(data);
            }
            then();
        }, failed, false, NetworkRequest.DefaultTimeOut);
    }

    /// <summary>Runs <paramref name="action"/> now when the time is known, otherwise right after it arrives.</summary>
    public void OnGetTimeDone(Action action)
    {
        if (isTimeGetted)
        {
            action();
            return;
        }
        invokeWhenTimeGetted.Add(action);
    }
}
