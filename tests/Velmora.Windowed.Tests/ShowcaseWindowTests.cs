using System.Diagnostics;

namespace Velmora.Windowed.Tests;

[Collection(DisplayCollection.Name)]
public sealed class ShowcaseWindowTests(Display display) : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-showcase-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData("showcase")]
    [InlineData("racebench")]
    public async Task The_automated_player_renders_the_herd_and_saves_the_picture(string scenario)
    {
        var shots = Path.Combine(_dataDir, "shots");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.dll"), "--profile", "art", "--data-dir", _dataDir, "--autoplay", scenario, "--screenshot-dir", shots, "--quit-after", "90" })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var output = game.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = game.StandardError.ReadToEndAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);
        Assert.True(game.ExitCode == 0, await output + await errors);

        var path = Path.Combine(shots, scenario + ".png");
        Assert.True(File.Exists(path), await output);
        Directory.CreateDirectory(LoginWindowTests.ScreensFolder);
        File.Copy(path, Path.Combine(LoginWindowTests.ScreensFolder, scenario + ".png"), overwrite: true);

        var picture = Picture.Load(path);
        // Nine tenths of the 1280 × 720 display: a window never opens larger.
        Assert.Equal((1152, 648), (picture.Width, picture.Height));
        // A lit, fogged 3D scene has many shades; a blank or flat frame has a handful. The bound leaves
        // room for a frame taken when the banner hides most of the herd, which a busy machine can give.
        var shades = picture.DistinctColours(0, 0, picture.Width, picture.Height);
        Assert.True(shades > 100, "the picture looks flat: " + shades + " shades");
        // Sky above, ground below: most of the top band is bluish, little of the bottom one. Shares of
        // whole bands, so a track line or a horse under one spot does not decide it.
        static bool Bluish((byte R, byte G, byte B) c) => c.B > c.R + 15;
        var sky = picture.ShareWhere(0, 0, picture.Width, 60, Bluish);
        var ground = picture.ShareWhere(0, picture.Height - 80, picture.Width, 80, Bluish);
        Assert.True(sky > 0.6 && ground < 0.2, $"no sky over the ground: bluish share {sky:F2} at the top, {ground:F2} at the bottom");
    }
}
