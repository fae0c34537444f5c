using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;

namespace Velmora.Server.Tests.Presence;

/// <summary>A signed-in guest: the account and the bearer token its client connects with.</summary>
internal sealed record Player(long Id, string Token, string Name, string DeviceId)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A whole backend on the fixed ports of one loopback address (API on 3000, presence on 3007, a
/// game server on 4001), on a clock the test steps. Pings are pushed out of reach, so stepping the
/// clock by minutes never times a client out.
/// </summary>
internal sealed class PresenceBackend : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2031, 5, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-presence-").FullName;
    private readonly string _host;

    private PresenceBackend(string host, Dictionary<string, string?>? extra)
    {
        _host = host;
        var values = new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = TestBackend.Key,
            ["Data:Dir"] = _dir,
            ["Api:MinVersion"] = "1.0",
            ["Sockets:PingIntervalSeconds"] = "86400",
            ["Sockets:PingTimeoutSeconds"] = "86400",
            ["Sockets:ConnectTimeoutSeconds"] = "86400",
        };
        foreach (var (k, v) in extra ?? [])
        {
            values[k] = v;
        }
        Server = BackendServer.Create("http://" + host + ":3000", new ConfigurationBuilder().AddInMemoryCollection(values).Build(), clock: Clock);
    }

    public FakeTimeProvider Clock { get; } = new(Start);

    public BackendServer Server { get; }

    public HttpClient Http { get; } = new();

    public Uri PresenceUri(string? token) =>
        new("ws://" + _host + ":3007/socket.io/?EIO=4&transport=websocket" + (token is null ? "" : "&token=" + Uri.EscapeDataString(token)));

    public string GameServer(int port = 4001) => _host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public LobbyDirectory Lobbies => Server.Services.GetRequiredService<LobbyDirectory>();

    public T Service<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    public static async Task<PresenceBackend> StartAsync(string host, Dictionary<string, string?>? extra = null)
    {
        var backend = new PresenceBackend(host, extra);
        await backend.Server.StartAsync();
        return backend;
    }

    /// <summary>A new guest, or the given one signed in again (which replaces its earlier token).</summary>
    public async Task<Player> SignInAsync(Player? again = null)
    {
        var claims = again is null
            ? new (string, object?)[] { ("user_id", "") }
            : [("user_id", again.IdText), ("device_id", again.DeviceId)];
        var token = TestBackend.SignIssued(Clock.GetUtcNow().ToUnixTimeSeconds(), claims);
        using var request = new HttpRequestMessage(HttpMethod.Post, "http://" + _host + ":3000/auth/guestAuth")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("loginToken", token)]),
        };
        request.Headers.Add("version", "1.0");
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        var data = JsonNode.Parse(body)!["data"]!;
        return new Player(
            long.Parse(data["userId"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture),
            data["token"]!.GetValue<string>(),
            data["username"]!.GetValue<string>(),
            again?.DeviceId ?? data["deviceId"]!.GetValue<string>());
    }

    /// <summary>A main socket of <paramref name="player"/>, once the server has said "register".</summary>
    public async Task<PresenceClient> ConnectAsync(Player player)
    {
        var client = await PresenceClient.OpenAsync(PresenceUri(player.Token));
        Assert.StartsWith("40{", client.ConnectReply, StringComparison.Ordinal);
        await client.NextAsync("register");
        return client;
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
