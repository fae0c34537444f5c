/*
 * Runs a real backend over HTTP for the payment tests, with its own temporary data directory and a
 * fake clock. StartAsync builds and starts it, NewPlayer signs in a guest, Invoice orders a
 * product, PayOnPage pays it through the HTML form, and Check asks for the grant. These calls all
 * go through one HttpClient, most of them by way of Post, which returns the raw JSON envelope;
 * Data unwraps it and insists on code 0. DisposeAsync must run last, since it stops the server and
 * then deletes its files.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests.Payments;

/// <summary>A backend of its own on a loopback address of the shop's, on the test's manual clock, and a client that buys like the game.</summary>
internal sealed partial class PaymentBackend : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2031, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Field and property initializers run before the constructor body, so the directory and the
    /// Clock already exist when the constructor hands them to the server.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-pay-").FullName;

    /// <summary>
    /// The constructor is private because a backend is of use only once it listens; callers get it
    /// after the start has finished.
    /// </summary>
    public static async Task<PaymentBackend> StartAsync(string address, Dictionary<string, string?>? extra = null)
    {
        var backend = new PaymentBackend(address, extra);
        await backend.Server.StartAsync();
        return backend;
    }

    private PaymentBackend(string address, Dictionary<string, string?>? extra)
    {
        var values = new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = TestBackend.Key,
            ["Data:Dir"] = _dir,
            ["Api:MinVersion"] = "1.0",
        };
        foreach (var (k, v) in extra ?? [])
        {
            // Extra settings come last and replace a default with the same key.
            values[k] = v;
        }
        // Port 0 lets the system choose a free port, so the chosen number has to be read back
        // through Url.
        Server = BackendServer.Create("http://" + address + ":0", new ConfigurationBuilder().AddInMemoryCollection(values).Build(), _ => { }, Clock);
    }

    public FakeTimeProvider Clock { get; } = new(Start);

    public BackendServer Server { get; }

    public HttpClient Http { get; } = new();

    public string DataDir => _dir;

    public string Url => Server.Urls.Single();

    public sealed record Player(long Id, string Token)
    {
        public string UserId => Id.ToString(CultureInfo.InvariantCulture);
    }

    public T Service<T>() where T : notnull => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<T>(Server.Services);

    /// <summary>
    /// The HTTP status is not looked at: refusals are told by the envelope's code. A body that is
    /// not a JSON object throws here.
    /// </summary>
    public async Task<JsonObject> Post(string route, (string, string)[] fields, string? bearer, string? host = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (host is not null)
        {
            // Only the Host header changes; the connection still goes to Url. This lets a test
            // play a client that reached the backend under another name.
            request.Headers.Host = host;
        }
        request.Headers.Add("version", "1.0");
        using var response = await Http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public async Task<int> Code(string route, (string, string)[] fields, string? bearer) => (await Post(route, fields, bearer))["code"]!.GetValue<int>();

    public async Task<JsonNode> Data(string route, (string, string)[] fields, string? bearer)
    {
        var envelope = await Post(route, fields, bearer);
        // The whole envelope is the failure message, so a failed test shows which code came back.
        Assert.True(envelope["code"]!.GetValue<int>() == 0, envelope.ToJsonString());
        return envelope["data"]!;
    }

    public async Task<Player> NewPlayer()
    {
        // The login token is signed with the fake clock's time, not the machine's, and carries an
        // empty user_id and no device_id, which gets a fresh guest account.
        var token = TestBackend.SignIssued(Clock.GetUtcNow().ToUnixTimeSeconds(), ("user_id", ""), ("device_id", null));
        var d = await Data("/auth/guestAuth", [("loginToken", token)], null);
        return new Player(long.Parse(d["userId"]!.GetValue<string>(), CultureInfo.InvariantCulture), d["token"]!.GetValue<string>());
    }

    /// <summary>An invoice for the product: (payment_id, qr_text, qPay_shortUrl).</summary>
    public async Task<(int Id, string QrText, string ShortUrl)> Invoice(Player p, string productId)
    {
        var d = await Data("/payment/qpay", [("prod_id", productId)], p.Token);
        return (d["payment_id"]!.GetValue<int>(), d["qr_text"]!.GetValue<string>(), d["qPay_shortUrl"]!.GetValue<string>());
    }

    /// <summary>Opens the invoice's page and presses its one button, as a player in the browser would; answers the page after it.</summary>
    public async Task<string> PayOnPage(string pageUrl)
    {
        var page = await Http.GetStringAsync(pageUrl);
        // The attribute's value is HTML-encoded text and must be decoded before it can serve as a
        // path. Without a match the group is an empty string, and the next assertion fails.
        var action = WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value);
        Assert.StartsWith("/pay/", action, StringComparison.Ordinal);
        // The action is a path only, so it is resolved against the page's own address; the form is
        // sent with no fields.
        using var response = await Http.PostAsync(new Uri(new Uri(pageUrl), action), new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<JsonObject> Check(Player p, int paymentId) =>
        Post("/payment/checkPayed", [("paymentId", paymentId.ToString(CultureInfo.InvariantCulture))], p.Token);

    /// <summary>
    /// Matches only this order and spelling of the attributes; a change to the page's form tag has
    /// to be made here too.
    /// </summary>
    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the server has gone, which
        // can block the delete below. A directory that still cannot be removed is left behind and
        // does not fail the test.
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
