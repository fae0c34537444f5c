using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Lobby;
using Velmora.Server.Accounts;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;
using Velmora.Server.Races;

namespace Velmora.Server.Tests.GameServers;

/// <summary>
/// A whole backend on the fixed ports of one loopback address, so its game server is that address's
/// port 4001 as clients are told it, on a clock the test steps by hand.
/// </summary>
internal sealed class LobbyTestBackend : IAsyncDisposable
{
    public const int RaceGameType = 16;

    private readonly string _dir;
    private readonly bool _ownsDir;
    private readonly HttpClient _http = new();

    private LobbyTestBackend(string address, FakeTimeProvider clock, Dictionary<string, string?>? extra, string? dataDir)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? System.IO.Directory.CreateTempSubdirectory("velmora-lobby-").FullName;
        Address = address;
        Clock = clock;
        var values = new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = TestBackend.Key,
            ["Data:Dir"] = _dir,
            ["Api:MinVersion"] = "1.0",
            ["Matchmaking:FindSeconds"] = "10",
            ["Matchmaking:Seats"] = "3",
            ["Race:ReadySeconds"] = "8",
            // The tests jump the clock by minutes at a time; the sockets' heartbeat would take that for a client gone.
            ["Sockets:PingIntervalSeconds"] = "86400",
        };
        foreach (var (k, v) in extra ?? [])
        {
            values[k] = v;
        }
        Server = BackendServer.Create("http://" + address + ":3000", new ConfigurationBuilder().AddInMemoryCollection(values).Build(), clock: clock);
    }

    public string Address { get; }

    public FakeTimeProvider Clock { get; }

    public BackendServer Server { get; }

    public string GameServerUrl => "http://" + Address + ":4001";

    public LobbyDirectory Directory => Server.Services.GetRequiredService<LobbyDirectory>();

    public RaceOptions Race => Server.Services.GetRequiredService<RaceOptions>();

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string DataDir => _dir;

    /// <param name="dataDir">An earlier backend's data folder, to start again on its database (the caller keeps the folder).</param>
    public static async Task<LobbyTestBackend> StartAsync(string address, Dictionary<string, string?>? extra = null, string? dataDir = null)
    {
        // Years from the machine's clock: a part that reads the machine's time would be caught out.
        var backend = new LobbyTestBackend(address, new FakeTimeProvider(new DateTimeOffset(2031, 5, 1, 8, 0, 0, TimeSpan.Zero)), extra, dataDir);
        await backend.Server.StartAsync();
        return backend;
    }

    /// <summary>A new guest account: its user id and bearer token.</summary>
    public async Task<(string UserId, string Token)> GuestAsync()
    {
        var loginToken = TestBackend.SignIssued(Clock.GetUtcNow().ToUnixTimeSeconds(), ("user_id", ""), ("device_id", Guid.NewGuid().ToString("N")));
        using var request = new HttpRequestMessage(HttpMethod.Post, "http://" + Address + ":3000/auth/guestAuth")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("loginToken", loginToken)]),
        };
        request.Headers.Add("version", "1.0");
        using var response = await _http.SendAsync(request);
        var envelope = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        var data = envelope["data"]!;
        return (data["userId"]!.GetValue<string>(), data["token"]!.GetValue<string>());
    }

    /// <summary>An API call with the bearer token: the envelope's code and data.</summary>
    public async Task<(int Code, JsonNode? Data)> ApiAsync(string route, string token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "http://" + Address + ":3000" + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("version", "1.0");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        var envelope = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (envelope["code"]!.GetValue<int>(), envelope["data"]);
    }

    /// <summary>The main socket's address, with a token.</summary>
    public Uri PresenceUri(string token) =>
        new("ws://" + Address + ":3007/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(token));

    public T Service<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    /// <summary>A random lobby seat as the matchmaker hands it out, on game server <paramref name="server"/>.</summary>
    public Task<LobbyRow> SeatAsync(int server = 0, int gameType = RaceGameType, LobbyType type = LobbyType.FREE) =>
        Directory.TakeSeatAsync(gameType, type, Race.Seats, Race.JoinWindow, server);

    public async Task<Protocol.Records.Horse> FirstHorseAsync(string userId) =>
        (await Server.Services.GetRequiredService<AccountStore>().HorsesAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture)))![0];

    /// <summary>A client with a signed-in guest, connected and registered.</summary>
    public async Task<LobbyTestClient> PlayerAsync(JoinType joinType = JoinType.JOIN_RANDOM, JoinPlayerInfo? info = null)
    {
        var (userId, token) = await GuestAsync();
        return await ConnectAsync(userId, token, joinType, info);
    }

    /// <summary>Another socket of a player already signed in, connected and registered.</summary>
    public async Task<LobbyTestClient> ConnectAsync(string userId, string token, JoinType joinType = JoinType.RECONNECT, JoinPlayerInfo? info = null)
    {
        var client = new LobbyTestClient(GameServerUrl, token, joinType, info ?? new JoinPlayerInfo { Id = userId }, userId);
        await client.ConnectAsync();
        await client.Next("register");
        return client;
    }

    /// <summary>A connected client that joined a random lobby and saw its confirmation.</summary>
    public async Task<LobbyTestClient> JoinedAsync(LobbyRow row)
    {
        var client = await PlayerAsync();
        await client.EmitAsync("joinRandomLobby", new JoinData { LobbyId = row.Id, GameType = row.GameType, LobbyType = (int)row.LobbyType });
        await client.Next("joinedLobby");
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!_ownsDir)
        {
            return;
        }
        try
        {
            System.IO.Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
