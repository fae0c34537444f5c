/*
 * Follows a guest from the agreement through the tutorial to the main menu, then checks that the
 * camp, the horse and the chips are drawn and that a tab changes the camera. One screenshot is
 * taken at the hitching line and one after the tab's panel has settled; the two are compared point
 * by point. The clicks must come in this order, as each button belongs to the view the previous
 * one opened.
 */
using System.Text.Json.Nodes;

namespace Velmora.Windowed.Tests;

[Collection(DisplayCollection.Name)]
public sealed class MenuWindowTests(Display display) : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public async Task The_menu_stands_before_the_camp_with_the_horse_at_the_line_and_its_tabs_turn_the_camera()
    {
        await using var game = await GameProcess.Start(display, _dataDir);
        await WindowSteps.Settle(game, "AgreeButton");
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "AgreeButton" });
        await WindowSteps.Settle(game, "GuestLoginButton");
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "GuestLoginButton" });
        await game.Do(new JsonObject { ["cmd"] = "waitScene", ["name"] = "GP_ZudaPlay_Tutorial", ["timeout"] = 60 });
        await WindowSteps.Settle(game, "TutorialDoneButton");
        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "TutorialDoneButton" });
        await game.Do(new JsonObject { ["cmd"] = "waitScene", ["name"] = "Main", ["timeout"] = 60 });
        await WindowSteps.Settle(game, "HorseInfo0");

        var menuPath = Path.Combine(LoginWindowTests.ScreensFolder, "main-menu.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = menuPath });
        var list = await game.Do("list");
        var menu = Picture.Load(menuPath);
        // A new guest's starting balance; the empty data folder keeps earlier runs from changing
        // it.
        Assert.Equal("1000", (await game.Do("read", "ChipsCountText"))["text"]!.GetValue<string>());
        Assert.Equal("15", (await game.Do("read", "HeartText"))["text"]!.GetValue<string>());

        // The camp is drawn in 3D between the top bar and the tabs: sky, gers, grass and the horse in many shades.
        var band = (Y: menu.Height / 4, H: menu.Height / 2);
        // The band is the middle half of the height: in a picture 648 pixels high, rows 162 to
        // 485. Only its left half is counted.
        Assert.True(menu.DistinctColours(0, band.Y, menu.Width / 2, band.H) > 300, "no 3D scene behind the menu");
        var plate = WindowSteps.RectOf(list, "HorseInfo0");
        // The plate's top must lie between 15 and 70 percent of the height, about 97 to 454 of 648
        // pixels.
        Assert.InRange(plate[1], menu.Height * 0.15, menu.Height * 0.7);
        // Below the plate stands the horse: its coat and shadow are not the grass alone.
        Assert.True(menu.DistinctColours(plate[0], plate[1] + plate[3], plate[2], plate[3] * 2) > 60, "no horse under its plate");
        var coin = WindowSteps.RectOf(list, "ChipsPill");
        // The pill's height serves as both width and height, so the sample is the square at its
        // left end, where the coin sits.
        Assert.True(menu.Share(coin[0], coin[1], coin[3], coin[3], (0xF2, 0xB6, 0x32), tolerance: 70) > 0.1, "no gold coin on the chips pill");

        await game.Do(new JsonObject { ["cmd"] = "click", ["name"] = "NavButton4" });
        await WindowSteps.Settle(game, "UnaachShopPanelCard");
        var riderPath = Path.Combine(LoginWindowTests.ScreensFolder, "main-rider-view.png");
        await game.Do(new JsonObject { ["cmd"] = "screenshot", ["path"] = riderPath });
        var rider = Picture.Load(riderPath);
        // Another view: the left half of the picture changed from the hitching line's.
        var changed = 0;
        // Every eighth pixel in both directions is enough to compare the views, at one
        // sixty-fourth of the work.
        for (var y = band.Y; y < band.Y + band.H; y += 8)
        {
            for (var x = 0; x < menu.Width / 2; x += 8)
            {
                var (a, b) = (menu.At(x, y), rider.At(x, y));
                // The differences of the three channels are added: 30, 20 and 15 make 65 and count
                // as changed, while exactly 60 does not.
                changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }
        // Dividing by 64 gives roughly the number of sampled points, and by 4 a quarter of them.
        // For 1152 by 648 the bound is 324 * 1152 / 2 / 64 / 4 = 729, out of 2952 points.
        Assert.True(changed > band.H * menu.Width / 2 / 64 / 4, "the rider view looks like the hitching line");
    }
}
