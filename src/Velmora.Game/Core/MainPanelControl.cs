using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>
/// The main menu's start and its return to the foreground: a sign-in that expired while the game
/// was away sends the player back to the login scene.
/// </summary>
public sealed class MainPanelControl : Singleton<MainPanelControl>
{
    public bool isPaused;

    protected override void Start()
    {
        Application.TargetFrameRate = 30;
        Application.KeepScreenOn = true;
        var sound = SoundManager.InstanceOrNull;
        if (sound is not null)
        {
            sound.ChangeBgVolume(0.5f);
            sound.PlayBirdBack();
            sound.StopTuvurguun();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            isPaused = true;
            return;
        }
        isPaused = false;
        Focused();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPaused = true;
            return;
        }
        isPaused = false;
        Focused();
    }

    public void Focused()
    {
        if (GameData.AUTHENT.IS_TOKEN_EXPIRED)
        {
            SceneLoader.Load(SceneNames.Login);
        }
    }

    /// <summary>Erases every local value and starts again from the login scene.</summary>
    public void DeleteAllLocalData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        SceneLoader.Load(SceneNames.Login);
    }
}
