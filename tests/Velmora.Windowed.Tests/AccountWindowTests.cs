/*
 * Drives the real game through a development sign-in, from the agreement to the profile panel, and
 * checks both the widgets' texts and the drawn pixels. Each step clicks through the automation
 * driver and then settles on a widget of the next view, since a click's answer alone does not show
 * that the view is ready. Rectangles come from the driver's widget list and are looked up in a
 * screenshot of the same view. The typed name is followed from the dialog to the menu and into the
 * edit field.
 */
using System.Text.Json.Nodes;

namespace Velmora.Windowed.Tests;

[Collection(DisplayCollection.Name)]
public sealed class AccountWindowTests(Display display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the game starts on an empty data folder. The
    /// test's game is disposed before Dispose runs, so its process has ended when the folder is
    /// deleted.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public async Task Signing_in_through_the_development_dialog_and_the_profile_panel_in_a_window()
    {
        await using var game = await GameProcess.Start(display, _dataDir);
        await WindowSteps.Settle(game, "AgreeButton");
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "AgreeButton" });
        await WindowSteps.Settle(game, "FacebookLoginButton");
        var list = await game.Do("list");
        var login = Path.Combine(LoginWindowTests.ScreensFolder, "login-signin.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = login });
        var picture = Picture.Load(login);
        // Rectangles are left, top, width and height, in that order.
        var fb = WindowSteps.RectOf(list, "FacebookLoginButton");
        var apple = WindowSteps.RectOf(list, "AppleLoginButton");
        // The inset of 20 pixels at the sides and 10 at top and bottom keeps edges and
        // surroundings out of the sample: a button of 300 by 60 is judged on its inner 260 by 40.
        Assert.True(picture.Share(fb[0] + 20, fb[1] + 10, fb[2] - 40, fb[3] - 20, (0x18, 0x77, 0xF2), tolerance: 60) > 0.4, "the Facebook button is not blue");
        Assert.True(picture.Share(apple[0] + 20, apple[1] + 10, apple[2] - 40, apple[3] - 20, (0x11, 0x11, 0x11), tolerance: 60) > 0.4, "the Apple button is not black");
        // The caption's strokes cover little of the button, hence the low bound beside the 0.4
        // asked of the background.
        Assert.True(picture.Share(fb[0] + 20, fb[1] + 10, fb[2] - 40, fb[3] - 20, (0xFF, 0xFF, 0xFF), tolerance: 40) > 0.02, "no caption on the Facebook button");

        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "FacebookLoginButton" });
        await WindowSteps.Settle(game, "DevSignInCard");
        await game.Do(new JsonObject { ["cmd"] = "type", ["name"] = "DevSignInName", ["text"] = "Тэмүүжин" });
        await game.Do(new JsonObject { ["cmd"] = "type", ["name"] = "DevSignInSecret", ["text"] = "морь-1234" });
        var dialogPath = Path.Combine(LoginWindowTests.ScreensFolder, "dev-signin-dialog.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = dialogPath });
        var dialog = await game.Do("list");
        var name = WindowSteps.RectOf(dialog, "DevSignInName");
        var secret = WindowSteps.RectOf(dialog, "DevSignInSecret");
        // The name field's top plus its height must not pass the secret field's top: 200 + 40 fits
        // above 240, but not above 239.
        Assert.True(name[1] + name[3] <= secret[1], "the secret field overlaps the name field");
        // A few thin letters in a wide field make up a tiny share, so the bound only has to tell
        // some ink from none.
        Assert.True(Picture.Load(dialogPath).Share(name[0], name[1], name[2], name[3], (0x2B, 0x21, 0x18), tolerance: 100) > 0.003, "the typed name is not drawn");
        Assert.True(Picture.Load(dialogPath).Share(secret[0], secret[1], secret[2], secret[3], (0x2B, 0x21, 0x18), tolerance: 100) > 0.003, "the typed secret's dots are not drawn");
        Assert.Equal("Тэмүүжин", (await game.Do("read", "DevSignInName"))["text"]!.GetValue<string>());

        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "DevSignInSubmit" });
        // With a fresh data folder the sign-in leads to the tutorial first, which has to be
        // finished before the main scene loads.
        await game.Do(new JsonObject { ["cmd"] = "waitScene", ["name"] = "GP_ZudaPlay_Tutorial", ["timeout"] = 60 });
        await WindowSteps.Settle(game, "TutorialDoneButton");
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "TutorialDoneButton" });
        await game.Do(new JsonObject { ["cmd"] = "waitScene", ["name"] = "Main", ["timeout"] = 60 });
        await WindowSteps.Settle(game, "EditProfileButton");
        Assert.Equal("Тэмүүжин", (await game.Do("read", "ProfileName"))["text"]!.GetValue<string>());
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "EditProfileButton" });
        await WindowSteps.Settle(game, "ProfileCard");
        var profilePath = Path.Combine(LoginWindowTests.ScreensFolder, "profile-panel.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = profilePath });
        var panel = await game.Do("list");
        var avatar = WindowSteps.RectOf(panel, "ProfileBigPicture");
        // An empty or single-coloured frame stays at or below 8 colours, while a drawn picture
        // goes beyond.
        Assert.True(Picture.Load(profilePath).DistinctColours(avatar[0], avatar[1], avatar[2], avatar[3]) > 8, "no profile picture in the panel");
        Assert.Equal("Тэмүүжин", (await game.Do("read", "NameInput"))["text"]!.GetValue<string>());
    }
}
