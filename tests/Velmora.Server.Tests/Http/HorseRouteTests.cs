/*
 * Drives the horse routes of a running server over HTTP and checks the answer's code and, where
 * state matters, what the stores then hold. xUnit builds a new instance of the class for each test
 * case, so a case has its own data directory and server, started in InitializeAsync and torn down
 * in DisposeAsync. A test usually signs in through NewPlayer, notes chips and stable, calls a
 * route through Buy, Code or Post, and compares again. Chips and stable are read from the server's
 * own services, not over HTTP.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Velmora.Protocol.Api;
using Velmora.Rules.Stable;
using Velmora.Server.Accounts;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests.Http;

/// <summary>Buying, renaming and selling horses: only the bearer's own, paid and credited through the ledger.</summary>
public sealed class HorseRouteTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-horses-").FullName;
    private readonly HttpClient _http = new();
    private BackendServer _server = null!;

    /// <summary>
    /// Port 0 in the start address lets the system choose a free port, so the real address is known
    /// only after StartAsync; Single throws unless there is exactly one.
    /// </summary>
    private string Url => _server.Urls.Single();

    private sealed record Player(long Id, string Token, int FirstHorse);

    public async Task InitializeAsync()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Security:SigningKey"] = TestBackend.Key,
            ["Data:Dir"] = _dir,
            ["Api:MinVersion"] = "1.0",
        }).Build();
        _server = BackendServer.Create("http://127.0.0.40:0", config, _ => { });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the server is gone, so
        // the pools are emptied before the directory is deleted. An IOException from the deletion
        // is swallowed, so a leftover directory doesn't fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The body is parsed whatever the HTTP status, because refusals are told by the code field
    /// inside the JSON. A null bearer sends no Authorization header at all.
    /// </summary>
    private async Task<JsonObject> Post(string route, (string, string)[] fields, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        request.Headers.Add("version", "1.0");
        using var response = await _http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    private async Task<int> Code(string route, (string, string)[] fields, string bearer) => (await Post(route, fields, bearer))["code"]!.GetValue<int>();

    /// <summary>
    /// Signs in as a guest over HTTP and keeps the id, token and first horse from the answer. A
    /// non-zero grant is then settled directly in the balance store, so it is already in the ledger
    /// when the test takes its first reading of chips.
    /// </summary>
    private async Task<Player> NewPlayer(int grant = 0)
    {
        var token = TestBackend.SignIssued(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ("user_id", ""), ("device_id", null));
        var d = (await Post("/auth/guestAuth", [("loginToken", token)], null))["data"]!;
        var player = new Player(long.Parse(d["userId"]!.GetValue<string>(), CultureInfo.InvariantCulture), d["token"]!.GetValue<string>(), d["horse"]!["id"]!.GetValue<int>());
        if (grant != 0)
        {
            await Balances.SettleAsync(player.Id, BalanceSources.Grant, grant, 0);
        }
        return player;
    }

    private BalanceStore Balances => Service<BalanceStore>();

    private T Service<T>() where T : notnull => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<T>(_server.Services);

    /// <summary>
    /// Reads the balance from the newest ledger row: a history of length 1, whose ChipsAfter is the
    /// total after that entry. Indexing throws if the player has no row, so this relies on sign-in
    /// having left one.
    /// </summary>
    private async Task<int> Chips(Player p) => (await Balances.HistoryAsync(p.Id, 1))[0].ChipsAfter;

    /// <summary>
    /// Copies the horses into value tuples, so Assert.Equal compares them by content and a list
    /// taken earlier stays as it was when the stable changes.
    /// </summary>
    private async Task<List<(int Id, string Name, int Zus, int Age)>> Stable(Player p) =>
        [.. (await Service<AccountStore>().HorsesAsync(p.Id))!.Select(h => (h.Id, h.Name, h.Zus, h.Age))];

    private Task<JsonObject> Buy(Player p, string name, int age, int zus) =>
        Post(ApiRoutes.InsertHorse, [("name", name), ("age", age.ToString(CultureInfo.InvariantCulture)), ("zus", zus.ToString(CultureInfo.InvariantCulture))], p.Token);

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    public async Task Buying_charges_the_backends_price_through_the_ledger_and_the_horse_joins_the_stable(int age)
    {
        var p = await NewPlayer(grant: 20000);
        var before = await Chips(p);

        var answer = await Buy(p, "  Хурдан  ", age, HorsePrices.CoatCount - 1);

        Assert.Equal(0, answer["code"]!.GetValue<int>());
        var id = answer["data"]!["id"]!.GetValue<int>();
        // The first horse's name and coat are read from the stable itself, so for it only the id,
        // age 0 and first place are pinned; the bought horse is checked in full, with its name
        // trimmed.
        Assert.Equal([(p.FirstHorse, (await Stable(p))[0].Name, (await Stable(p))[0].Zus, 0), (id, "Хурдан", HorsePrices.CoatCount - 1, age)], await Stable(p));
        Assert.Equal(before - HorsePrices.BuyPrice(age), await Chips(p));
        var row = (await Balances.HistoryAsync(p.Id, 1))[0];
        Assert.Equal((BalanceSources.Stable, BalanceEntry.Settled, -HorsePrices.BuyPrice(age)), (row.Source, row.Outcome, row.ChipsDelta));
    }

    [Fact]
    public async Task A_horse_the_settled_balance_cannot_cover_is_not_bought_and_nothing_is_charged()
    {
        // The start's 1000 chips pay for a foal and nothing dearer.
        var p = await NewPlayer();
        var before = await Chips(p);

        Assert.Equal((int)ResponseCodes.NOT_ENOUGHT_CHIPS, (await Buy(p, "Азарга", 4, 1))["code"]!.GetValue<int>());
        Assert.Single(await Stable(p));
        Assert.Equal(before, await Chips(p));

        Assert.Equal(0, (await Buy(p, "Даага", 0, 1))["code"]!.GetValue<int>());
        Assert.Equal(before - HorsePrices.BuyPrice(0), await Chips(p));
        // With 1000 chips, one foal is paid for and a second is not, which holds only while a foal
        // costs more than 500 and at most 1000.
        Assert.Equal((int)ResponseCodes.NOT_ENOUGHT_CHIPS, (await Buy(p, "Даага", 0, 1))["code"]!.GetValue<int>());
        Assert.Equal(2, (await Stable(p)).Count);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other values good: an age outside 0 to 5, a coat
    /// outside 0 to CoatCount - 1, or a name that is too short, too long, blank or holds a control
    /// character.
    /// </summary>
    public static TheoryData<string, int, int> BadPurchases => new()
    {
        { "Хурдан", -1, 0 },
        { "Хурдан", 6, 0 },
        { "Хурдан", 3, -1 },
        { "Хурдан", 3, HorsePrices.CoatCount },
        { "Х", 3, 0 },
        { "ab", 3, 0 },
        { new string('х', 200), 3, 0 },
        { "Хур\u0001дан", 3, 0 },
        { "Хур\nдан", 3, 0 },
        { "     ", 3, 0 },
    };

    [Theory]
    [MemberData(nameof(BadPurchases))]
    public async Task A_purchase_with_a_bad_name_age_or_coat_is_refused_and_changes_nothing(string name, int age, int zus)
    {
        var p = await NewPlayer(grant: 20000);
        var before = await Chips(p);

        Assert.Equal((int)ResponseCodes.INVALID_SCHEMA, (await Buy(p, name, age, zus))["code"]!.GetValue<int>());
        Assert.Single(await Stable(p));
        Assert.Equal(before, await Chips(p));
    }

    [Theory]
    [InlineData("Шинэ нэр", 0, "Шинэ нэр")]
    [InlineData("  abc ", 0, "abc")]
    [InlineData("ab", 5, null)]
    [InlineData("Х", 5, null)]
    [InlineData("Хур\u0007дан", 5, null)]
    [InlineData("\u0000\u0000\u0000", 5, null)]
    public async Task Renaming_stores_a_valid_name_trimmed_and_refuses_any_other(string name, int code, string? stored)
    {
        // A null stored stands for no change, so the name read before the call must still be
        // there. The shortest name accepted here is abc, three characters once trimmed, while ab
        // is refused.
        var p = await NewPlayer();
        var old = (await Stable(p))[0].Name;

        Assert.Equal(code, await Code(ApiRoutes.UpdateHorseNameById, [("id", Id(p.FirstHorse)), ("name", name)], p.Token));
        Assert.Equal(stored ?? old, (await Stable(p))[0].Name);
    }

    [Fact]
    public async Task A_very_long_name_is_refused_and_the_horse_keeps_its_own()
    {
        var p = await NewPlayer();
        var old = (await Stable(p))[0].Name;

        Assert.Equal((int)ResponseCodes.INVALID_SCHEMA, await Code(ApiRoutes.UpdateHorseNameById, [("id", Id(p.FirstHorse)), ("name", new string('х', 200))], p.Token));
        Assert.Equal(old, (await Stable(p))[0].Name);
    }

    [Fact]
    public async Task Another_players_horse_can_be_neither_renamed_nor_sold()
    {
        var owner = await NewPlayer(grant: 5000);
        // The second horse leaves the owner with one to spare, so a refused sale can't be put down
        // to the rule on the last horse.
        await Buy(owner, "Хоёрдугаар", 1, 2);
        var other = await NewPlayer();
        var stable = await Stable(owner);
        var chips = (await Chips(owner), await Chips(other));

        foreach (var (id, _, _, _) in stable)
        {
            Assert.Equal((int)ResponseCodes.INVALID_USER, await Code(ApiRoutes.UpdateHorseNameById, [("id", Id(id)), ("name", "Булаасан")], other.Token));
            Assert.Equal((int)ResponseCodes.INVALID_USER, await Code(ApiRoutes.DeleteHorseById, [("id", Id(id))], other.Token));
        }
        // An id no one has answers the same: the refusal tells nothing of whose a horse is.
        Assert.Equal((int)ResponseCodes.INVALID_USER, await Code(ApiRoutes.DeleteHorseById, [("id", "999999")], other.Token));

        Assert.Equal(stable, await Stable(owner));
        Assert.Single(await Stable(other));
        Assert.Equal(chips, (await Chips(owner), await Chips(other)));
    }

    [Fact]
    public async Task Selling_credits_the_sell_price_through_the_ledger_but_never_takes_the_last_horse()
    {
        var p = await NewPlayer(grant: 5000);
        var bought = (await Buy(p, "Шүдлэн морь", 1, 3))["data"]!["id"]!.GetValue<int>();
        // Read after the purchase, so the difference measured below is the sale alone: before plus
        // SellPrice(1), both in the ledger and in the answer's c.
        var before = await Chips(p);

        var sold = await Post(ApiRoutes.DeleteHorseById, [("id", Id(bought))], p.Token);

        Assert.Equal(0, sold["code"]!.GetValue<int>());
        Assert.Equal(before + HorsePrices.SellPrice(1), await Chips(p));
        Assert.Equal(before + HorsePrices.SellPrice(1), sold["data"]!["c"]!.GetValue<int>());
        Assert.Equal(BalanceSources.Stable, (await Balances.HistoryAsync(p.Id, 1))[0].Source);
        Assert.Equal([p.FirstHorse], (await Stable(p)).Select(h => h.Id));

        // One horse left: it stays, and nothing is credited; selling it twice is no better.
        var chips = await Chips(p);
        // The two refusals differ: the last horse is the player's own and gets INVALID_SCHEMA,
        // while the horse already sold is no longer theirs and gets INVALID_USER, like an unknown
        // id.
        Assert.Equal((int)ResponseCodes.INVALID_SCHEMA, await Code(ApiRoutes.DeleteHorseById, [("id", Id(p.FirstHorse))], p.Token));
        Assert.Equal((int)ResponseCodes.INVALID_USER, await Code(ApiRoutes.DeleteHorseById, [("id", Id(bought))], p.Token));
        Assert.Equal([p.FirstHorse], (await Stable(p)).Select(h => h.Id));
        Assert.Equal(chips, await Chips(p));
    }

    [Theory]
    [InlineData("/user/insertHorse")]
    [InlineData("/user/updateHorseNameById")]
    [InlineData("/user/deleteHorseById")]
    public async Task The_horse_routes_need_a_bearer_token(string route)
    {
        var answer = await Post(route, [("id", "1"), ("name", "Хурдан"), ("age", "0"), ("zus", "0")], null);
        Assert.NotEqual(0, answer["code"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    public async Task An_id_that_is_not_a_number_is_refused(string id)
    {
        // Text, nothing and a fraction fail as ids with INVALID_SCHEMA, unlike a well-formed
        // unknown id such as 999999, which gets INVALID_USER.
        var p = await NewPlayer();
        Assert.Equal((int)ResponseCodes.INVALID_SCHEMA, await Code(ApiRoutes.DeleteHorseById, [("id", id)], p.Token));
        Assert.Equal((int)ResponseCodes.INVALID_SCHEMA, await Code(ApiRoutes.UpdateHorseNameById, [("id", id), ("name", "Хурдан")], p.Token));
    }
}
