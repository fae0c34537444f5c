using Velmora.Engine;

namespace Velmora.Game.Api;

/// <summary>The login scene's Facebook sign-in: the provider's sign-in, then the name from the Graph API.</summary>
public sealed class FacebookLogin : Behaviour
{
    protected override void Awake()
    {
        Log.Write("FB Initializing");
        Log.Write("Initiaized");
    }

    public void FBLogin() => FacebookSdk.LogIn(
        (fbId, name) => NetworkLoginClient.Instance?.OnFbLoginSuccessInApp(fbId, name),
        reason =>
        {
            Log.Write(reason);
            if (reason == "Graph me failed")
            {
                NetworkLoginClient.Instance?.GetFirstNameFail();
            }
            else
            {
                NetworkLoginClient.Instance?.FbLoginFail(0);
            }
        });
}
