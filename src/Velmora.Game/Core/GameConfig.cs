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

    /// <summary>The key shared with the server that signs request tokens; every client and the server must agree.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>The order of the 25 letters (A to Z without I) of room and team codes; every client must agree.</summary>
    public string IdAlphabet { get; set; } = "QWERTYUOPASDFGHJKLZXCVBNM";

    /// <summary>Where the social sign-in dialog signs in; empty: the development provider beside the API origin in use.</summary>
    public string SocialUrl { get; set; } = "";

    /// <summary>The Graph API (names and profile pictures); empty: the development provider beside the API origin in use.</summary>
    public string GraphUrl { get; set; } = "";

    /// <summary>The game's page on the social network, opened from the menu's settings.</summary>
    public string SocialPageUrl { get; set; } = "https://www.facebook.com/velmora.game";

    /// <summary>The chat with the game's team on the messenger, opened from the menu's settings.</summary>
    public string MessengerUrl { get; set; } = "https://m.me/velmora.game";

    /// <summary>The host the connection-quality bars ping; empty: the API origin's host.</summary>
    public string PingHost { get; set; } = "";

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
