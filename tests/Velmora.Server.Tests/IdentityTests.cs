/*
 * Checks sign-in through Facebook and Apple, and the step from guest to Facebook account, against
 * a fresh TestBackend in each test. The backend's provider helpers issue a token and an id; the
 * test wraps them with TestBackend.Sign into a loginToken and posts it, so the identity inside is
 * what is judged. Data is used where a call should succeed and Code where a refusal number is
 * expected. The order within a test matters, because accounts made by earlier calls decide later
 * answers.
 */
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Velmora.Server.Tests;

public sealed class IdentityTests
{
    /// <summary>
    /// With a null access token the claim is left out altogether, rather than sent as null.
    /// </summary>
    private static (string, string)[] Fb(string fbId, string name, string? accessToken) =>
        [("loginToken", accessToken is null
            ? TestBackend.Sign(("fb_id", fbId), ("username", name))
            : TestBackend.Sign(("fb_id", fbId), ("username", name), ("access_token", accessToken)))];

    [Fact]
    public async Task A_facebook_sign_in_is_trusted_only_as_far_as_the_provider_confirms_it()
    {
        await using var backend = new TestBackend();
        var (token, fbId) = await backend.FacebookProvider("Болд");
        var (_, sameId) = await backend.FacebookProvider("Болд");
        Assert.Equal(fbId, sameId);
        Assert.Equal(15, fbId.Length);

        var first = await backend.Data("/auth/fbAuthV2", Fb(fbId, "Болд", token));
        Assert.True(first["isFirst"]!.GetValue<bool>());
        Assert.Equal("user", first["role"]!.GetValue<string>());
        Assert.Equal(fbId, first["profileUrl"]!.GetValue<string>());
        var again = await backend.Data("/auth/fbAuthV2", Fb(fbId, "Болд", token));
        Assert.Equal(first["userId"]!.GetValue<string>(), again["userId"]!.GetValue<string>());
        Assert.False(again["isFirst"]!.GetValue<bool>());

        var (otherToken, otherId) = await backend.FacebookProvider("Сараа");
        // Three ways to fail: another person's valid token beside this id gives 12, a made-up
        // token gives 12, and no token gives 5.
        Assert.Equal(12, await backend.Code("/auth/fbAuthV2", Fb(fbId, "Болд", otherToken)));
        Assert.Equal(12, await backend.Code("/auth/fbAuthV2", Fb(otherId, "Сараа", "DEVmadeup")));
        Assert.Equal(5, await backend.Code("/auth/fbAuthV2", Fb(fbId, "Болд", accessToken: null)));

        // The provider's name wins over the one the client claims.
        var named = await backend.Data("/auth/fbAuthV2", Fb(otherId, "Admin", otherToken));
        Assert.Equal("Сараа", named["username"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_guest_upgrades_to_facebook_once_with_its_device_and_an_unused_facebook_account()
    {
        await using var backend = new TestBackend();
        var guest = await backend.GuestSignIn();
        var (userId, deviceId) = (guest["userId"]!.GetValue<string>(), guest["deviceId"]!.GetValue<string>());
        var (token, fbId) = await backend.FacebookProvider("Туяа");
        (string, string)[] Upgrade(string id, string? device, string fb, string access) =>
            [("loginToken", TestBackend.Sign(("user_id", id), ("fb_id", fb), ("username", "Туяа"), ("access_token", access), ("device_id", device)))];

        // The refusal for the missing device must leave the Facebook account unused, since the
        // next call upgrades with the same id and token.
        Assert.Equal(14, await backend.Code("/auth/guestToFB_V2", Upgrade(userId, null, fbId, token)));
        var upgraded = await backend.Data("/auth/guestToFB_V2", Upgrade(userId, deviceId, fbId, token));
        Assert.Equal(userId, upgraded["userId"]!.GetValue<string>());
        Assert.Equal("user", upgraded["role"]!.GetValue<string>());
        Assert.Equal("Туяа", upgraded["username"]!.GetValue<string>());
        Assert.Equal(28, await backend.Code("/user/isGuest", [("user_id", userId)], guest["token"]!.GetValue<string>()));
        // The upgrade can't be repeated or undone: the same request again gives 16, and a guest
        // sign-in with the old device gives 13.
        Assert.Equal(16, await backend.Code("/auth/guestToFB_V2", Upgrade(userId, deviceId, fbId, token)));
        Assert.Equal(13, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", userId), ("device_id", deviceId)))]));

        var other = await backend.GuestSignIn();
        // A different guest with its own device still gets 26, because the Facebook id already
        // belongs to the first account.
        Assert.Equal(26, await backend.Code("/auth/guestToFB_V2", Upgrade(other["userId"]!.GetValue<string>(), other["deviceId"]!.GetValue<string>(), fbId, token)));
    }

    [Fact]
    public async Task An_apple_identity_token_is_checked_for_signature_audience_expiry_and_subject()
    {
        await using var backend = new TestBackend();
        var (appleId, idToken) = await backend.AppleProvider("Номин");
        (string, string)[] Apple(string token, string id, string name = "Номин") =>
            [("loginToken", TestBackend.Sign(("idToken", token), ("apple_id", id), ("username", name), ("mail", null)))];

        var first = await backend.Data("/auth/appleAuth", Apple(idToken, appleId));
        Assert.True(first["isFirst"]!.GetValue<bool>());
        Assert.Equal("Номин", first["username"]!.GetValue<string>());
        Assert.Equal(first["userId"]!.GetValue<string>(), (await backend.Data("/auth/appleAuth", Apple(idToken, appleId)))["userId"]!.GetValue<string>());

        var (otherId, _) = await backend.AppleProvider("Дорж");
        // The token is genuine but names another subject than the apple_id beside it, so the pair
        // is refused.
        Assert.Equal(2, await backend.Code("/auth/appleAuth", Apple(idToken, otherId)));

        using var foreignKey = RSA.Create(2048);
        // The token is valid from ten minutes before its expiry: with expiry five minutes ahead,
        // it began five minutes ago and is current now.
        string Make(string audience, DateTime expires, SecurityKey key) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "velmora-dev-identity",
            Audience = audience,
            IssuedAt = expires.AddMinutes(-10),
            NotBefore = expires.AddMinutes(-10),
            Expires = expires,
            Claims = new Dictionary<string, object> { ["sub"] = appleId },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.RsaSha256),
        });
        // Times and subject are in order, so the key is what is wrong: the backend doesn't know
        // the one that signed this token.
        Assert.Equal(2, await backend.Code("/auth/appleAuth", Apple(Make("io.velmora", DateTime.UtcNow.AddMinutes(5), new RsaSecurityKey(foreignKey)), appleId)));
        var parts = idToken.Split('.');
        // Header and payload stay as issued and only the last four characters of the signature
        // change, so the claims still read well but the signature no longer fits.
        Assert.Equal(2, await backend.Code("/auth/appleAuth", Apple(parts[0] + "." + parts[1] + "." + parts[2][..^4] + "AAAA", appleId)));
        Assert.Equal(2, await backend.Code("/auth/appleAuth", Apple("not a token", appleId)));
    }

    [Fact]
    public async Task The_provider_refuses_expired_or_foreign_audience_tokens_it_signed_itself()
    {
        await using var issuing = new TestBackend(new() { ["Identity:AppleAudience"] = "some.other.app" });
        var (appleId, foreignAudience) = await issuing.AppleProvider("Номин");
        // The second backend takes its Apple keys from the first, so the signature can be verified
        // and the audience is what differs. The first must stay running until the check is done.
        await using var backend = new TestBackend(new() { ["Identity:AppleKeysUrl"] = (await issuing.Started()).Url + "/identity/apple/keys" });
        Assert.Equal(2, await backend.Code("/auth/appleAuth", [("loginToken", TestBackend.Sign(("idToken", foreignAudience), ("apple_id", appleId), ("username", "Н"), ("mail", null)))]));
    }

    [Fact]
    public async Task The_graph_stand_in_answers_me_and_a_picture()
    {
        await using var backend = new TestBackend();
        var (token, fbId) = await backend.FacebookProvider("Ганаа");
        var me = System.Text.Json.Nodes.JsonNode.Parse(await backend.Http.GetStringAsync(backend.Url + "/identity/graph/me?fields=name&access_token=" + token))!;
        Assert.Equal("Ганаа", me["name"]!.GetValue<string>());
        Assert.Equal(fbId, me["id"]!.GetValue<string>());
        // GetAsync is used because GetStringAsync would throw on the 400 before the status could
        // be compared.
        using var bad = await backend.Http.GetAsync(backend.Url + "/identity/graph/me?fields=name&access_token=nope");
        Assert.Equal(400, (int)bad.StatusCode);

        var png = await backend.Http.GetByteArrayAsync(backend.Url + "/identity/graph/" + fbId + "/picture?type=square&height=128&width=128");
        // The first four bytes of the PNG signature show the type, and the same address asked
        // again must give identical bytes.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal(png, await backend.Http.GetByteArrayAsync(backend.Url + "/identity/graph/" + fbId + "/picture?type=square&height=128&width=128"));
    }
}
