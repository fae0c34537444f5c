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

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-server-").FullName;
    private readonly List<string> _log = [];
    private bool _started;

    public TestBackend(Dictionary<string, string?>? extra = null)
    {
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
        Server = BackendServer.Create("http://127.0.0.1:0", new ConfigurationBuilder().AddInMemoryCollection(values).Build(), Log);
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

    /// <summary>A signed request token with the claims in the given order.</summary>
    public static string Sign(string key, params (string Name, object? Value)[] claims)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var payload = new JsonObject();
        foreach (var (name, value) in claims)
        {
            payload[name] = value is null ? null : JsonValue.Create(value);
        }
        var head = B64(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + B64(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return head + "." + B64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(head)));
    }

    public static string Sign(params (string Name, object? Value)[] claims) => Sign(Key, claims);

    public async Task<JsonObject> GuestSignIn(string userId = "", string? deviceId = null) =>
        await Data("/auth/guestAuth", [("loginToken", Sign(("user_id", userId), ("device_id", deviceId)))]);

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
