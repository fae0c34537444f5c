/*
 * Loads each listed scene and checks that the text its labels display uses only characters the
 * game's font can draw.
 */
using Velmora.Engine.UI;

namespace Velmora.Game.Tests;

public sealed class SceneTextTests
{
    public static TheoryData<string> SceneNamesToCheck => new(SceneNames.Preload, SceneNames.Login, SceneNames.Main, SceneNames.Tutorial, SceneNames.Race, SceneNames.Admin);

    [Theory]
    [MemberData(nameof(SceneNamesToCheck))]
    public void Every_text_a_scene_shows_is_in_the_font(string scene)
    {
        using var game = new GameFixture();
        game.Host.Scenes.LoadScene(scene);
        game.Host.Step();
        var drawable = FontCoverage.GameCodepoints().ToHashSet();
        var texts = game.Host.Scenes.ActiveScene.AllNodes().SelectMany(n => n.GetComponents<Label>()).Select(l => l.DisplayText).ToList();

        foreach (var text in texts)
        {
            // Compares whole runes, so a character stored as a surrogate pair counts once. Line
            // breaks are skipped because they need no glyph.
            var missing = text.EnumerateRunes().Where(r => r.Value != '\n' && !drawable.Contains(r.Value)).ToList();
            Assert.True(missing.Count == 0, "\"" + text + "\" has characters outside the font: " + string.Join(" ", missing));
        }
    }
}
