using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Game.Api;
using Velmora.Game.Net;

namespace Velmora.Game.Tests;

public sealed class CodecTests
{
    private static string Decode(string part)
    {
        var s = part.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(s + new string('=', (4 - (s.Length % 4)) % 4)));
    }

    private static long IssuedAt(string token) =>
        JsonDocument.Parse(Decode(token.Split('.')[1])).RootElement.GetProperty("iat").GetInt64();

    // The fixture's device clock reads 2026-06-01 08:00:00 UTC (Unix 1780300800) and no server time is known yet.
    [Fact]
    public void Request_tokens_are_hs256_with_the_claims_in_order_then_the_issue_time_and_no_padding()
    {
        using var game = new GameFixture();
        var token = JWTEncoder.GetJWT(("idToken", "a.b"), ("apple_id", "001"), ("username", "Номин"), ("mail", null), ("value", 100));
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.DoesNotContain('=', token);
        Assert.Equal("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", Decode(parts[0]));
        Assert.Equal("{\"idToken\":\"a.b\",\"apple_id\":\"001\",\"username\":\"Номин\",\"mail\":null,\"value\":100,\"iat\":1780300800}", Decode(parts[1]));
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(GameFixture.SigningKey), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(JWTEncoder.Base64Url(signature), parts[2]);
        Assert.NotEqual(JWTEncoder.GetJWT(("a", "1"), ("b", "2")), JWTEncoder.GetJWT(("b", "2"), ("a", "1")));
        Assert.Equal("{\"iat\":1780300800}", Decode(JWTEncoder.GetJWT().Split('.')[1]));
        // A second "iat" would make the server refuse the token.
        Assert.Throws<ArgumentException>(() => JWTEncoder.GetJWT(("iat", 1)));
    }

    [Fact]
    public void Once_the_server_time_is_known_tokens_are_dated_by_it_not_by_the_device()
    {
        using var game = new GameFixture();
        // The server's clock is three hours behind the device's.
        TimeFromServer.Instance!.GetTimeSuccess("{\"time\":\"1780290000\"}");
        Assert.Equal(1780290000, IssuedAt(JWTEncoder.GetJWT(("user_id", "7"))));
        game.Host.Advance(90);
        Assert.Equal(1780290090, IssuedAt(JWTEncoder.GetJWT(("user_id", "7"))));
    }

    /// <summary>Steps frames while the network is quiet until the condition holds, within a minute of game time.</summary>
    private static void StepUntil(GameFixture game, Func<bool> condition, string what)
    {
        var network = NetworkActivity.Of(game.Host);
        var until = game.Host.Clock.RealSeconds + 60;
        while (!condition())
        {
            Assert.True(game.Host.Clock.RealSeconds < until, "timed out waiting for " + what + "\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
            Assert.True(network.WaitUntilQuiet(TimeSpan.FromSeconds(60)), "no answer while waiting for " + what);
            game.Host.Step();
        }
    }

    /// <summary>A stub server whose clock is three hours behind the fixture's device clock, and which fails the first ask for its time.</summary>
    private static async Task<StubApi> ServerThreeHoursBehind()
    {
        var api = await StubApi.InProcess().Started();
        api.Answer("/server/getProdUrl", "{\"code\":0,\"data\":\"\"}");
        api.Answer("/getTime", "", 500);
        return api;
    }

    // Made in the test's own flow: the host it makes current must stay current there.
    private static GameFixture LoginBeforeTheServerTime(StubApi api)
    {
        var store = Engine.Storage.KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        var game = api.Game(store);
        StepUntil(game, () => game.IsShown("CheckInternetAlert"), "the failed time at start");
        // The clock's own retry each second would bring the alert back over the buttons under test:
        // what these tests look at is the ask a sign-in makes for itself.
        TimeFromServer.Instance!.Cancel(nameof(TimeFromServer.GetTime));
        game.Find("CheckInternetAlert").SetActive(false);
        Assert.False(TimeFromServer.Instance!.isTimeGetted);
        return game;
    }

    [Fact]
    public async Task A_sign_in_pressed_before_the_server_time_is_known_is_dated_by_the_server()
    {
        await using var api = await ServerThreeHoursBehind();
        using var game = LoginBeforeTheServerTime(api);
        api.Answer("/getTime", "{\"code\":0,\"data\":{\"time\":\"1780290000\"}}");
        game.Press("GuestLoginButton");
        StepUntil(game, () => api.Calls.Any(c => c.Path == "/auth/guestAuth"), "the sign-in");
        var form = api.Calls.Single(c => c.Path == "/auth/guestAuth").Form;
        Assert.StartsWith("loginToken=", form, StringComparison.Ordinal);
        Assert.InRange(IssuedAt(Uri.UnescapeDataString(form["loginToken=".Length..])), 1780290000, 1780290000 + 10);
    }

    [Fact]
    public async Task A_sign_in_whose_server_time_cannot_be_fetched_says_so_and_stops_loading()
    {
        await using var api = await ServerThreeHoursBehind();
        using var game = LoginBeforeTheServerTime(api);
        game.Press("GuestLoginButton");
        Assert.True(game.IsShown("LoadingVisual"));
        StepUntil(game, () => !game.IsShown("LoadingVisual"), "the end of the loading");
        Assert.True(game.IsShown("CheckInternetAlert"));
        // A token dated by a clock three hours off would only be refused.
        Assert.DoesNotContain(api.Calls, c => c.Path == "/auth/guestAuth");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(24, 1)]
    [InlineData(25, 2)]
    [InlineData(624, 2)]
    [InlineData(625, 3)]
    [InlineData(123456, 4)]
    public void Ids_round_trip_through_their_codes_in_either_case(int id, int letters)
    {
        using var game = new GameFixture();
        var code = IdEncoder.EncodeId(id);
        Assert.Equal(letters, code.IndexOf('I', StringComparison.Ordinal));
        Assert.Equal(letters + 2, code.Length);
        Assert.Equal(id, IdEncoder.DecodeId(code));
        Assert.Equal(id, IdEncoder.DecodeId(code.ToLowerInvariant()));
    }

    // With the shared alphabet Q is 0, W is 1 and E is 2: "WIE" is id 1 with its check letter.
    [Theory]
    [InlineData("WIQ")]
    [InlineData("WE")]
    [InlineData("WIEIE")]
    [InlineData("W1IE")]
    [InlineData("")]
    public void A_wrong_code_is_one_error(string code)
    {
        using var game = new GameFixture();
        Assert.Equal(1, IdEncoder.DecodeId("wie"));
        var e = Assert.Throws<FormatException>(() => IdEncoder.DecodeId(code));
        Assert.Equal("Invalid team id: " + code.ToUpperInvariant() + ".", e.Message);
    }

    [Fact]
    public void Zero_encodes_to_a_code_that_does_not_decode()
    {
        using var game = new GameFixture();
        Assert.Equal("0", IdEncoder.Encode(0));
        Assert.Equal("", IdEncoder.Encode(-5));
        Assert.Throws<FormatException>(() => IdEncoder.DecodeId(IdEncoder.EncodeId(0)));
        Assert.Equal("Invalid character '0' in input string.", Assert.Throws<FormatException>(() => IdEncoder.Decode("0")).Message);
    }

    [Theory]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBNM", true)]
    [InlineData("QWERTYUIPASDFGHJKLZXCVBNM", false)]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBNQ", false)]
    [InlineData("QWERTYUOPASDFGHJKLZXCVBN", false)]
    public void The_alphabet_setting_must_be_the_25_letters_without_i(string alphabet, bool valid) =>
        Assert.Equal(valid, IdEncoder.IsValidAlphabet(alphabet));
}
