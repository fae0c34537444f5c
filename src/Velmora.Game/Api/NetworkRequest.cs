using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;

namespace Velmora.Game.Api;

/// <summary>
/// The one client of the game backend's HTTP API. It picks the API origin (asking the built-in
/// default for the production host), sends each call as a form POST with the bearer token and the
/// app version, reads the answer envelope and turns a failing code into its alert and the failure
/// callback. Exchanges go through the host's API transport and run off the main thread; their
/// callbacks come back through the main-thread queue, so game state is only ever touched there,
/// and a call that has waited its time-out on the game's clock is given up. It also keeps the
/// cache of other players' names and pictures.
/// </summary>
public sealed partial class NetworkRequest : PersistentSingleton<NetworkRequest>
{
    public const string PROD_URL_KEY = LocalKeys.PROD_URL_KEY;
    public const string GET_PROD_URL_END_POINT = ApiRoutes.GetProdUrl;
    public const int DefaultTimeOut = 15;
    public const int ApiPort = 3000;

    /// <summary>The API origin in use: scheme, host and port, no trailing slash.</summary>
    public string serverUrl = "";

    public readonly Dictionary<string, PlayerCache> playerCaches = new(StringComparer.Ordinal);

    /// <summary>The built-in avatar pictures, from index 0 (scene data).</summary>
    public Sprite[] localProSprites = [];

    /// <summary>The picture for a reference that names nothing usable (scene data).</summary>
    public Sprite? defaultNone;

    /// <summary>The player's own picture once loaded.</summary>
    public Sprite? cacheProimg;

    /// <summary>The built-in default API origin (a setting).</summary>
    public static string DEFAULT_PROD_SERVER_URL => GameConfig.Current.ApiUrl.TrimEnd('/');

    /// <summary>The origin found by the discovery ("" when none was stored).</summary>
    public static string PROD_URL => PrefsCont.GetString(PROD_URL_KEY, "");

    public static bool IsReleased => PROD_URL == DEFAULT_PROD_SERVER_URL;

    protected override void OnFirstAwake()
    {
        if (PROD_URL == DEFAULT_PROD_SERVER_URL)
        {
            serverUrl = PROD_URL;
            return;
        }
        serverUrl = DEFAULT_PROD_SERVER_URL;
        GetProdServerUrl();
    }

    public void GetProdServerUrl() =>
        Request(DEFAULT_PROD_SERVER_URL, GET_PROD_URL_END_POINT, [new RequestFeilds("version", Application.Version)], GetProdUrlSuccess, GetProdUrlFailed, false, DefaultTimeOut);

