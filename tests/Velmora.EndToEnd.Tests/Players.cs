using Velmora.Engine.UI;
using Velmora.Game.Net;

namespace Velmora.EndToEnd.Tests;

/// <summary>What the lobby tests do with the games of a table: sign in, read a label, act in one game.</summary>
internal static class Players
{
    /// <summary>Every game signs in as a guest and waits for the menu, the main socket and the stable's fetch.</summary>
    public static void SignInAll(Table table)
    {
        foreach (var game in table.Games)
        {
            game.Press("GuestLoginButton");
        }
        table.StepUntil(() => All(table, g => g.SceneName == SceneNames.Main && MainSocketClient.Instance is { IsConnected: true } && !g.IsShown("LoadingVisual")),
            "every player in the menu with the main socket registered");
    }

    public static long UserId(Game game) => long.Parse(In(game, () => GameData.AUTHENT.USER_ID), System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(Game game, string path) => In(game, () => game.Find(path).GetComponent<Label>()!.Text);

    public static bool Shown(Game game, string path) => In(game, () => game.Host.Scenes.Find(path) is { ActiveInHierarchy: true });

    public static bool All(Table table, Func<Game, bool> condition) => table.Games.All(g => In(g, () => condition(g)));

    public static T In<T>(Game game, Func<T> read)
    {
        game.Host.MakeCurrent();
        return read();
    }

    public static void In(Game game, Action act)
    {
        game.Host.MakeCurrent();
        act();
    }
}
