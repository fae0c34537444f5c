using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;

namespace Velmora.Game.Api;

/// <summary>
/// The one client of the game backend's HTTP API. It picks the API origin (asking the built-in
/// default for the production host), sends each call as a form POST with the bearer token and the
/// app version, reads the answer envelope and turns a failing code into its alert and the failure
/// callback. Exchanges run off the main thread; their callbacks come back through the main-thread
/// queue, so game state is only ever touched there. It also keeps the cache of other players'
/// names and pictures.
/// </summary>
public sealed partial class NetworkRequest : PersistentSingleton<NetworkRequest>
{
    public const string PROD_URL_KEY = LocalKeys.PROD_URL_KEY;
    public const string GET_PROD_URL_END_POINT = ApiRoutes.GetProdUrl;
    public const int DefaultTimeOut = 15;
    public const int ApiPort = 3000;

    // One client for the whole process: connections are pooled and reused across calls.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeOut),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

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

    /// <summary>Sends a call to another origin (the admin console's). Returns at once; the callbacks run on the main thread.</summary>
    public void Request(string server_url, string endpoint, RequestFeilds[]? fields, Action<string>? onSuccess, Action<int>? onFailure, bool withToken, int timeOut)
    {
        var url = server_url + endpoint;
        var message = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent((fields ?? []).Select(f => KeyValuePair.Create(f.title, f.value))),
        };
        Log.Write("Request: " + url + ", ");
        if (withToken)
        {
            message.Headers.TryAddWithoutValidation("authorization", "Bearer " + GameData.AUTHENT.TOKEN);
        }
        message.Headers.TryAddWithoutValidation("version", Application.Version);
        var queue = Host.MainThread;
        PendingCalls++;
        _ = Exchange(message, timeOut).ContinueWith(t => queue.Post(() => Finish(() => Completed(t.Result, onSuccess, onFailure))), TaskScheduler.Default);
    }

    /// <summary>Exchanges sent whose callbacks have not run yet (all of them, calls and plain fetches).</summary>
    public int PendingCalls { get; private set; }

    private void Finish(Action callbacks)
    {
        PendingCalls--;
        callbacks();
    }

    private static async Task<string?> Exchange(HttpRequestMessage message, int timeOut) =>
        await Fetch(message, timeOut).ConfigureAwait(false) is { } body ? System.Text.Encoding.UTF8.GetString(body) : null;

    private void Completed(string? body, Action<string>? onSuccess, Action<int>? onFailure)
    {
        var code = body is null ? null : ReadCode(body);
        if (code is null)
        {
            // No answer, a failing HTTP status, or a body without an envelope: the exchange failed.
            onFailure?.Invoke((int)ResponseCodes.ERROR_CONNECTING_SERVER);
            Log.Write("Error connecting to the server: " + ResponseCodes.ERROR_CONNECTING_SERVER);
            if (onFailure is not null)
            {
                ToastControl.Instance?.CheckInternetAlert();
            }
            return;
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
    }

    /// <summary>The raw JSON of the envelope's "data" member, which the server always puts last.</summary>
    public static string DataText(string body) => ApiEnvelope.DataText(body);

    // A code that is not a whole number (text, a fraction) makes the body no envelope, as a missing one does.
    private static int? ReadCode(string body) => ApiEnvelope.ReadCode(body);

    /// <summary>A plain GET through the same client (pictures, the Graph API); null when it failed.</summary>
    public void Get(string url, Action<byte[]?> done)
    {
        var queue = Host.MainThread;
        PendingCalls++;
        _ = Fetch(new HttpRequestMessage(HttpMethod.Get, url), DefaultTimeOut).ContinueWith(t => queue.Post(() => Finish(() => done(t.Result))), TaskScheduler.Default);
    }

    /// <summary>A plain form POST through the same client (the sign-in provider); null when it failed.</summary>
    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<byte[]?> done)
    {
        var queue = Host.MainThread;
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
        PendingCalls++;
        _ = Fetch(message, DefaultTimeOut).ContinueWith(t => queue.Post(() => Finish(() => done(t.Result))), TaskScheduler.Default);
    }

    /// <summary>One exchange within the time-out; null for no answer or a failing HTTP status.</summary>
    private static async Task<byte[]?> Fetch(HttpRequestMessage message, int timeOut)
    {
        using (message)
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeOut)))
        {
            try
            {
                using var response = await s_http.SendAsync(message, limit.Token).ConfigureAwait(false);
                return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false) : null;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return null;
            }
        }
    }

    /// <summary>The Graph API's address: the setting, or the development provider beside the origin in use.</summary>
    public string GraphUrl => GameConfig.Current.GraphUrl.Length > 0 ? GameConfig.Current.GraphUrl : serverUrl + "/identity/graph";

    /// <summary>The sign-in provider's address: the setting, or the development provider beside the origin in use.</summary>
    public string SocialUrl => GameConfig.Current.SocialUrl.Length > 0 ? GameConfig.Current.SocialUrl : serverUrl + "/identity";
}
