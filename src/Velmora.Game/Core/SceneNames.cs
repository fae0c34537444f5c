namespace Velmora.Game.Core;

/// <summary>The scenes of the game and their positions in the build order (other code relies on the positions).</summary>
public static class SceneNames
{
    public const string Preload = "Preload";
    public const string Login = "Login";
    public const string Main = "Main";
    public const string Race = "GP_ZudaPlay";
    public const string Tutorial = "GP_ZudaPlay_Tutorial";
    public const string Admin = "AdminApi";
    public const string Dedicated = "ShagaiAPI";

    public const int PreloadIndex = 0;
    public const int LoginIndex = 1;
    public const int MainIndex = 2;
    public const int RaceIndex = 3;
    public const int TutorialIndex = 4;
    public const int AdminIndex = 5;
    public const int DedicatedIndex = 6;

    /// <summary>A match scene: any position above the main menu's.</summary>
    public static bool IsMatchScene(int buildIndex) => buildIndex > MainIndex;
}
