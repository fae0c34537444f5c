/*
 * Runs a whole BackendServer for tests, over a temporary data directory and a clock that moves
 * only when told to. Requests reach it as real HTTP form posts, while Account and Execute open the
 * same database file beside it to read or change rows directly. StartAsync has to come before
 * NewGuest or Post, which need the server listening, and DisposeAsync stops the server before it
 * removes the directory.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Data;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests.Redeem;

/// <summary>A backend on its own loopback address with a manual clock, and guests to call it as.</summary>
internal sealed class RedeemBackend : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2031, 5, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly HttpClient _http = new();

    public RedeemBackend(string address, Dictionary<string, string?>? extra = null)
    {
        Dir = Directory.CreateTempSubdirectory("velmora-redeem-").FullName;
        var values = new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = TestBackend.Key,
            ["Data:Dir"] = Dir,
            ["Api:MinVersion"] = "1.0",
        };
        // Applied after the defaults, so a test's own setting replaces one with the same key.
        foreach (var (k, v) in extra ?? [])
        {
            values[k] = v;
        }
        Settings = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        // Port 0 lets the system pick a free port; Post reads the real one from Server.Urls. Clock
        // is already set here, as property initialisers run before the constructor's body.
        Server = BackendServer.Create("http://" + address + ":0", Settings, _ => { }, Clock);
    }

    public FakeTimeProvider Clock { get; } = new(Start);

    public string Dir { get; }

    public IConfiguration Settings { get; }

    public BackendServer Server { get; }

    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    public sealed record Guest(long Id, string Token);

    public Task StartAsync() => Server.StartAsync();

    public async Task<Guest> NewGuest()
    {
        // The login token is signed for the manual clock's time, not the machine's. The answer
        // carries the user id as text, hence the parse.
        var d = (await Post("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(Now, ("user_id", ""), ("device_id", null)))], null))["data"]!;
        return new(long.Parse(d["userId"]!.GetValue<string>(), CultureInfo.InvariantCulture), d["token"]!.GetValue<string>());
    }

    /// <summary>A form POST as the game sends it; answers the envelope.</summary>
    public async Task<JsonObject> Post(string route, (string, string)[] fields, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.Urls.Single() + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        // Equal to the Api:MinVersion set in the constructor; a higher minimum passed in extra
        // would not raise this header with it.
        request.Headers.Add("version", "1.0");
        using var response = await _http.SendAsync(request);
        // The HTTP status is not looked at: callers judge the outcome by the envelope's code.
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public static Velmora.Protocol.Api.ResponseCodes Code(JsonObject envelope) => (Velmora.Protocol.Api.ResponseCodes)envelope["code"]!.GetValue<int>();

    /// <summary>The account as stored: its role, chips, XP and VIP end (null when never VIP).</summary>
    public (string Role, int Chips, int Xp, long? VipUntil) Account(long id)
    {
        // Without pooling the file is let go as soon as the connection is disposed, so it does not
        // stand in the way of deleting the directory.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Dir, Database.FileName) + ";Pooling=False");
        c.Open();
        var (role, chips, xp) = c.QuerySingle<(string, int, int)>("SELECT role, chips, xp FROM users WHERE id = @id", new { id });
        return (role, chips, xp, c.ExecuteScalar<long?>("SELECT vip_until FROM users WHERE id = @id", new { id }));
    }

    public void Execute(string sql, object param)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Dir, Database.FileName) + ";Pooling=False");
        c.Open();
        c.Execute(sql, param);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has stopped. Should
        // the delete still fail with an IOException, the directory is left behind and the test's
        // outcome stands.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
