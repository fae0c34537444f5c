using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
using Velmora.Server.Hosting;
using Velmora.Server.Identity;
using Velmora.Server.Security;

namespace Velmora.Server.Http;

/// <summary>
/// Sign-in: guest, Facebook, Apple and the guest's upgrade to Facebook. Each takes one signed
/// request token ("loginToken") and answers a <see cref="LoginResponse"/> with a fresh bearer token,
/// which replaces the account's earlier sessions.
/// </summary>
public static class AuthEndpoints
{
    public static void MapAuth(this IEndpointRouteBuilder routes, ServerSettings settings)
    {
        routes.MapApi(ApiRoutes.GuestAuth, withToken: false, r =>
        {
            var claims = LoginClaims(r, settings);
            var (accounts, sessions) = Stores(r);
            var userIdText = claims.Text(TokenClaims.UserId);
            if (userIdText.Length == 0)
            {
                var deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var created = accounts.CreateGuest(SessionStore.Hash(deviceId), settings.StartChips);
                return Answer(accounts, sessions, created, isFirst: true, deviceId);
            }
            var user = FindUser(accounts, userIdText);
            if (user.Role != "guest")
            {
                throw new ApiFailure(ResponseCodes.NOT_GUEST_ACC);
            }
            CheckDevice(user, claims.TextOrNull(TokenClaims.DeviceId));
            return Answer(accounts, sessions, user, isFirst: false, deviceId: null);
        });

        routes.MapApi(ApiRoutes.FbAuth, withToken: false, async r =>
        {
            var claims = LoginClaims(r, settings);
            var (accounts, sessions) = Stores(r);
            var (fbId, name) = await ConfirmFacebook(r, claims).ConfigureAwait(false);
            var user = accounts.FindByFb(fbId);
            if (user is not null)
            {
                return Answer(accounts, sessions, user, isFirst: false, deviceId: null);
            }
            return Answer(accounts, sessions, accounts.CreateFacebook(fbId, name, settings.StartChips), isFirst: true, deviceId: null);
        });

        routes.MapApi(ApiRoutes.AppleAuth, withToken: false, async r =>
        {
            var claims = LoginClaims(r, settings);
            var (accounts, sessions) = Stores(r);
            var idToken = claims.Text(TokenClaims.IdToken);
            var appleId = claims.Text(TokenClaims.AppleId);
            var username = claims.Text(TokenClaims.Username);
            var mail = claims.TextOrNull(TokenClaims.Mail);
            var verified = await r.Http.RequestServices.GetRequiredService<AppleTokenVerifier>().VerifyAsync(idToken, r.Http.RequestAborted).ConfigureAwait(false);
            if (verified is null || verified != appleId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_AUTH);
            }
            var user = accounts.FindByApple(appleId);
            if (user is not null)
            {
                return Answer(accounts, sessions, user, isFirst: false, deviceId: null);
            }
            var name = DevIdentityProvider.CleanName(username) ?? "Apple-" + Random.Shared.Next(1000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Answer(accounts, sessions, accounts.CreateApple(appleId, name, mail, settings.StartChips), isFirst: true, deviceId: null);
        });

        routes.MapApi(ApiRoutes.GuestToFb, withToken: false, async r =>
        {
            var claims = LoginClaims(r, settings);
            var (accounts, sessions) = Stores(r);
            var user = FindUser(accounts, claims.Text(TokenClaims.UserId));
            var (fbId, name) = await ConfirmFacebook(r, claims).ConfigureAwait(false);
            if (user.Role != "guest")
            {
                throw new ApiFailure(ResponseCodes.ALREADY_UPGRADED);
            }
            CheckDevice(user, claims.TextOrNull(TokenClaims.DeviceId));
            if (accounts.FindByFb(fbId) is not null)
            {
                throw new ApiFailure(ResponseCodes.FB_LOGGED_ALREADY);
            }
            return Answer(accounts, sessions, accounts.UpgradeGuest(user.Id, fbId, name), isFirst: false, deviceId: null);
        });
    }

    private static RequestToken LoginClaims(ApiRequest r, ServerSettings settings) =>
        RequestToken.Verify(r.Field("loginToken"), settings.SigningKey, (r.Http.RequestServices.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow(),
            TimeSpan.FromSeconds(settings.TokenMaxAgeSeconds), TimeSpan.FromSeconds(settings.TokenSkewSeconds));

    private static (AccountStore, SessionStore) Stores(ApiRequest r) =>
        (r.Http.RequestServices.GetRequiredService<AccountStore>(), r.Http.RequestServices.GetRequiredService<SessionStore>());

    private static UserRow FindUser(AccountStore accounts, string userIdText) =>
        ApiRequest.ParseUserId(userIdText) is { } id && accounts.Find(id) is { } user
            ? user
            : throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);

    /// <summary>A guest account answers only to the device id it was given at its first sign-in.</summary>
    private static void CheckDevice(UserRow user, string? deviceId)
    {
        if (deviceId is not { Length: > 0 } || user.DeviceHash is null ||
            !CryptographicOperations.FixedTimeEquals(SessionStore.Hash(deviceId), user.DeviceHash))
        {
            throw new ApiFailure(ResponseCodes.DEVICE_NOT_CORRECT);
        }
    }

    /// <summary>The fb id is trusted only when the provider confirms the access token belongs to it.</summary>
    private static async Task<(string FbId, string Name)> ConfirmFacebook(ApiRequest r, RequestToken claims)
    {
        var fbId = claims.Text(TokenClaims.FbId);
        var username = claims.Text(TokenClaims.Username);
        var accessToken = claims.Text(TokenClaims.AccessToken);
        var me = await r.Http.RequestServices.GetRequiredService<IFacebookVerifier>().ConfirmAsync(accessToken, r.Http.RequestAborted).ConfigureAwait(false);
        if (me is not { } confirmed || confirmed.Id != fbId || fbId.Length == 0)
        {
            throw new ApiFailure(ResponseCodes.INVALID_FB_TOKEN);
        }
        // The provider's name wins over the one the client sent.
        return (fbId, DevIdentityProvider.CleanName(confirmed.Name) ?? DevIdentityProvider.CleanName(username) ?? "Facebook-" + fbId);
    }

    private static IResult Answer(AccountStore accounts, SessionStore sessions, UserRow user, bool isFirst, string? deviceId) =>
        Envelope.Ok(new LoginResponse
        {
            UserId = user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Token = sessions.Issue(user.Id),
            IsFirst = isFirst,
            Role = user.Role,
            DeviceId = deviceId,
            Username = user.Username,
            ProfileUrl = user.ProfileUrl,
            Chips = user.Chips,
            Xp = user.Xp,
            Horse = accounts.FirstHorse(user.Id),
        });
}
