namespace Velmora.Game.Core;

/// <summary>
/// The client's deployment settings (what differs between installations rather than between
/// players). The executable fills it from the settings file and the environment before the first scene.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The app's page in the store, opened by the update prompt and the rating prompt.</summary>
    public string StoreUrl { get; set; } = "market://details?id=io.velmora";

    /// <summary>The built-in default API origin.</summary>
    public string ApiUrl { get; set; } = "http://127.0.0.1:3000";

    public static GameConfig Current
    {
        get => ProcessState.Get<Holder>().Config;
        set => ProcessState.Get<Holder>().Config = value ?? new GameConfig();
    }

    private sealed class Holder
    {
        public GameConfig Config { get; set; } = new();
    }
}
