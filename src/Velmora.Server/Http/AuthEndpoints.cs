/*
 * Registers the sign-in routes and turns each verified identity into one answer shape. Every
 * handler reads the claims out of the signed request token, proves the identity (a device id for
 * guests, a provider's confirmation for Facebook and Apple), and only then lets AccountStore
 * create, sign in or upgrade the account. The resulting SignedIn goes through Answer. Refusals
 * leave as ApiFailure exceptions thrown from any depth, including from the checks handed to
 * AccountStore as callbacks.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;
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
    /// <summary>
    /// The routes are mapped without a bearer token because the caller is here to get one; the
    /// claims in loginToken stand in for it.
    /// </summary>
    internal static void MapAuth(this IEndpointRouteBuilder routes)
    {
        // Resolved once while mapping and captured by the handlers, unlike AccountStore, which is
        // looked up for each request.
        var tokens = routes.ServiceProvider.GetRequiredService<RequestTokenReader>();
        var startChips = routes.ServiceProvider.GetRequiredService<AccountOptions>().StartChips;
        routes.MapApi(ApiRoutes.GuestAuth, withToken: false, async r =>
        {
            var claims = tokens.Read(r.Field("loginToken"));
            var accounts = Accounts(r);
            var userIdText = claims.Text(TokenClaims.UserId);
            // No user id means a first sign-in, so a guest is created; otherwise the id must parse
            // and its account must pass the device check.
            if (userIdText.Length == 0)
            {
                // 16 random bytes become 32 lowercase hex characters. The store receives only
                // their hash, so this answer is where the client learns the id it must send back
                // at later sign-ins.
                var deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                return Answer(await accounts.CreateGuestAsync(SessionStore.Hash(deviceId), startChips).ConfigureAwait(false), deviceId);
            }
            var id = ApiRequest.ParseUserId(userIdText) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            var deviceClaim = claims.TextOrNull(TokenClaims.DeviceId);
            var signedIn = await accounts.SignInAsync(id, user =>
            {
                // Checked before the device, so an account that is no longer a guest is told
                // NOT_GUEST_ACC even when the device id is wrong as well.
                if (!user.IsGuestAccount)
                {
                    throw new ApiFailure(ResponseCodes.NOT_GUEST_ACC);
                }
                CheckDevice(user, deviceClaim);
            }).ConfigureAwait(false);
            return Answer(signedIn, deviceId: null);
        });

        routes.MapApi(ApiRoutes.FbAuth, withToken: false, async r =>
        {
            var claims = tokens.Read(r.Field("loginToken"));
            var (fbId, name) = await ConfirmFacebook(r, claims).ConfigureAwait(false);
            return Answer(await Accounts(r).SignInFacebookAsync(fbId, name, startChips).ConfigureAwait(false), deviceId: null);
        });

        routes.MapApi(ApiRoutes.AppleAuth, withToken: false, async r =>
        {
            var claims = tokens.Read(r.Field("loginToken"));
            var idToken = claims.Text(TokenClaims.IdToken);
            var appleId = claims.Text(TokenClaims.AppleId);
            var username = claims.Text(TokenClaims.Username);
            var mail = claims.TextOrNull(TokenClaims.Mail);
            var verified = await r.Http.RequestServices.GetRequiredService<AppleTokenVerifier>().VerifyAsync(idToken, r.Http.RequestAborted).ConfigureAwait(false);
            // The id the verifier returns must equal the one the client claimed; null counts as a
            // refusal.
            if (verified is null || verified != appleId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_AUTH);
            }
            // Used when the sent name cleans to nothing. The upper bound is exclusive, so the
            // number runs from 1000 to 999998, and two players can draw the same one.
            var name = DevIdentityProvider.CleanName(username) ?? "Apple-" + Random.Shared.Next(1000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Answer(await Accounts(r).SignInAppleAsync(appleId, name, mail, startChips).ConfigureAwait(false), deviceId: null);
        });

        routes.MapApi(ApiRoutes.GuestToFb, withToken: false, async r =>
        {
            var claims = tokens.Read(r.Field("loginToken"));
            var accounts = Accounts(r);
            var id = ApiRequest.ParseUserId(claims.Text(TokenClaims.UserId)) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            // An unknown account is refused here, before the provider is asked.
            if (await accounts.FindAsync(id).ConfigureAwait(false) is null)
            {
                throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            }
            var (fbId, name) = await ConfirmFacebook(r, claims).ConfigureAwait(false);
            // The device is compared only inside the upgrade, after Facebook has confirmed, so a
            // request with both a bad access token and a wrong device gets INVALID_FB_TOKEN.
            var deviceClaim = claims.TextOrNull(TokenClaims.DeviceId);
            // The account is read again where it is upgraded: what was true before the provider answered may not be now.
            var signedIn = await accounts.UpgradeGuestAsync(id, fbId, name, user => CheckDevice(user, deviceClaim)).ConfigureAwait(false);
            return Answer(signedIn, deviceId: null);
        });
    }


    private static AccountStore Accounts(ApiRequest r) => r.Http.RequestServices.GetRequiredService<AccountStore>();

    /// <summary>A guest account answers only to the device id it was given at its first sign-in.</summary>
    private static void CheckDevice(UserRow user, string? deviceId)
    {
        // A missing or empty device id, or an account without a stored hash, is refused before
        // anything is hashed. The comparison's time does not depend on where the hashes differ.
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
        // Only a fallback for the name. If neither name is usable, fb id 123 becomes
        // "Facebook-123".
        var username = claims.Text(TokenClaims.Username);
        var accessToken = claims.Text(TokenClaims.AccessToken);
        var me = await r.Http.RequestServices.GetRequiredService<IFacebookVerifier>().ConfirmAsync(accessToken, r.Http.RequestAborted).ConfigureAwait(false);
        // A token confirmed for id 123 with a claim of 456 is refused, and so is an empty claimed
        // id, even if the provider's id were empty too.
        if (me is not { } confirmed || confirmed.Id != fbId || fbId.Length == 0)
        {
            throw new ApiFailure(ResponseCodes.INVALID_FB_TOKEN);
        }
        // The provider's name wins over the one the client sent.
        return (fbId, DevIdentityProvider.CleanName(confirmed.Name) ?? DevIdentityProvider.CleanName(username) ?? "Facebook-" + fbId);
    }

    /// <summary>
    /// The device id is non-null only for a guest just created; the other sign-ins pass null
    /// because no new id was issued.
    /// </summary>
    private static IResult Answer(SignedIn s, string? deviceId) =>
        Envelope.Ok(new LoginResponse
        {
            UserId = s.User.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Token = s.Token,
            IsFirst = s.IsFirst,
            Role = s.User.Role,
            DeviceId = deviceId,
            Username = s.User.Username,
            ProfileUrl = s.User.ProfileUrl,
            Chips = s.User.Chips,
            Xp = s.User.Xp,
            Horse = s.Horse,
        });
}
