/*
 * Checks what holds for the HTTP interface as a whole: the shape of the answer envelope, the
 * minimum client version, the accepted body type and the handling of unexpected faults. Requests
 * go through TestBackend, which returns both the raw body and the parsed envelope, because some
 * rules concern the text itself and are lost after parsing. The last two tests leave the routes
 * and check the database migrations and the configuration needed to start.
 */
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

public sealed class ApiContractTests
{
    [Theory]
    [InlineData("/getTime")]
    [InlineData("/server/getProdUrl")]
    [InlineData("/auth/guestAuth")]
    [InlineData("/auth/fbAuthV2")]
    [InlineData("/auth/appleAuth")]
    [InlineData("/auth/guestToFB_V2")]
    [InlineData("/user/updateUaP")]
    [InlineData("/user/deleteUser")]
    [InlineData("/user/isGuest")]
    [InlineData("/user/nameAndProById")]
    [InlineData("/user/getNameAndPros")]
    [InlineData("/user/updateInfo")]
    [InlineData("/user/lostHearth")]
    [InlineData("/user/checkHearth")]
    [InlineData("/user/getHorsesByUserId")]
    public async Task Every_route_answers_the_envelope_with_data_as_its_last_member(string route)
    {
        await using var backend = new TestBackend();
        var (body, envelope) = await backend.Post(route);
        // Member order is read from the raw text: a client that cuts the data out by position
        // depends on code being first and data last.
        Assert.Equal("data", JsonText.MemberOrder(body)[^1]);
        Assert.Equal("code", JsonText.MemberOrder(body)[0]);
        Assert.EndsWith("}", body, StringComparison.Ordinal);
        // With no fields a route either needs none or refuses the call: never a fault of the server.
        Assert.Contains(envelope["code"]!.GetValue<int>(), new[] { 0, 3, 5 });
    }

    [Fact]
    public async Task The_clock_and_the_production_host()
    {
        await using var backend = new TestBackend();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var time = await backend.Data("/getTime");
        var t = long.Parse(time["time"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // The answer has whole seconds, so one second of slack on either side keeps a tick during
        // the call from failing the test.
        Assert.InRange(t, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        var (body, _) = await backend.Post("/server/getProdUrl", [("version", "1.0")]);
        // The host is a bare JSON string and not an object, still placed at the very end of the
        // body.
        Assert.EndsWith(",\"data\":\"192.0.2.7\"}", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing version and one that cannot be parsed count as too old, so both get 24. 1.0 itself
    /// is accepted, as is a version with three parts.
    /// </summary>
    [Theory]
    [InlineData(null, 24)]
    [InlineData("0.9", 24)]
    [InlineData("one", 24)]
    [InlineData("1.0", 0)]
    [InlineData("1.2.3", 0)]
    public async Task A_version_below_the_minimum_is_told_to_update(string? version, int expected)
    {
        await using var backend = new TestBackend();
        Assert.Equal(expected, await backend.Code("/getTime", version: version));
    }

    [Theory]
    [InlineData("application/json", "{\"loginToken\":\"x\"}")]
    [InlineData("text/plain", "loginToken=x")]
    public async Task A_body_that_is_not_a_form_is_an_invalid_schema(string type, string body)
    {
        await using var backend = new TestBackend();
        await backend.Started();
        // The request is built by hand to control its content type; the version header is needed,
        // or the version check could answer 24 before the body is looked at.
        using var request = new HttpRequestMessage(HttpMethod.Post, backend.Url + "/auth/guestAuth") { Content = new StringContent(body, System.Text.Encoding.UTF8, type) };
        request.Headers.Add("version", "1.0");
        using var response = await backend.Http.SendAsync(request);
        Assert.Contains("\"code\":5,", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unexpected_fault_answers_server_error_with_a_log_entry_and_no_details()
    {
        await using var backend = new TestBackend();
        await backend.Started();
        // Dropping a table that the sign-in needs provokes a real database error. It has to wait
        // until the backend has started, when the migrations have created the table.
        using (var c = new Database(backend.DataDir, TimeProvider.System).Open())
        {
            c.Execute("DROP TABLE horses");
        }
        var (body, envelope) = await backend.Post("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", "")))]);
        Assert.Equal(8, envelope["code"]!.GetValue<int>());
        Assert.DoesNotContain("horses", body, StringComparison.Ordinal);
        // " at " is how a line of a .NET stack trace begins, so its absence shows that no trace
        // reached the client.
        Assert.DoesNotContain(" at ", body, StringComparison.Ordinal);
        // The details that the client is denied must be in the log, with the route and the
        // exception type, or the fault could not be traced.
        Assert.Contains(backend.LogLines, l => l.Contains("/auth/guestAuth failed", StringComparison.Ordinal) && l.Contains("SqliteException", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Migrations_run_once_in_order_and_the_database_is_in_wal_mode()
    {
        await using var backend = new TestBackend();
        var db = new Database(backend.DataDir, TimeProvider.System);
        // The backend has already applied the scripts to this directory, so a second run must find
        // nothing left to do.
        Assert.Empty(db.Migrate());
        using var c = db.Open();
        Assert.Equal("wal", c.ExecuteScalar<string>("PRAGMA journal_mode"));
        var names = Database.Scripts().Select(s => s.Name).ToArray();
        // Scripts run in ordinal name order, so a new one needs a name that sorts after the
        // existing ones.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Equal(names, c.Query<string>("SELECT name FROM schema_migrations ORDER BY name"));
    }

    [Fact]
    public void The_backend_refuses_to_start_without_a_signing_key()
    {
        // The configuration is empty, so the key is missing; Create must throw at once and name
        // the setting, before any request could be served.
        var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build();
        var e = Assert.Throws<InvalidOperationException>(() => Hosting.BackendServer.Create("http://127.0.0.1:0", config));
        Assert.Contains("Security:SigningKey", e.Message, StringComparison.Ordinal);
    }
}
