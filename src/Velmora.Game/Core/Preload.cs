using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>The first scene's one step: forward to the login scene once per run of the game.</summary>
public sealed class Preload : Behaviour
{
    public const int c_PreloadSceneBuildIndex = SceneNames.PreloadIndex;
    public const int c_MainSceneBuildIndex = SceneNames.LoginIndex;

    /// <summary>True once the first scene has forwarded; returning to it later does not forward again.</summary>
    public static bool IsInit
    {
        get => ProcessState.Get<State>().IsInit;
        private set => ProcessState.Get<State>().IsInit = value;
    }

    protected override void Start()
    {
        if (IsInit)
        {
            return;
        }
        IsInit = true;
        if (Host.Options.ProfileFolder is { } profile)
        {
            Art.Audio.SoundBank.CacheSharedIn(Art.Audio.SoundCache.FolderFor(profile));
        }
        var assets = AssetLoader.Current;
        if (assets.IsDone)
        {
            LoadMainScene();
            return;
        }
        // The generated assets are made while this scene shows the progress; the login follows.
        assets.Start(Log.Write, Host.Clock);
        StartRoutine(LoadWhenReady(assets));
    }

    private System.Collections.IEnumerator LoadWhenReady(AssetLoader assets)
    {
        yield return Wait.Until(() => assets.IsDone);
        LoadMainScene();
    }

    public void LoadMainScene() => SceneLoader.Load(c_MainSceneBuildIndex);

    private sealed class State
    {
        public bool IsInit { get; set; }
    }
}

/// <summary>A marker placed in scenes; it does nothing at run time.</summary>
public sealed class ForcePreload : Behaviour
{
}
