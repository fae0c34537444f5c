namespace Velmora.Protocol.Api;

/// <summary>The HTTP routes, as both sides name them.</summary>
public static class ApiRoutes
{
    public const string GetTime = "/getTime";
    public const string GetProdUrl = "/server/getProdUrl";
    public const string GuestAuth = "/auth/guestAuth";
    public const string FbAuth = "/auth/fbAuthV2";
    public const string AppleAuth = "/auth/appleAuth";
    public const string GuestToFb = "/auth/guestToFB_V2";
    public const string UpdateNameAndPicture = "/user/updateUaP";
    public const string DeleteUser = "/user/deleteUser";
    public const string IsGuest = "/user/isGuest";
    public const string NameAndProById = "/user/nameAndProById";
    public const string NameAndPros = "/user/getNameAndPros";
    public const string UpdateInfo = "/user/updateInfo";
    public const string LostHearth = "/user/lostHearth";
    public const string CheckHearth = "/user/checkHearth";
    public const string GetHorsesByUserId = "/user/getHorsesByUserId";
    public const string InsertHorse = "/user/insertHorse";
    public const string DeleteHorseById = "/user/deleteHorseById";
    public const string UpdateHorseNameById = "/user/updateHorseNameById";
    public const string FindLobby = "/lobby/findLobby";
    public const string LobbyIsLive = "/lobby/isLive";
    public const string CreateLobbyWithPassword = "/lobby/createLobbyWithPassword";
    public const string JoinLobbyWithPassword = "/lobby/joinLobbyWithPassword";
    public const string PlayAgainInPass = "/lobby/playAgainInPass";
    public const string QPay = "/payment/qpay";
    public const string CheckPayed = "/payment/checkPayed";
    public const string GetPayedHeregsel = "/payment/getPayedHeregsel";
    public const string CheckRedeem = "/redeem/checkRedeem";
    public const string GetChipsRvDone = "/user/getChipsRvDone";
}

/// <summary>
/// The claims the signed request tokens carry beyond their base members: they bind a sign-in to
/// what only its rightful owner holds (the guest's device id, the provider's access token).
/// </summary>
public static class TokenClaims
{
    public const string UserId = "user_id";
    public const string DeviceId = "device_id";
    public const string FbId = "fb_id";
    public const string Username = "username";
    public const string AccessToken = "access_token";
    public const string IdToken = "idToken";
    public const string AppleId = "apple_id";
    public const string Mail = "mail";
    public const string Token = "token";

    /// <summary>The issue time, whole Unix seconds, after every other claim.</summary>
    public const string IssuedAt = "iat";
}
