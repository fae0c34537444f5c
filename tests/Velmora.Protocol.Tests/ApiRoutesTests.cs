/*
 * Pins the route paths and token claim names to literal strings, since both are part of the
 * contract between game and server. The expected texts are written out by hand, so changing a
 * constant fails here even though code that uses the constant would still compile. A reflection
 * test backs up the route list by counting the constants.
 */
using Velmora.Protocol.Api;

namespace Velmora.Protocol.Tests;

public sealed class ApiRoutesTests
{
    /// <summary>
    /// One row for each route constant, 28 in all. A spelling that looks odd must stay as it is,
    /// because the other side calls that very path.
    /// </summary>
    [Theory]
    [InlineData(ApiRoutes.GetTime, "/getTime")]
    [InlineData(ApiRoutes.GetProdUrl, "/server/getProdUrl")]
    [InlineData(ApiRoutes.GuestAuth, "/auth/guestAuth")]
    [InlineData(ApiRoutes.FbAuth, "/auth/fbAuthV2")]
    [InlineData(ApiRoutes.AppleAuth, "/auth/appleAuth")]
    [InlineData(ApiRoutes.GuestToFb, "/auth/guestToFB_V2")]
    [InlineData(ApiRoutes.UpdateNameAndPicture, "/user/updateUaP")]
    [InlineData(ApiRoutes.DeleteUser, "/user/deleteUser")]
    [InlineData(ApiRoutes.IsGuest, "/user/isGuest")]
    [InlineData(ApiRoutes.NameAndProById, "/user/nameAndProById")]
    [InlineData(ApiRoutes.NameAndPros, "/user/getNameAndPros")]
    [InlineData(ApiRoutes.UpdateInfo, "/user/updateInfo")]
    [InlineData(ApiRoutes.LostHearth, "/user/lostHearth")]
    [InlineData(ApiRoutes.CheckHearth, "/user/checkHearth")]
    [InlineData(ApiRoutes.GetHorsesByUserId, "/user/getHorsesByUserId")]
    [InlineData(ApiRoutes.InsertHorse, "/user/insertHorse")]
    [InlineData(ApiRoutes.DeleteHorseById, "/user/deleteHorseById")]
    [InlineData(ApiRoutes.UpdateHorseNameById, "/user/updateHorseNameById")]
    [InlineData(ApiRoutes.FindLobby, "/lobby/findLobby")]
    [InlineData(ApiRoutes.LobbyIsLive, "/lobby/isLive")]
    [InlineData(ApiRoutes.CreateLobbyWithPassword, "/lobby/createLobbyWithPassword")]
    [InlineData(ApiRoutes.JoinLobbyWithPassword, "/lobby/joinLobbyWithPassword")]
    [InlineData(ApiRoutes.PlayAgainInPass, "/lobby/playAgainInPass")]
    [InlineData(ApiRoutes.QPay, "/payment/qpay")]
    [InlineData(ApiRoutes.CheckPayed, "/payment/checkPayed")]
    [InlineData(ApiRoutes.GetPayedHeregsel, "/payment/getPayedHeregsel")]
    [InlineData(ApiRoutes.CheckRedeem, "/redeem/checkRedeem")]
    [InlineData(ApiRoutes.GetChipsRvDone, "/user/getChipsRvDone")]
    public void Routes_are_spelt_as_both_sides_call_them(string route, string expected) => Assert.Equal(expected, route);

    /// <summary>
    /// Guards the list above: a new route makes the count 29 and fails until the number here is
    /// raised, which is the moment to add its row as well.
    /// </summary>
    [Fact]
    public void Every_route_is_pinned_and_no_two_share_a_path()
    {
        // Reads the public fields of ApiRoutes by reflection. GetRawConstantValue works on const
        // fields only, so a static readonly or non-string field there would make this test throw.
        var routes = typeof(ApiRoutes).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(28, routes.Count);
        // Case is ignored because ASP.NET Core matches paths that way: /user/isGuest and
        // /user/isguest would collide.
        Assert.Equal(routes.Count, routes.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    /// <summary>
    /// Claim names are case-sensitive JSON keys and do not follow one style: idToken is in camel
    /// case beside access_token and user_id, so none may be tidied to match the others.
    /// </summary>
    [Theory]
    [InlineData(TokenClaims.UserId, "user_id")]
    [InlineData(TokenClaims.DeviceId, "device_id")]
    [InlineData(TokenClaims.FbId, "fb_id")]
    [InlineData(TokenClaims.Username, "username")]
    [InlineData(TokenClaims.AccessToken, "access_token")]
    [InlineData(TokenClaims.IdToken, "idToken")]
    [InlineData(TokenClaims.AppleId, "apple_id")]
    [InlineData(TokenClaims.Mail, "mail")]
    [InlineData(TokenClaims.Token, "token")]
    [InlineData(TokenClaims.IssuedAt, "iat")]
    public void Token_claims_are_spelt_as_the_server_reads_them(string claim, string expected) => Assert.Equal(expected, claim);
}
