using System.Text.Json.Nodes;

namespace Velmora.Windowed.Tests;

/// <summary>What the windowed tests do between their steps: find a widget's place, wait for a screen to settle.</summary>
internal static class WindowSteps
{
    public static int[] RectOf(JsonObject list, string name)
    {
        var widget = list["widgets"]!.AsArray().Select(w => w!.AsObject()).FirstOrDefault(w => w["name"]!.GetValue<string>() == name)
            ?? throw new InvalidOperationException(name + " is not shown: " + list.ToJsonString());
        return [.. widget["rect"]!.AsArray().Select(v => (int)v!.GetValue<double>())];
    }

    public static async Task Settle(GameProcess game, string name)
    {
        await game.Do(new JsonObject { ["cmd"] = "waitWidget", ["name"] = name, ["timeout"] = 60 });
        // The scene's fade-in takes presses while it covers the screen; then a few frames for pop-in animations.
        for (var i = 0; i < 600 && (await game.Do("read", "FadeIn"))["visible"]!.GetValue<bool>(); i++)
        {
        }
        for (var i = 0; i < 40; i++)
        {
            await game.Do("list");
        }
    }
}
