using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

/// <summary>A backend on a free loopback port with its own data folder, and a plain HTTP client for it.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string Key = "test-signing-key-0123456789ab";

    private readonly string _dir;
    private readonly bool _ownsDir;
    private readonly TimeProvider? _clock;
    private readonly List<string> _log = [];
    private bool _started;

    /// <param name="dataDir">An earlier backend's data folder, to start again on its database (the caller keeps the folder).</param>
    /// <param name="clock">The backend's clock; the machine's unless given.</param>
    public TestBackend(Dictionary<string, string?>? extra = null, string? dataDir = null, TimeProvider? clock = null)
    {
        _clock = clock;
        _ownsDir = dataDir is null;
        _dir = dataDir ?? Directory.CreateTempSubdirectory("velmora-server-").FullName;
        var values = new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = Key,
            ["Data:Dir"] = _dir,
            ["Api:MinVersion"] = "1.0",
            ["Api:ProdHost"] = "192.0.2.7",
        };
        foreach (var (k, v) in extra ?? [])
        {
            values[k] = v;
        }
        Server = BackendServer.Create("http://127.0.0.1:0", new ConfigurationBuilder().AddInMemoryCollection(values).Build(), Log, clock);
    }

    public BackendServer Server { get; }

    public HttpClient Http { get; } = new();

    public string DataDir => _dir;

    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    public string Url => Server.Urls.Single();

    private void Log(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    public async Task<TestBackend> Started()
    {
        if (!_started)
        {
            await Server.StartAsync();
            _started = true;
        }
        return this;
    }

    /// <summary>A form POST as the game sends it; returns the raw body and its parsed envelope.</summary>
    public async Task<(string Body, JsonObject Envelope)> Post(string route, (string, string)[]? fields = null, string? bearer = null, string? version = "1.0")
    {
        await Started();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + route)
        {
            Content = new FormUrlEncodedContent((fields ?? []).Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (version is not null)
        {
            request.Headers.Add("version", version);
        }
        using var response = await Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        return (body, (JsonObject)JsonNode.Parse(body)!);
    }

    public async Task<int> Code(string route, (string, string)[]? fields = null, string? bearer = null, string? version = "1.0") =>
        (await Post(route, fields, bearer, version)).Envelope["code"]!.GetValue<int>();

    public async Task<JsonObject> Data(string route, (string, string)[]? fields = null, string? bearer = null)
    {
        var (body, envelope) = await Post(route, fields, bearer);
        Assert.True(envelope["code"]!.GetValue<int>() == 0, body);
        return envelope["data"]!.AsObject();
    }

    /// <summary>A signed request token with the claims in the given order and the current time as "iat" last, as the game writes it.</summary>
    public static string Sign(string key, params (string Name, object? Value)[] claims) => SignIssued(key, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), claims);

    public static string Sign(params (string Name, object? Value)[] claims) => Sign(Key, claims);

    /// <summary>A signed request token with the given "iat" (Unix seconds) last, or none when it is null.</summary>
    public static string SignIssued(long? issuedAt, params (string Name, object? Value)[] claims) => SignIssued(Key, issuedAt, claims);

    public static string SignIssued(string key, long? issuedAt, params (string Name, object? Value)[] claims)
    {
        var payload = new JsonObject();
        foreach (var (name, value) in claims)
        {
            payload[name] = value is null ? null : JsonValue.Create(value);
        }
        if (issuedAt is { } iat)
        {
            payload["iat"] = iat;
        }
        return SignPayload(key, Encoding.UTF8.GetBytes(payload.ToJsonString()));
    }

    /// <summary>Signs exactly these payload bytes, for tokens no JSON writer would produce.</summary>
    public static string SignPayload(string key, byte[] payload)
    {
        var head = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + Base64Url(payload);
        return head + "." + Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(head)));
    }

    public static string Base64Url(byte[] bytes) => Protocol.Tokens.RequestTokenWriter.Base64Url(bytes);

    /// <summary>A guest sign-in whose token is signed now by the backend's clock.</summary>
    public async Task<JsonObject> GuestSignIn(string userId = "", string? deviceId = null) =>
        await Data("/auth/guestAuth", [("loginToken", SignIssued((_clock?.GetUtcNow() ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds(), ("user_id", userId), ("device_id", deviceId)))]);

    /// <summary>One of the backend's own services, as a feature beside the routes would use it.</summary>
    public T Service<T>() where T : notnull => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<T>(Server.Services);

    /// <summary>The secret the provider helpers claim and sign in with unless told another.</summary>
    public const string Secret = "test-secret";

    /// <summary>Signs in to the development Facebook stand-in: (access token, fb id).</summary>
    public async Task<(string Token, string Id)> FacebookProvider(string name, string secret = Secret)
    {
        await Started();
        using var response = await Http.PostAsync(Url + "/identity/fb/login", new FormUrlEncodedContent([KeyValuePair.Create("name", name), KeyValuePair.Create("secret", secret)]));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        var o = JsonNode.Parse(text)!;
        return (o["access_token"]!.GetValue<string>(), o["user_id"]!.GetValue<string>());
    }

    public async Task<(string AppleId, string IdToken)> AppleProvider(string name, string secret = Secret)
    {
        await Started();
        using var response = await Http.PostAsync(Url + "/identity/apple/login", new FormUrlEncodedContent([KeyValuePair.Create("name", name), KeyValuePair.Create("secret", secret)]));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        var o = JsonNode.Parse(text)!;
        return (o["user"]!.GetValue<string>(), o["identityToken"]!.GetValue<string>());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!_ownsDir)
        {
            return;
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class JsonText
{
    /// <summary>The names of an object's members in the order the text has them.</summary>
    public static string[] MemberOrder(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return [.. doc.RootElement.EnumerateObject().Select(p => p.Name)];
    }
}
