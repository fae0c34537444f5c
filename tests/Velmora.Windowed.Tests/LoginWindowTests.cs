/*
 * Checks the first view of a fresh game: the agreement in Mongolian, then the login panel once it
 * is accepted. The driver's widget list and texts show what the game believes is on screen, and
 * screenshots show that it was really drawn. The fade-in must be over before the first screenshot,
 * or its colours would be mixed with the overlay's. ScreensFolder also serves the other window
 * tests.
 */
using System.Text.Json.Nodes;

namespace Velmora.Windowed.Tests;

[Collection(DisplayCollection.Name)]
public sealed class LoginWindowTests(Display display) : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "screens");

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private static int[] RectOf(JsonObject list, string name)
    {
        // A missing widget fails with the whole list in the message, which shows what was on
        // screen instead.
        var widget = list["widgets"]!.AsArray().Select(w => w!.AsObject()).FirstOrDefault(w => w["name"]!.GetValue<string>() == name)
            ?? throw new InvalidOperationException(name + " is not shown: " + list.ToJsonString());
        // The cast cuts fractions off towards zero, so 12.9 becomes 12.
        return [.. widget["rect"]!.AsArray().Select(v => (int)v!.GetValue<double>())];
    }

    /// <summary>
    /// Unlike RectOf it answers false for a missing widget, so a test can assert absence.
    /// </summary>
    private static bool Shows(JsonObject list, string name) =>
        list["widgets"]!.AsArray().Any(w => w!["name"]!.GetValue<string>() == name);

    [Fact]
    public async Task The_window_shows_the_agreement_in_Mongolian_and_agreeing_shows_the_login_panel()
    {
        await using var game = await GameProcess.Start(display, _dataDir);
        await game.Do(new JsonObject { ["cmd"] = "waitScene", ["name"] = "Login" });
        await game.Do(new JsonObject { ["cmd"] = "waitWidget", ["name"] = "AgreeButton" });

        var list = await game.Do("list");
        // The 1280 × 720 window opens at nine tenths of the display, which is that size too.
        Assert.Equal(1152, list["screen"]![0]!.GetValue<int>());
        // The list is accepted with either the panel or its card, but the rectangle below needs
        // the card itself.
        Assert.True(Shows(list, "AgreementPanel") || Shows(list, "AgreementCard"));
        Assert.False(Shows(list, "LoginCard"));
        Assert.Equal("Үйлчилгээний нөхцөл", (await game.Do("read", "AgreementTitle"))["text"]!.GetValue<string>());

        // Let the fade-in finish so the picture shows the scene itself.
        await game.Do(new JsonObject { ["cmd"] = "waitWidget", ["name"] = "GameTitle" });
        await WaitForFade(game);
        var first = Path.Combine(ScreensFolder, "login-agreement.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = first });
        var picture = Picture.Load(first);
        Assert.Equal(1152, picture.Width);
        // A blank window has one colour or a few, far from 40.
        Assert.True(picture.DistinctColours(0, 0, picture.Width, picture.Height) > 40, "the window looks blank");

        // The rectangles come from the list read before the fade ended, so they hold only while
        // the layout stays put. The card's colour is sampled in a strip 20 pixels high that starts
        // 40 above its bottom edge: for a card at 100 with height 500, rows 560 to 579.
        var card = RectOf(list, "AgreementCard");
        var text = RectOf(list, "AgreementText");
        // The card is the cream felt colour; its text is drawn in dark ink.
        Assert.True(picture.Share(card[0] + 10, card[1] + (card[3] - 40), card[2] - 20, 20, (0xFF, 0xF6, 0xE3)) > 0.3);
        Assert.True(picture.Share(text[0], text[1], text[2], text[3], (0x3A, 0x2A, 0x1C), tolerance: 120) > 0.02, "no text drawn in the agreement");

        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "AgreeButton" });
        await game.Do(new JsonObject { ["cmd"] = "waitWidget", ["name"] = "LoginCard" });
        // The panel has changed, so the earlier list no longer describes the screen.
        var after = await game.Do("list");
        Assert.False(Shows(after, "AgreeButton"));
        var second = Path.Combine(ScreensFolder, "login-panel.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = second });
        var title = RectOf(after, "LoginTitle");
        Assert.True(Picture.Load(second).Share(title[0], title[1], title[2], title[3], (0x1F, 0x4F, 0x8F), tolerance: 90) > 0.02, "the login title is not drawn");
    }

    private static async Task WaitForFade(GameProcess game)
    {
        // Each read is a round trip to the game, which paces the loop without a delay. After 600
        // reads the method returns even if the overlay is still visible, and the colour checks
        // then decide.
        for (var i = 0; i < 600; i++)
        {
            var read = await game.Do("read", "FadeIn");
            if (!read["visible"]!.GetValue<bool>())
            {
                return;
            }
        }
    }
}
