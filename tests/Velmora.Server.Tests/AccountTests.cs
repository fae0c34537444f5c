/*
 * Checks guest sign-in, bearer sessions, account deletion and public profiles through the HTTP
 * routes. Signing in gives a user id, a device id for later returns and a bearer token; a new
 * sign-in replaces the previous token. Sensitive calls also take a signed token whose claims must
 * agree with the account, and the tests vary one part at a time to see which code answers. A few
 * checks open the database directly, because what is stored there cannot be seen through the
 * routes.
 */
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task A_guest_returns_to_the_same_account_only_with_its_device_id()
    {
        await using var backend = new TestBackend();
        var first = await backend.GuestSignIn();
        Assert.True(first["isFirst"]!.GetValue<bool>());
        Assert.Equal("guest", first["role"]!.GetValue<string>());
        Assert.Equal(1000, first["chips"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(first["horse"]!["name"]!.GetValue<string>()));
        var userId = first["userId"]!.GetValue<string>();
        var deviceId = first["deviceId"]!.GetValue<string>();
        Assert.Equal(32, deviceId.Length);

        var again = await backend.GuestSignIn(userId, deviceId);
        Assert.Equal(userId, again["userId"]!.GetValue<string>());
        Assert.False(again["isFirst"]!.GetValue<bool>());
        // The device id is handed out only when the account is created; a client that loses it
        // cannot ask for it by signing in again.
        Assert.Null(again["deviceId"]);
        Assert.Equal(first["horse"]!["id"]!.GetValue<int>(), again["horse"]!["id"]!.GetValue<int>());

        // A known user with no device id gets the same code as one with a wrong device id.
        Assert.Equal(14, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", userId)))]));
        // Only the first character is changed, and to one that surely differs, so the id keeps its
        // length and fails on its content alone.
        Assert.Equal(14, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", userId), ("device_id", (deviceId[0] == '0' ? "1" : "0") + deviceId[1..])))]));
        Assert.Equal(15, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", "999999"), ("device_id", deviceId)))]));
        // An id that is not a number is answered like an unknown account, not as a server fault.
        Assert.Equal(15, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("user_id", "1 OR 1=1"), ("device_id", deviceId)))]));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("alg-none")]
    [InlineData("garbage")]
    [InlineData("two-parts")]
    public async Task A_login_token_not_signed_with_the_shared_key_is_refused(string kind)
    {
        await using var backend = new TestBackend();
        var good = TestBackend.Sign(("user_id", ""));
        var parts = good.Split('.');
        // Each variant breaks one thing: the key, the signature left empty, the signature part
        // missing, or text that is no token at all. All must end in code 21, including the last,
        // which must not surface as a decoding error.
        var token = kind switch
        {
            "forged" => TestBackend.Sign("another-key-of-twenty-eight!", ("user_id", "")),
            "alg-none" => "eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0." + parts[1] + ".",
            "two-parts" => parts[0] + "." + parts[1],
            _ => "%%%.###.!!!",
        };
        Assert.Equal(21, await backend.Code("/auth/guestAuth", [("loginToken", token)]));
        // Code 5 concerns the shape of the request: here a valid token under the wrong field name,
        // and below a correctly signed token without the user_id claim.
        Assert.Equal(5, await backend.Code("/auth/guestAuth", [("token", good)]));
        Assert.Equal(5, await backend.Code("/auth/guestAuth", [("loginToken", TestBackend.Sign(("userid", "")))]));
    }

    [Fact]
    public async Task Bearer_tokens_missing_unknown_replaced_and_of_a_deleted_account()
    {
        await using var backend = new TestBackend();
        var first = await backend.GuestSignIn();
        var (userId, deviceId, oldToken) = (first["userId"]!.GetValue<string>(), first["deviceId"]!.GetValue<string>(), first["token"]!.GetValue<string>());
        (string, string)[] isGuest = [("user_id", userId)];
        Assert.True((await backend.Data("/user/isGuest", isGuest, oldToken))["isGuest"]!.GetValue<bool>());

        // A missing and an empty bearer both count as not sent (3), while one that matches no
        // session is unknown (4).
        Assert.Equal(3, await backend.Code("/user/isGuest", isGuest));
        Assert.Equal(3, await backend.Code("/user/isGuest", isGuest, bearer: ""));
        Assert.Equal(4, await backend.Code("/user/isGuest", isGuest, bearer: "not-a-token"));

        var newToken = (await backend.GuestSignIn(userId, deviceId))["token"]!.GetValue<string>();
        // A replaced token has its own code, 28, so a client can tell a sign-in elsewhere from a
        // token that was never valid.
        Assert.Equal(28, await backend.Code("/user/isGuest", isGuest, oldToken));
        Assert.Equal(0, await backend.Code("/user/isGuest", isGuest, newToken));

        // The token is kept only as its hash.
        using (var c = new Database(backend.DataDir, TimeProvider.System).Open())
        {
            Assert.Equal(0, c.ExecuteScalar<int>("SELECT COUNT(*) FROM sessions WHERE token_hash = @t", new { t = System.Text.Encoding.UTF8.GetBytes(newToken) }));
            // The replaced session keeps its row beside the new one; that is how the server can
            // still answer 28 for the old token.
            Assert.Equal(2, c.ExecuteScalar<int>("SELECT COUNT(*) FROM sessions"));
        }

        Assert.Equal(0, await backend.Code("/user/deleteUser", [("deleteToken", TestBackend.Sign(("user_id", userId), ("token", newToken)))], newToken));
        // Deletion removes the sessions as well, so the token becomes unknown (4) and is not
        // reported as replaced.
        Assert.Equal(4, await backend.Code("/user/isGuest", isGuest, newToken));
        Assert.Equal(15, await backend.Code("/user/nameAndProById", [("user_id", userId)]));
    }

    [Fact]
    public async Task Deleting_needs_a_delete_token_for_the_bearers_own_account_and_token()
    {
        await using var backend = new TestBackend();
        var victim = await backend.GuestSignIn();
        var attacker = await backend.GuestSignIn();
        var (victimId, victimToken) = (victim["userId"]!.GetValue<string>(), victim["token"]!.GetValue<string>());
        var (attackerId, attackerToken) = (attacker["userId"]!.GetValue<string>(), attacker["token"]!.GetValue<string>());

        // Builds a delete token from any mix of id, bearer token and key, so each call below can
        // get exactly one part wrong.
        string Delete(string id, string token, string key = TestBackend.Key) => TestBackend.Sign(key, ("user_id", id), ("token", token));
        // The three mismatches are another account's id, another account's id and token together,
        // and another account's token with the bearer's own id. Each gives 17, so both claims are
        // compared with the bearer.
        Assert.Equal(17, await backend.Code("/user/deleteUser", [("deleteToken", Delete(victimId, attackerToken))], attackerToken));
        Assert.Equal(17, await backend.Code("/user/deleteUser", [("deleteToken", Delete(victimId, victimToken))], attackerToken));
        Assert.Equal(17, await backend.Code("/user/deleteUser", [("deleteToken", Delete(attackerId, victimToken))], attackerToken));
        // The claims are right but the key is not, so the answer is 21: a bad signature is
        // reported as such and not as a mismatch.
        Assert.Equal(21, await backend.Code("/user/deleteUser", [("deleteToken", Delete(attackerId, attackerToken, "another-key-of-twenty-eight!"))], attackerToken));
        // After the refusals the other account must still exist; the same check is repeated once
        // the bearer's own deletion has succeeded.
        Assert.Equal(0, await backend.Code("/user/nameAndProById", [("user_id", victimId)]));

        Assert.Equal(0, await backend.Code("/user/deleteUser", [("deleteToken", Delete(attackerId, attackerToken))], attackerToken));
        Assert.Equal(0, await backend.Code("/user/nameAndProById", [("user_id", victimId)]));
        Assert.Equal(15, await backend.Code("/user/nameAndProById", [("user_id", attackerId)]));
    }

    [Fact]
    public async Task Names_and_pictures_one_or_in_a_batch_and_text_stays_text()
    {
        await using var backend = new TestBackend();
        var a = await backend.GuestSignIn();
        var b = await backend.GuestSignIn();
        var (aId, bId) = (a["userId"]!.GetValue<string>(), b["userId"]!.GetValue<string>());
        // The quote would end an SQL string if the name were pasted into a statement. Reading it
        // back unchanged shows that it was passed as a value, with only the outer spaces trimmed.
        const string Sly = "Бат'); DROP TABLE users;--";
        Assert.Equal(0, await backend.Code("/user/updateUaP", [("username", "  " + Sly + " "), ("proUrl", "5")], a["token"]!.GetValue<string>()));

        var one = await backend.Data("/user/nameAndProById", [("user_id", aId)]);
        Assert.Equal(Sly, one["username"]!.GetValue<string>());
        Assert.Equal("5", one["profile_url"]!.GetValue<string>());

        // The list mixes ids as strings and as a number, names an unknown user and repeats one.
        // The answer keeps the order asked for, drops the unknown id and lists the repeated one
        // once.
        var batch = await backend.Data("/user/getNameAndPros", [("ids", "{\"list\":[\"" + bId + "\",\"424242\"," + aId + ",\"" + bId + "\"]}")]);
        Assert.Equal([bId, aId], batch["nameAndPros"]!.AsArray().Select(e => e!["id"]!.GetValue<string>()));

        Assert.Equal(5, await backend.Code("/user/getNameAndPros", [("ids", "[1,2]")]));
        Assert.Equal(5, await backend.Code("/user/getNameAndPros", [("ids", "{\"list\":[\"1 OR 1=1\"]}")]));
        // 101 valid ids are refused for their number alone; the batch size is limited.
        Assert.Equal(5, await backend.Code("/user/getNameAndPros", [("ids", "{\"list\":[" + string.Join(',', Enumerable.Range(1, 101)) + "]}")]));
        Assert.Equal(5, await backend.Code("/user/updateUaP", [("username", "   "), ("proUrl", "1")], a["token"]!.GetValue<string>()));
        // Both fields are required: a name without proUrl is refused and not treated as a partial
        // update.
        Assert.Equal(5, await backend.Code("/user/updateUaP", [("username", "Бат")], a["token"]!.GetValue<string>()));
    }
}
