using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;
using Velmora.Protocol.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Http;
using Velmora.Server.Security;

namespace Velmora.Server.Tests;

public sealed class RequestTokenTests
{
    private static readonly DateTimeOffset s_now = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);
    private static readonly long s_t = s_now.ToUnixTimeSeconds();

    private static string Read(string token) =>
        RequestToken.Verify(token, TestBackend.Key, s_now, TimeSpan.FromSeconds(600), TimeSpan.FromSeconds(60)).Text(TokenClaims.UserId);

    private static string Payload(string json) => TestBackend.SignPayload(TestBackend.Key, Encoding.UTF8.GetBytes(json));

    [Theory]
    [InlineData("now")]
    [InlineData("at the max age")]
    [InlineData("within the skew")]
    public void A_recent_token_is_read(string kind)
    {
        var iat = kind switch
        {
            "at the max age" => s_t - 600,
            "within the skew" => s_t + 60,
            _ => s_t,
        };
        Assert.Equal("7", Read(TestBackend.SignIssued(iat, (TokenClaims.UserId, "7"))));
    }

    // Each token is signed with the right key, so the one thing named is all that is wrong with it.
    // The claim is read inside the check as a handler would, so a fault that only shows when read is caught too.
    [Theory]
    [InlineData("older than the max age")]
    [InlineData("beyond the skew")]
    [InlineData("no iat")]
    [InlineData("iat as text")]
    [InlineData("iat with a fraction")]
    [InlineData("iat null")]
    [InlineData("iat past the range of a number of seconds")]
    [InlineData("iat at the least number")]
    [InlineData("duplicate claim")]
    [InlineData("duplicate claim spelled with an escape")]
    [InlineData("duplicate iat")]
    [InlineData("lone surrogate in a claim")]
    [InlineData("lone surrogate in a claim's name")]
    [InlineData("invalid UTF-8 in a claim")]
    [InlineData("duplicate header member")]
    [InlineData("padded header")]
    [InlineData("standard Base64 header")]
    [InlineData("padded payload")]
    [InlineData("standard Base64 payload")]
    [InlineData("padded signature")]
    [InlineData("standard Base64 signature")]
    [InlineData("spare bits set in the signature's last letter")]
    public void A_bad_token_is_an_invalid_login_token(string kind)
    {
        var token = kind switch
        {
            "older than the max age" => TestBackend.SignIssued(s_t - 601, (TokenClaims.UserId, "7")),
            "beyond the skew" => TestBackend.SignIssued(s_t + 61, (TokenClaims.UserId, "7")),
            "no iat" => TestBackend.SignIssued(null, (TokenClaims.UserId, "7")),
            "iat as text" => TestBackend.SignIssued(null, (TokenClaims.UserId, "7"), ("iat", s_t.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            "iat with a fraction" => Payload($"{{\"user_id\":\"7\",\"iat\":{s_t}.5}}"),
            "iat null" => Payload("{\"user_id\":\"7\",\"iat\":null}"),
            "iat past the range of a number of seconds" => Payload("{\"user_id\":\"7\",\"iat\":1e30}"),
            "iat at the least number" => Payload($"{{\"user_id\":\"7\",\"iat\":{long.MinValue}}}"),
            "duplicate claim" => Payload($"{{\"user_id\":\"7\",\"user_id\":\"8\",\"iat\":{s_t}}}"),
            "duplicate claim spelled with an escape" => Payload($"{{\"user_id\":\"7\",\"user\\u005fid\":\"8\",\"iat\":{s_t}}}"),
            "duplicate iat" => Payload($"{{\"user_id\":\"7\",\"iat\":{s_t - 100000},\"iat\":{s_t}}}"),
            "lone surrogate in a claim" => Payload($"{{\"user_id\":\"7\\ud800\",\"iat\":{s_t}}}"),
            "lone surrogate in a claim's name" => Payload($"{{\"user_id\":\"7\",\"x\\udc00\":\"\",\"iat\":{s_t}}}"),
            "invalid UTF-8 in a claim" => TestBackend.SignPayload(TestBackend.Key, [.. "{\"user_id\":\"7"u8, 0xC3, 0x28, .. Encoding.UTF8.GetBytes($"\",\"iat\":{s_t}}}")]),
            "duplicate header member" => Token("{\"alg\":\"none\",\"alg\":\"HS256\"}", $"{{\"user_id\":\"7\",\"iat\":{s_t}}}"),
            "padded header" => Respelled(0, Padded),
            "standard Base64 header" => Respelled(0, Standard),
            "padded payload" => Respelled(1, Padded),
            "standard Base64 payload" => Respelled(1, Standard),
            "padded signature" => Respelled(2, Padded),
            "standard Base64 signature" => Respelled(2, Standard),
            _ => SpareBitsSet(TestBackend.SignIssued(s_t, (TokenClaims.UserId, "7"))),
        };
        Assert.Equal(ResponseCodes.INVALID_LOGIN_TOKEN, Assert.Throws<ApiFailure>(() => Read(token)).Code);
    }

    private static string Padded(string part) => part + new string('=', (4 - (part.Length % 4)) % 4);

    private static string Standard(string part) => part.Replace('-', '+').Replace('_', '/');

    /// <summary>Signs the header and payload as written, with one part respelled; the signature covers the text as it stands.</summary>
    private static string Token(string header, string payload, int part = -1, Func<string, string>? respell = null)
    {
        respell ??= s => s;
        string[] texts = [TestBackend.Base64Url(Encoding.UTF8.GetBytes(header)), TestBackend.Base64Url(Encoding.UTF8.GetBytes(payload)), ""];
        if (part is 0 or 1)
        {
            texts[part] = respell(texts[part]);
        }
        texts[2] = TestBackend.Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestBackend.Key), Encoding.ASCII.GetBytes(texts[0] + "." + texts[1])));
        if (part == 2)
        {
            texts[2] = respell(texts[2]);
        }
        return string.Join('.', texts);
    }

    /// <summary>
    /// A token with one part respelled. A filler member grows until the respelling changes the
    /// text, and the token as the game would spell it is read, so the spelling is all that is wrong.
    /// </summary>
    private static string Respelled(int part, Func<string, string> respell)
    {
        for (var n = 0; ; n++)
        {
            var filler = new string('~', n);
            var header = "{\"alg\":\"HS256\",\"kid\":\"" + filler + "\"}";
            var payload = $"{{\"user_id\":\"7\",\"n\":\"{filler}\",\"iat\":{s_t}}}";
            var plain = Token(header, payload);
            var token = Token(header, payload, part, respell);
            if (token != plain)
            {
                Assert.Equal("7", Read(plain));
                return token;
            }
        }
    }

    /// <summary>The same signature bytes written with the two unused low bits of its last letter set.</summary>
    private static string SpareBitsSet(string token)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var last = alphabet.IndexOf(token[^1], StringComparison.Ordinal);
        return token[..^1] + alphabet[last | 3];
    }

    [Fact]
    public void The_claims_before_iat_are_read_and_iat_is_not_one_of_them()
    {
        var token = RequestToken.Verify(TestBackend.SignIssued(s_t, (TokenClaims.UserId, "7"), (TokenClaims.Mail, null)), TestBackend.Key, s_now, TimeSpan.FromSeconds(600), TimeSpan.FromSeconds(60));
        Assert.Equal("7", token.Text(TokenClaims.UserId));
        Assert.Null(token.TextOrNull(TokenClaims.Mail));
        Assert.Null(token.TextOrNull(RequestToken.IssuedAt));
    }

    [Fact]
    public async Task A_sign_in_or_delete_token_replayed_after_ten_minutes_is_refused_and_signs_nobody_out()
    {
        await using var backend = new TestBackend();
        var first = await backend.GuestSignIn();
        var (userId, deviceId) = (first["userId"]!.GetValue<string>(), first["deviceId"]!.GetValue<string>());
        var bearer = (await backend.GuestSignIn(userId, deviceId))["token"]!.GetValue<string>();
        var capturedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 601;

        var replayed = TestBackend.SignIssued(capturedAt, (TokenClaims.UserId, userId), (TokenClaims.DeviceId, deviceId));
        Assert.Equal(21, await backend.Code("/auth/guestAuth", [("loginToken", replayed)]));
        Assert.Equal(0, await backend.Code("/user/isGuest", [("user_id", userId)], bearer));

        var oldDelete = TestBackend.SignIssued(capturedAt, (TokenClaims.UserId, userId), (TokenClaims.Token, bearer));
        Assert.Equal(21, await backend.Code("/user/deleteUser", [("deleteToken", oldDelete)], bearer));
        Assert.Equal(0, await backend.Code("/user/nameAndProById", [("user_id", userId)]));
    }

    [Fact]
    public async Task The_max_age_and_the_skew_are_settings()
    {
        await using var backend = new TestBackend(new() { ["Security:TokenMaxAgeSeconds"] = "120", ["Security:TokenSkewSeconds"] = "5" });
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(0, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(now - 100, (TokenClaims.UserId, "")))]));
        Assert.Equal(21, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(now - 200, (TokenClaims.UserId, "")))]));
        Assert.Equal(21, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.SignIssued(now + 30, (TokenClaims.UserId, "")))]));

        var negative = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Security:SigningKey"] = TestBackend.Key, ["Security:TokenSkewSeconds"] = "-1" }).Build();
        Assert.Throws<InvalidOperationException>(() => SecurityOptions.From(negative));
    }
}
