/*
 * Tests the development sign-in that stands in for the two outside identity providers, served
 * under `/identity/fb` and `/identity/apple`. A login posts a name and a secret: the first
 * accepted one claims the name, and later ones must bring the same secret to get the same id. The
 * tests cover which names are acceptable, on which addresses the provider is switched on, how
 * rivals for a name are settled, how older databases are taken over, and how unreadable bodies are
 * answered. Requests go through Send, which starts the backend if needed; Login, IdOf and Message
 * build on its status and JSON body.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Identity;

namespace Velmora.Server.Tests;

public sealed partial class DevIdentityProviderTests
{
    // Names are written with \uXXXX escapes, so control characters and lone surrogates survive the test runner's display names.
    [GeneratedRegex(@"\\u([0-9A-Fa-f]{4})")]
    private static partial Regex Escape();

    private static string Unescape(string s) => Escape().Replace(s, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    private static async Task<(int Status, JsonNode Body)> Send(TestBackend backend, string route, HttpContent content)
    {
        await backend.Started();
        using var response = await backend.Http.PostAsync(backend.Url + route, content);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Fields are pairs and not a dictionary, so a test can send the same key twice.
    /// </summary>
    private static Task<(int Status, JsonNode Body)> Login(TestBackend backend, string kind, params (string Key, string Value)[] fields) =>
        Send(backend, "/identity/" + kind + "/login", new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    /// <summary>
    /// The two kinds name the id differently in their answers: user_id for fb, user for apple.
    /// </summary>
    private static string IdOf(string kind, JsonNode body) => body[kind == "fb" ? "user_id" : "user"]!.GetValue<string>();

    /// <summary>
    /// Also checks the error's type, so a test that reads a message has proved the shape of the
    /// error as well.
    /// </summary>
    private static string Message(JsonNode body)
    {
        Assert.Equal("OAuthException", body["error"]!["type"]!.GetValue<string>());
        return body["error"]!["message"]!.GetValue<string>();
    }

    /// <summary>
    /// A null expectation means the name is refused. Outer spaces are trimmed and 40 characters are
    /// the most allowed, 41 being refused. A tab or line break at either end is a refusal and is
    /// not trimmed away. The joiner U+200D inside an emoji is kept, while line separators,
    /// direction controls and unpaired surrogates are refused.
    /// </summary>
    [Theory]
    [InlineData("Болд", "Болд")]
    [InlineData("  Өлзий-Очир Ү. ", "Өлзий-Очир Ү.")]
    [InlineData("Бат'); DROP TABLE users;--", "Бат'); DROP TABLE users;--")]
    [InlineData("Сараа \\uD83D\\uDC0E", "Сараа \\uD83D\\uDC0E")]
    [InlineData("\\uD83D\\uDC68\\u200D\\uD83D\\uDC69\\u200D\\uD83D\\uDC67", "\\uD83D\\uDC68\\u200D\\uD83D\\uDC69\\u200D\\uD83D\\uDC67")]
    [InlineData("O\\u0308yunaa", "O\\u0308yunaa")]
    [InlineData("محمد", "محمد")]
    [InlineData("Мөнх\\u00A0Эрдэнэ", "Мөнх\\u00A0Эрдэнэ")]
    [InlineData("1234567890123456789012345678901234567890", "1234567890123456789012345678901234567890")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("12345678901234567890123456789012345678901", null)]
    [InlineData("Бол\\u0000д", null)]
    [InlineData("Болд\\u000A", null)]
    [InlineData("Бо\\u000D\\u000Aлд", null)]
    [InlineData("\\u0009Болд", null)]
    [InlineData("\\u001B[31mБолд", null)]
    [InlineData("Болд\\u007F", null)]
    [InlineData("Болд\\u0085", null)]
    [InlineData("Бо\\u2028лд", null)]
    [InlineData("Бо\\u2029лд", null)]
    [InlineData("\\u202EдлоБ", null)]
    [InlineData("Болд\\u2066", null)]
    [InlineData("Бат\\uD83D", null)]
    [InlineData("\\uDC0EБат", null)]
    [InlineData("\\uDC0E\\uD83D", null)]
    public void A_name_keeps_every_printable_character_and_refuses_control_characters(string given, string? expected)
    {
        // Both sides are unescaped, so the comparison is between real characters.
        Assert.Equal(expected is null ? null : Unescape(expected), DevIdentityProvider.CleanName(Unescape(given)));
        Assert.Null(DevIdentityProvider.CleanName(null));
    }

    // Sent as multipart parts, which carry the characters as they are (a URL-encoded form is refused earlier for some, such as NUL).
    private static MultipartFormDataContent Parts(params (string Key, string Value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
        {
            content.Add(new StringContent(value, Encoding.UTF8), key);
        }
        return content;
    }

    /// <summary>
    /// The cases again come escaped; each name would be acceptable without its control characters.
    /// </summary>
    [Theory]
    [InlineData("Бол\\u0000д")]
    [InlineData("Болд\\u000A")]
    [InlineData("Бо\\u000D\\u000Aлд")]
    [InlineData("\\u001B[2JБолд")]
    [InlineData("Бо\\u2028лд")]
    [InlineData("\\u202EдлоБ")]
    public async Task A_name_with_a_control_character_is_refused_by_the_account_and_the_provider(string name)
    {
        await using var backend = new TestBackend();
        var guest = await backend.GuestSignIn();
        var (userId, token) = (guest["userId"]!.GetValue<string>(), guest["token"]!.GetValue<string>());
        // Built by hand because the form has to be multipart and needs the session's token and the
        // version header.
        using (var request = new HttpRequestMessage(HttpMethod.Post, backend.Url + "/user/updateUaP") { Content = Parts(("username", Unescape(name)), ("proUrl", "3")) })
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            request.Headers.Add("version", "1.0");
            using var response = await backend.Http.SendAsync(request);
            Assert.Equal(5, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
        }
        // The same name through the harness's usual call, which must end in the same code.
        Assert.Equal(5, await backend.Code("/user/updateUaP", [("username", Unescape(name)), ("proUrl", "3")], token));
        // Neither attempt may have changed the stored name, which is still the one given at
        // sign-in.
        Assert.Equal(guest["username"]!.GetValue<string>(), (await backend.Data("/user/nameAndProById", [("user_id", userId)]))["username"]!.GetValue<string>());

        // The secret is a valid one, so the name is the reason for the 400.
        var (status, body) = await Send(backend, "/identity/fb/login", Parts(("name", Unescape(name)), ("secret", "морь-1234")));
        Assert.Equal(400, status);
        Assert.Contains("control characters", Message(body), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_mongolian_name_with_punctuation_is_kept_as_given()
    {
        await using var backend = new TestBackend();
        var guest = await backend.GuestSignIn();
        // The surrounding spaces are dropped on the way in; the hyphen, the inner space and the
        // full stop stay.
        Assert.Equal(0, await backend.Code("/user/updateUaP", [("username", " Өлзий-Очир Ү. "), ("proUrl", "3")], guest["token"]!.GetValue<string>()));
        Assert.Equal("Өлзий-Очир Ү.", (await backend.Data("/user/nameAndProById", [("user_id", guest["userId"]!.GetValue<string>())]))["username"]!.GetValue<string>());
        var (status, body) = await Login(backend, "apple", ("name", "Өлзий-Очир Ү."), ("secret", "морь-1234"));
        Assert.Equal(200, status);
        Assert.Equal("Өлзий-Очир Ү.", body["givenName"]!.GetValue<string>());
    }

    /// <summary>
    /// With no setting, the host in the address decides: 127.x.x.x, ::1 and localhost in any case
    /// count as loopback. Wildcards, network addresses, text that is no address and names that
    /// merely begin like a loopback host do not. An explicit setting wins in both directions.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000", null, true)]
    [InlineData("http://127.0.0.41:3000", null, true)]
    [InlineData("http://127.255.255.254:3000", null, true)]
    [InlineData("http://[::1]:3000", null, true)]
    [InlineData("http://localhost:3000", null, true)]
    [InlineData("http://LocalHost:3000", null, true)]
    [InlineData("http://0.0.0.0:3000", null, false)]
    [InlineData("http://[::]:3000", null, false)]
    [InlineData("http://*:3000", null, false)]
    [InlineData("http://+:3000", null, false)]
    [InlineData("http://192.168.1.20:3000", null, false)]
    [InlineData("http://10.0.0.5:3000", null, false)]
    [InlineData("http://velmora.lan:3000", null, false)]
    [InlineData("http://127.0.0.1.velmora.lan:3000", null, false)]
    [InlineData("http://localhost.velmora.lan:3000", null, false)]
    [InlineData("not a url", null, false)]
    [InlineData("http://0.0.0.0:3000", "true", true)]
    [InlineData("http://192.168.1.20:3000", "True", true)]
    [InlineData("http://127.0.0.1:3000", "false", false)]
    [InlineData("http://localhost:3000", "false", false)]
    public void The_development_provider_is_on_by_default_only_on_a_loopback_address(string url, string? setting, bool expected)
    {
        // The setting is left out of the configuration when null, so those cases test the default
        // and not an empty value.
        var values = new Dictionary<string, string?> { ["Api:Url"] = url };
        if (setting is not null)
        {
            values["Identity:DevProvider"] = setting;
        }
        Assert.Equal(expected, IdentityOptions.From(new ConfigurationBuilder().AddInMemoryCollection(values).Build()).DevProvider);
    }

    /// <summary>
    /// Where the provider is off, its route answers 404, as if it did not exist.
    /// </summary>
    [Theory]
    [InlineData(null, null, 200)]
    [InlineData("Identity:DevProvider", "false", 404)]
    [InlineData("Identity:DevProvider", "true", 200)]
    // The address the backend is bound to is its Api:Url, whatever the settings name.
    [InlineData("Api:Url", "http://0.0.0.0:3000", 200)]
    public async Task The_backend_serves_the_development_provider_only_where_it_is_on(string? name, string? value, int status)
    {
        await using var backend = await new TestBackend(name is null ? null : new() { [name] = value }).Started();
        using var response = await backend.Http.PostAsync(backend.Url + "/identity/fb/login",
            new FormUrlEncodedContent([KeyValuePair.Create("name", "Болд"), KeyValuePair.Create("secret", "морь-1234")]));
        Assert.Equal(status, (int)response.StatusCode);
    }

    /// <summary>
    /// Run once for each kind, with the other kind as the one that must stay separate.
    /// </summary>
    [Theory]
    [InlineData("fb", "apple")]
    [InlineData("apple", "fb")]
    public async Task A_name_is_claimed_by_the_secret_of_its_first_sign_in_and_a_name_alone_never_signs_in(string kind, string otherKind)
    {
        await using var backend = new TestBackend();
        var (status, first) = await Login(backend, kind, ("name", "Болд"), ("secret", "морь-1234"));
        Assert.Equal(200, status);
        var id = IdOf(kind, first);

        var (againStatus, again) = await Login(backend, kind, ("name", "Болд"), ("secret", "морь-1234"));
        Assert.Equal(200, againStatus);
        Assert.Equal(id, IdOf(kind, again));

        // The secret differs in its last digit. The answer is 403, a wrong secret, as opposed to
        // the 401 given below when no usable secret is sent.
        var (wrongStatus, wrong) = await Login(backend, kind, ("name", "Болд"), ("secret", "морь-1235"));
        Assert.Equal(403, wrongStatus);
        Assert.Contains("another secret", Message(wrong), StringComparison.Ordinal);

        (string, string)[][] nameAlone =
        [
            [("name", "Болд")],
            [("name", "Болд"), ("secret", "")],
            [("name", "Болд"), ("secret", "мор")],
            [("name", "Болд"), ("secret", "морь-1234"), ("secret", "морь-1234")],
        ];
        // No secret, an empty one, one of 3 characters, and the right one sent twice. The last is
        // refused too: a repeated field does not count as a secret, even when both values agree.
        foreach (var fields in nameAlone)
        {
            var (missingStatus, missing) = await Login(backend, kind, fields);
            Assert.Equal(401, missingStatus);
            Assert.Contains("a secret of 4 to 128 characters is needed", Message(missing), StringComparison.Ordinal);
        }

        // Each kind has names of its own.
        var (otherStatus, other) = await Login(backend, otherKind, ("name", "Болд"), ("secret", "өөр-нууц"));
        Assert.Equal(200, otherStatus);
        Assert.NotEqual(id, IdOf(otherKind, other));

        // A refused first sign-in claims nothing.
        Assert.Equal(401, (await Login(backend, kind, ("name", "Сараа"), ("secret", "abc"))).Status);
        // Four characters are the shortest secret taken. Had the refused abc claimed the name,
        // this different secret would get 403; instead it makes the claim, and abcde is then the
        // wrong one.
        Assert.Equal(200, (await Login(backend, kind, ("name", "Сараа"), ("secret", "abcd"))).Status);
        Assert.Equal(403, (await Login(backend, kind, ("name", "Сараа"), ("secret", "abcde"))).Status);

        // None of the refusals in between has disturbed the first claim.
        Assert.Equal(id, IdOf(kind, (await Login(backend, kind, ("name", "Болд"), ("secret", "морь-1234"))).Body));
    }

    [Fact]
    public async Task Of_two_first_sign_ins_under_one_new_name_at_once_one_claims_it()
    {
        await using var backend = new TestBackend();
        // Started beforehand, so that the eight logins compete for the name and not for the start.
        await backend.Started();
        // Each rival brings a different secret, so at most one of them can hold the name
        // afterwards.
        var rivals = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Login(backend, "fb", ("name", "Тэмүүлэн"), ("secret", "secret-" + i))));
        // Gives the index of the one login that succeeded and fails if there were none or several.
        var winner = Assert.Single(Enumerable.Range(0, 8), i => rivals[i].Status == 200);
        Assert.All(Enumerable.Range(0, 8).Where(i => i != winner), i => Assert.Equal(403, rivals[i].Status));
        var id = IdOf("fb", rivals[winner].Body);
        // The winner's secret must be the one that was stored; otherwise this would answer 403.
        Assert.Equal(id, IdOf("fb", (await Login(backend, "fb", ("name", "Тэмүүлэн"), ("secret", "secret-" + winner))).Body));

        // The same race with one shared secret: whoever comes second finds a matching secret, so
        // all eight succeed, and they must agree on one id.
        var friends = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Login(backend, "apple", ("name", "Тэмүүлэн"), ("secret", "нэг нууц"))));
        Assert.All(friends, f => Assert.Equal(200, f.Status));
        Assert.Single(friends.Select(f => IdOf("apple", f.Body)).Distinct());
    }

    [Fact]
    public async Task A_name_kept_from_before_secrets_keeps_its_id_and_is_claimed_by_its_next_sign_in()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-server-old-").FullName;
        try
        {
            // A database made before names had secrets: only the first script, and names with bare ids.
            using (var c = new SqliteConnection("Data Source=" + Path.Combine(dir, Database.FileName)))
            {
                c.Open();
                // The first script creates the table of names as it was without secrets.
                var (name, sql) = Database.Scripts().First();
                c.Execute("CREATE TABLE schema_migrations (name TEXT PRIMARY KEY, applied_at INTEGER NOT NULL)");
                c.Execute(sql);
                // Marks that script as applied, so the backend's start adds just the later ones.
                c.Execute("INSERT INTO schema_migrations (name, applied_at) VALUES (@name, 0)", new { name });
                // One name under both kinds, with ids that are easy to recognise in the answers.
                c.Execute("INSERT INTO dev_identities (kind, name, external_id) VALUES ('fb', 'Болд', '100000000000042'), ('apple', 'Болд', '001abc.0123')");
            }
            // Lets go of the pooled connection to the hand-made file before the backend opens it.
            SqliteConnection.ClearAllPools();

            await using var backend = new TestBackend(new() { ["Data:Dir"] = dir });
            // An unclaimed older name is no exception: without a secret it is still refused, and
            // the refusal does not claim it.
            Assert.Equal(401, (await Login(backend, "fb", ("name", "Болд"))).Status);
            var (status, body) = await Login(backend, "fb", ("name", "Болд"), ("secret", "шинэ-нууц"));
            Assert.Equal(200, status);
            // The id from the old row, not a new one, so accounts tied to it stay reachable.
            Assert.Equal("100000000000042", IdOf("fb", body));
            Assert.Equal(403, (await Login(backend, "fb", ("name", "Болд"), ("secret", "өөр-нууц"))).Status);

            // The secret just refused for fb claims the apple row, which shows that the two rows
            // are claimed separately.
            var (appleStatus, apple) = await Login(backend, "apple", ("name", "Болд"), ("secret", "өөр-нууц"));
            Assert.Equal(200, appleStatus);
            Assert.Equal("001abc.0123", IdOf("apple", apple));
            Assert.Equal(403, (await Login(backend, "apple", ("name", "Болд"), ("secret", "шинэ-нууц"))).Status);
        }
        finally
        {
            // Runs after the backend has been disposed at the end of the try block; what remains
            // in the pool could still hold the file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each entry holds the kind, the content type, the body and a phrase the error message must
    /// contain.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBodies()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var kind in new[] { "fb", "apple" })
        {
            // The padding alone is 307200 characters, and name and secret are valid, so size is
            // the reason for the refusal.
            data.Add(kind, "application/x-www-form-urlencoded", "name=Болд&secret=морь-1234&pad=" + new string('a', 300 * 1024), "too large");
            // A boundary is declared, but the body is a URL-encoded form in which it does not
            // occur.
            data.Add(kind, "multipart/form-data; boundary=b0und", "name=Болд&secret=морь-1234", "could not be read");
            // The body breaks off inside the last boundary, before the two hyphens that would
            // close it.
            data.Add(kind, "multipart/form-data; boundary=b0und", "--b0und\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nБолд\r\n--b0und", "could not be read");
            // The reverse case: the body is complete, but the header does not say what the
            // boundary is.
            data.Add(kind, "multipart/form-data", "--b0und\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nБолд\r\n--b0und--\r\n", "could not be read");
            // The text is plain ASCII, so nothing but the declared charset can be the cause.
            data.Add(kind, "application/x-www-form-urlencoded; charset=utf-7", "name=Bold&secret=abcd1234", "charset");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_the_provider_cannot_read_is_answered_with_a_clear_400(string kind, string contentType, string body, string said)
    {
        await using var backend = new TestBackend();
        // Sent as bytes with the type added unchecked, because the ready-made form contents would
        // write a correct type and body.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var (status, answer) = await Send(backend, "/identity/" + kind + "/login", content);
        Assert.Equal(400, status);
        // The phrase tells the causes apart, as the status is 400 for each of them.
        Assert.Contains(said, Message(answer), StringComparison.Ordinal);

        // The backend goes on serving.
        Assert.Equal(200, (await Login(backend, kind, ("name", "Болд"), ("secret", "морь-1234"))).Status);
    }
}