    public void GetProdUrlSuccess(string data)
    {
        // A JSON string: drop its quotes. An empty host (or none) keeps the default origin.
        var host = data.Length >= 2 ? data[1..^1] : "";
        if (host.Length == 0 || data == "null")
        {
            return;
        }
        SaveProdUrl("http://" + host + ":" + ApiPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void GetProdUrlFailed(int code)
    {
        Log.Write("Get prod failed: " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Schedule(nameof(GetProdServerUrl), 1.0, GetProdServerUrl);
    }

    public void SaveProdUrl(string url)
    {
        serverUrl = url;
        PrefsCont.SetString(PROD_URL_KEY, url);
    }

    /// <summary>Sends a call to the origin in use.</summary>
    public void Request(string endpoint, RequestFeilds[]? fields, Action<string>? onSuccess, Action<int>? onFailure, bool withToken, int timeOut) =>
        Request(serverUrl, endpoint, fields, onSuccess, onFailure, withToken, timeOut);

    /// <summary>
    /// Sends a call to the origin in use, like <see cref="Request(string, RequestFeilds[], Action{string}, Action{int}, bool, int)"/>,
    /// and also hands every failure to <paramref name="onFailureData"/> with the answer's data text
    /// ("" when there was no envelope). Some refusals carry what the caller needs to recover (the
    /// account's own values); <paramref name="onFailureData"/> raises no alert of its own, so a
    /// caller that wants none passes no <paramref name="onFailure"/>.
    /// </summary>
    public void RequestWithFailureData(string endpoint, RequestFeilds[]? fields, Action<string>? onSuccess, Action<int>? onFailure, Action<int, string> onFailureData, bool withToken, int timeOut) =>
        Request(serverUrl, endpoint, fields, onSuccess, onFailure, withToken, timeOut, onFailureData, retried: false);

    /// <summary>Sends a call to another origin (the admin console's). Returns at once; the callbacks run on the main thread.</summary>
    public void Request(string server_url, string endpoint, RequestFeilds[]? fields, Action<string>? onSuccess, Action<int>? onFailure, bool withToken, int timeOut) =>
        Request(server_url, endpoint, fields, onSuccess, onFailure, withToken, timeOut, null, retried: false);

    private void Request(string server_url, string endpoint, RequestFeilds[]? fields, Action<string>? onSuccess, Action<int>? onFailure, bool withToken, int timeOut, Action<int, string>? onFailureData, bool retried)
    {
        var url = server_url + endpoint;
        var form = (fields ?? []).Select(f => KeyValuePair.Create(f.title, f.value)).ToArray();
        Log.Write("Request: " + url + ", ");
        var headers = new List<KeyValuePair<string, string>>(2);
        if (withToken)
        {
            headers.Add(KeyValuePair.Create("authorization", "Bearer " + GameData.AUTHENT.TOKEN));
        }
        headers.Add(KeyValuePair.Create("version", Application.Version));
        Send(timeOut, cancel => Transport.PostFormAsync(url, form, headers, cancel),
            answer => Completed(answer.IsSuccess ? System.Text.Encoding.UTF8.GetString(answer.Body) : null, onSuccess, onFailure, onFailureData,
                new NoConnection(new FailedCall(url, onSuccess, onFailure), () => Request(server_url, endpoint, fields, onSuccess, onFailure, withToken, timeOut, onFailureData, retried: true), retried)));
    }

    /// <summary>Exchanges sent whose callbacks have not run yet (all of them, calls and plain fetches).</summary>
    public int PendingCalls => _calls.Count;

    /// <summary>
    /// Where the calls go: the transport the host was given, else a live one of this client's own.
    /// Taken on first use, so a transport set on the host before boot is the one used.
    /// </summary>
    public IApiTransport Transport
    {
        get
        {
            if (_transport is null)
            {
                _transport = Host.Services.Find<IApiTransport>();
                if (_transport is null)
                {
                    _ownTransport = new HttpApiTransport();
                    _transport = _ownTransport;
                }
            }
            return _transport;
        }
    }

    private readonly List<PendingCall> _calls = [];
    private IApiTransport? _transport;
    private HttpApiTransport? _ownTransport;

    /// <summary>
    /// Starts one exchange. Its answer reaches <paramref name="done"/> through the main-thread queue
    /// of this game's host; if <paramref name="timeOut"/> seconds of the game's clock go by first,
    /// the exchange is given up and <paramref name="done"/> hears <see cref="ApiAnswer.None"/>.
    /// </summary>
    private void Send(double timeOut, Func<CancellationToken, Task<ApiAnswer>> exchange, Action<ApiAnswer> done)
    {
        var call = new PendingCall(Host.Time.RealtimeSinceStartup + timeOut, done);
        _calls.Add(call);
        var activity = NetworkActivity.Of(Host);
        activity.Begin();
        _ = Exchange(call, exchange, Host.MainThread, activity);
    }

    private async Task Exchange(PendingCall call, Func<CancellationToken, Task<ApiAnswer>> exchange, MainThreadQueue queue, NetworkActivity activity)
    {
        ApiAnswer answer;
        try
        {
            answer = await exchange(call.Cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A transport that throws has failed the exchange like one that could not connect.
            answer = ApiAnswer.None;
        }
        // Posted before the activity ends, so a driver that saw the wire go quiet finds the answer queued.
        queue.Post(() => Answered(call, answer));
        activity.End();
    }

    private void Answered(PendingCall call, ApiAnswer answer)
    {
        // The transport is done with the token now, whether or not the call had timed out.
        call.Cancel.Dispose();
        if (_calls.Remove(call))
        {
            call.Done(answer);
        }
    }

    /// <summary>
    /// Gives up the calls whose time is out. Real time rather than scaled: a sign-in stops scaled
    /// time while its own calls are out, and they must still time out.
    /// </summary>
    protected override void Update()
    {
        if (_calls.Count == 0)
        {
            return;
        }
        var now = Host.Time.RealtimeSinceStartup;
        foreach (var call in _calls.Where(c => c.Deadline <= now).ToArray())
        {
            _calls.Remove(call);
            call.Cancel.Cancel();
            call.Done(ApiAnswer.None);
        }
    }

    protected override void OnDestroy() => _ownTransport?.Dispose();

    private sealed class PendingCall(double deadline, Action<ApiAnswer> done)
    {
        public double Deadline { get; } = deadline;
        public Action<ApiAnswer> Done { get; } = done;
        public CancellationTokenSource Cancel { get; } = new();
    }

    /// <summary>A call, as the no-internet alert tells one from another: the same address and callbacks are the same call.</summary>
    private readonly record struct FailedCall(string Url, Action<string>? OnSuccess, Action<int>? OnFailure);

    /// <summary>What the no-internet alert needs of a call: which it is, how to send it again, and whether it was sent again.</summary>
    private sealed record NoConnection(FailedCall Call, Action Retry, bool Retried);

    private void Completed(string? body, Action<string>? onSuccess, Action<int>? onFailure, Action<int, string>? onFailureData, NoConnection? again = null)
    {
        var code = body is null ? null : ReadCode(body);
        if (code is null)
        {
            // No answer, a failing HTTP status, or a body without an envelope: the exchange failed.
            onFailure?.Invoke((int)ResponseCodes.ERROR_CONNECTING_SERVER);
            Log.Write("Error connecting to the server: " + ResponseCodes.ERROR_CONNECTING_SERVER);
            if (onFailure is not null)
            {
                ToastControl.Instance?.CheckInternetAlert(again?.Call, again?.Retry, again?.Retried == true);
            }
            onFailureData?.Invoke((int)ResponseCodes.ERROR_CONNECTING_SERVER, "");
            return;
        }
        if (again?.Retried == true)
        {
            ToastControl.Instance?.ConnectionBack();
        }
        if (code == 0)
        {
            if (onSuccess is not null)
            {
                onSuccess(DataText(body!));
            }
            return;
        }
        if (onFailure is not null)
        {
            ToastControl.Instance?.ShowAlertByRc(code.Value);
            onFailure(code.Value);
        }
        onFailureData?.Invoke(code.Value, DataText(body!));
    }

    /// <summary>The raw JSON of the envelope's "data" member, which the server always puts last.</summary>
    public static string DataText(string body) => ApiEnvelope.DataText(body);

    // A code that is not a whole number (text, a fraction) makes the body no envelope, as a missing one does.
    private static int? ReadCode(string body) => ApiEnvelope.ReadCode(body);

    /// <summary>A plain GET through the same transport (pictures, the Graph API); null when it failed.</summary>
    public void Get(string url, Action<byte[]?> done) =>
        Send(DefaultTimeOut, cancel => Transport.GetAsync(url, cancel), answer => done(answer.IsSuccess ? answer.Body : null));

    /// <summary>A plain form POST through the same transport (the sign-in provider); null when it failed.</summary>
    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<byte[]?> done)
    {
        var form = fields.ToArray();
        Send(DefaultTimeOut, cancel => Transport.PostFormAsync(url, form, [], cancel), answer => done(answer.IsSuccess ? answer.Body : null));
    }

    /// <summary>The Graph API's address: the setting, or the development provider beside the origin in use.</summary>
    public string GraphUrl => GameConfig.Current.GraphUrl.Length > 0 ? GameConfig.Current.GraphUrl : serverUrl + "/identity/graph";

    /// <summary>The sign-in provider's address: the setting, or the development provider beside the origin in use.</summary>
    public string SocialUrl => GameConfig.Current.SocialUrl.Length > 0 ? GameConfig.Current.SocialUrl : serverUrl + "/identity";
}
