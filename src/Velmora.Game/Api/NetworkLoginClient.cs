using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Clock;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Settings;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Api;

/// <summary>
/// The login scene's sign-in flow. A stored sign-in that is still valid goes straight on without
/// showing a sign-in button; otherwise the sign-in buttons wait for the player. Every way of
/// signing in ends in one server call whose answer is stored the same way.
/// </summary>
public sealed class NetworkLoginClient : Singleton<NetworkLoginClient>
{
    public const string fbAuthEndpoint = ApiRoutes.FbAuth;
    public const string appleAuthEndpoint = ApiRoutes.AppleAuth;
    public const string guestAuthEndpoint = ApiRoutes.GuestAuth;
    public const string updateUsernameEndpoint = ApiRoutes.UpdateNameAndPicture;

    public FacebookLogin? facebookLogin;
    public Button? fbLoginButton;
    public Button? guestLoginButton;
    public Node? loginPanel;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        A.Init();
        if (!GameData.AUTHENT.IS_TOKEN_EXPIRED)
        {
            loginPanel?.SetActive(false);
            LoadMainScene();
            return;
        }
        ChipsControl.UpdateChipXpToServer(null, null);
        fbLoginButton?.AddListener(OnClickFbLogin);
        guestLoginButton?.AddListener(OnClickGuestLogin);
    }

    public void OnClickGuestLogin()
    {
        if (GameData.AUTHENT.LAST_LOGIN_TYPE is not (0 or 1))
        {
            Log.Write(" you already login fb or other");
            return;
        }
        SetLoading(true);
        WhenTimeKnown(() =>
        {
            // The device id proves that this device owns the guest account named by the id.
            var token = JWTEncoder.GetJWT((TokenClaims.UserId, GameData.AUTHENT.GUEST_ID), (TokenClaims.DeviceId, DeviceId.GetDeviceId()));
            NetworkRequest.Instance?.Request(guestAuthEndpoint, [new RequestFeilds("loginToken", token)], data =>
            {
                var response = WireJson.TryDeserialize<LoginResponse>(data);
                if (response is null)
                {
                    GuestLoginFailed((int)ResponseCodes.SERVER_ERROR);
                    return;
                }
                Log.Write("ROLE: " + response.Role);
                Log.Write("Guest Login success");
                OnLoginSuccess(response, 1);
            }, GuestLoginFailed, false, NetworkRequest.DefaultTimeOut);
        }, GuestLoginFailed);
    }

    /// <summary>
    /// Sign-in tokens carry the time they were signed, and the server refuses one too far from its
    /// own clock: until the server's time is known a device whose clock is off would sign tokens
    /// that are refused, so a sign-in pressed that early first asks for the time.
    /// </summary>
    private static void WhenTimeKnown(Action sign, Action<int> failed)
    {
        if (TimeFromServer.InstanceOrNull is { } time)
        {
            time.GetTimeThen(sign, failed);
            return;
        }
        sign();
    }

    public void OnClickFbLogin()
    {
        SetLoading(true);
        facebookLogin?.FBLogin();
    }

    public void OnFbLoginSuccessInApp(string fbId, string username)
    {
        WhenTimeKnown(() =>
        {
            // The provider's access token goes along: the server confirms the id with the provider.
            var token = JWTEncoder.GetJWT((TokenClaims.FbId, fbId), (TokenClaims.Username, username), (TokenClaims.AccessToken, FacebookSdk.CurrentAccessToken));
            NetworkRequest.Instance?.Request(fbAuthEndpoint, [new RequestFeilds("loginToken", token)], data =>
            {
                if (WireJson.TryDeserialize<LoginResponse>(data) is { } response)
                {
                    Log.Write("FB Login success");
                    OnLoginSuccess(response, 2);
                }
            }, FbLoginFail, false, NetworkRequest.DefaultTimeOut);
        }, FbLoginFail);
    }

    public void LoginSuccesApple(string apple_id, string Username, string idToken, string? mail)
    {
        SetLoading(true);
        WhenTimeKnown(() =>
        {
            var token = JWTEncoder.GetJWT((TokenClaims.IdToken, idToken), (TokenClaims.AppleId, apple_id), (TokenClaims.Username, Username), (TokenClaims.Mail, mail));
            NetworkRequest.Instance?.Request(appleAuthEndpoint, [new RequestFeilds("loginToken", token)], data =>
            {
                if (WireJson.TryDeserialize<LoginResponse>(data) is { } response)
                {
                    Log.Write("Apple Login success");
                    OnLoginSuccess(response, 3);
                }
                SetLoading(false);
            }, AppleLoginFail, false, NetworkRequest.DefaultTimeOut);
        }, AppleLoginFail);
    }

    public void OnLoginSuccess(LoginResponse response, int loginType)
    {
        SetLoading(false);
        HorsesManager.ClearLastSelectedHorse();
        GameData.AUTHENT.USERNAME = response.Username;
        GameData.AUTHENT.PROFILE_URL = response.ProfileUrl;
        GameData.AUTHENT.USER_ID = response.UserId;
        GameData.AUTHENT.TOKEN = response.Token;
        GameData.AUTHENT.SetUserRole(response.Role);
        GameData.AUTHENT.LAST_LOGIN_TYPE = loginType;
        GameData.Common.isHorseSync = !response.IsFirst;
        ChipsControl.SetChipsFromServerStatic(response.Chips, response.Xp);
        Prefs.SetInt(LocalKeys.GUEST_ACC, loginType == 1 ? 1 : 0);
        if (loginType == 1)
        {
            GameData.AUTHENT.GUEST_ID = response.UserId;
        }
        if (response.DeviceId is not null)
        {
            DeviceId.SetDeviceId(response.DeviceId);
        }
        GameData.AUTHENT.EXPIRE_TIME = Time.Now + GameData.AUTHENT.SignInLifetime;
        Prefs.Save();
        LoadMainScene();
        Log.Write("Login success: " + response.Horse.Name);
        HorsesManager.AddHorse(response.Horse);
    }

    /// <summary>To the tutorial until it has been finished once, then to the main menu.</summary>
    public void LoadMainScene()
    {
        if (!TutorialControl.IS_TUT_DONE)
        {
            SceneLoader.Load(SceneNames.Tutorial);
            return;
        }
        GameData.Common.isFromLoginScene = true;
        SceneLoader.Load(SceneNames.Main);
    }

    public void SetLoading(bool show)
    {
        if (show)
        {
            ToastControl.Instance?.ShowLoading();
        }
        else
        {
            ToastControl.Instance?.HideLoading();
        }
    }

    public void FbLoginFail(int code) => SetLoading(false);

    public void GetFirstNameFail() => SetLoading(false);

    public void AppleLoginFail(int code) => SetLoading(false);

    public void GuestLoginFailed(int code) => SetLoading(false);
}
