using Velmora.Engine;
using Velmora.Game.Core;

namespace Velmora.Game.Api;

/// <summary>
/// The login scene's sign-in flow. A stored sign-in that is still valid goes straight on without
/// showing a sign-in button; otherwise the sign-in buttons wait for the player.
/// </summary>
public sealed class NetworkLoginClient : Singleton<NetworkLoginClient>
{
    public Node? loginPanel;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        A.Init();
        if (!GameData.AUTHENT.IS_TOKEN_EXPIRED)
        {
            loginPanel?.SetActive(false);
            LoadMainScene();
        }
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
}
