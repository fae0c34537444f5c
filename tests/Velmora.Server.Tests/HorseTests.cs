/*
 * Signs in two guests and checks that the horse list is given to a bearer for their own id and
 * refused otherwise.
 */
using System.Text.Json.Nodes;

namespace Velmora.Server.Tests;

public sealed class HorseTests
{
    [Fact]
    public async Task The_stable_is_the_bearers_own_and_starts_with_the_horse_of_the_sign_in()
    {
        await using var backend = new TestBackend();
        var a = await backend.GuestSignIn();
        var b = await backend.GuestSignIn();
        var (aId, aToken) = (a["userId"]!.GetValue<string>(), a["token"]!.GetValue<string>());

        var horses = (await backend.Data("/user/getHorsesByUserId", [("user_id", aId)], aToken))["horses"]!.AsArray();

        Assert.True(JsonNode.DeepEquals(a["horse"], Assert.Single(horses)));
        // The token is a's but the id is b's, which gives 17; with no token, even a's own id gives
        // 3.
        Assert.Equal(17, await backend.Code("/user/getHorsesByUserId", [("user_id", b["userId"]!.GetValue<string>())], aToken));
        Assert.Equal(3, await backend.Code("/user/getHorsesByUserId", [("user_id", aId)]));
    }
}
