/*
 * Turns the signed-in guest into a Facebook account. The Facebook sign-in supplies an id and a
 * name, these go to the server in a signed token, and the answer overwrites the stored sign-in
 * before the profile, main menu and profile panel are refreshed. Failures on either leg only hide
 * the loading indicator.
 */
using Velmora.Engine;
using Velmora.Game.Account;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Api;

/// <summary>The guest's upgrade to a Facebook account, offered in the main menu.</summary>
public sealed class GuestToFbConrol : Singleton<GuestToFbConrol>
{
    public const string guestToFbEndpoint = ApiRoutes.GuestToFb;

    public Node? profilePanel;
    public Profile? profile;

    public void OnClickLoginAsFb() =>
        FacebookSdk.LogIn(OnGuestToFbSuccessInApp, reason =>
        {
            Log.Write(reason);
            ToastControl.Instance?.HideLoading();
        });

    /// <summary>
    /// Runs after FacebookSdk has stored its access token, which is read here rather than passed
    /// in.
    /// </summary>
    public void OnGuestToFbSuccessInApp(string fbId, string username)
    {
        // The device id binds the upgrade to the device that owns the guest account.
        var token = JWTEncoder.GetJWT(
            (TokenClaims.UserId, GameData.AUTHENT.USER_ID), (TokenClaims.FbId, fbId), (TokenClaims.Username, username),
            (TokenClaims.AccessToken, FacebookSdk.CurrentAccessToken), (TokenClaims.DeviceId, DeviceId.GetDeviceId()));
        NetworkRequest.Instance?.Request(guestToFbEndpoint, [new RequestFeilds("loginToken", token)], data =>
        {
            var response = WireJson.TryDeserialize<LoginResponse>(data);
            // An unreadable answer leaves the stored guest sign-in untouched.
            if (response is null)
            {
                ToastControl.Instance?.HideLoading();
                return;
            }
            GameData.AUTHENT.GUEST_ID = "";
            GameData.AUTHENT.TOKEN = response.Token;
            GameData.AUTHENT.SetUserRole(response.Role);
            GameData.AUTHENT.USERNAME = response.Username;
            GameData.AUTHENT.PROFILE_URL = response.ProfileUrl;
            // 2 is the value a normal Facebook sign-in stores, so the login panel will next offer
            // Facebook alone.
            GameData.AUTHENT.LAST_LOGIN_TYPE = 2;
            Prefs.Save();
            profile?.Init(response.Username, response.ProfileUrl);
            profile?.UpdatePro();
            ToastControl.Instance?.HideLoading();
            MainPanelControl.Instance?.OnFbAccSuccess();
            ProfilePanel.Instance?.RefreshAccount();
        }, _ => ToastControl.Instance?.HideLoading(), false, NetworkRequest.DefaultTimeOut);
        // Shown after the request is sent, yet before any callback can hide it: Request returns at
        // once and its callbacks come later through the main-thread queue.
        ToastControl.Instance?.ShowLoading();
    }
}
