/*
 * Exercises headless games in two ways: in-process hosts built by Launcher and stepped by hand on
 * a ManualClock, and the real executable run as a child process. Both read velmora.json from a
 * temporary data folder that the constructor fills and Dispose deletes. xUnit makes a new instance
 * for each test case, so no two cases share a folder.
 */
using System.Diagnostics;
using Velmora.Engine.Timing;
using Velmora.Game.Store;

namespace Velmora.App.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    // Its own loopback address at the API's port: an embedded backend never meets another test's.
    private const string Settings = """{ "Api": { "Url": "http://127.0.0.3:3000" } }""";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-app-").FullName;

    public HeadlessRunTests() => File.WriteAllText(Path.Combine(_dataDir, "velmora.json"), Settings);

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// Parses and loads settings as Program does, then goes straight to CreateHeadless, so no
    /// embedded backend is started. The settings are read on each call, so a test can rewrite
    /// velmora.json beforehand. The returned host is already booted; the caller steps and disposes
    /// it.
    /// </summary>
    private Engine.Hosting.HeadlessHost Start(string profile, params string[] extra)
    {
        var (line, error) = CommandLine.Parse(["--headless", "--profile", profile, "--data-dir", _dataDir, .. extra]);
        Assert.Null(error);
        var settings = Launcher.LoadSettings(_dataDir);
        return Launcher.CreateHeadless(line!, settings, new ManualClock(), console: null);
    }

    [Fact]
    public void Profiles_keep_separate_stores_and_logs_under_the_data_folder()
    {
        // The block disposes the first p1 host before the profile is opened again below, so the 1
        // read there has outlived the host that set it.
        using (var p1 = Start("p1"))
        {
            p1.Step(3);
            p1.Store.SetInt(LocalKeys.ASK_AGREE, 1);
        }
        using (var p2 = Start("p2"))
        {
            p2.Step(3);
            // The key was never set in p2, so it reads as 0 although p1 holds 1.
            Assert.Equal(0, p2.Store.GetInt(LocalKeys.ASK_AGREE));
        }
        using var again = Start("p1");
        Assert.Equal(1, again.Store.GetInt(LocalKeys.ASK_AGREE));

        var p1Folder = Path.Combine(_dataDir, "profiles", "p1");
        Assert.True(File.Exists(Path.Combine(p1Folder, "prefs.json")));
        var logText = File.ReadAllText(Path.Combine(p1Folder, "debug.log"));
        Assert.Contains("Scene loaded: Login", logText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_in_the_data_folder_can_mark_the_headless_server_build()
    {
        // This replaces the constructor's whole file, so the Api section is repeated, and it must
        // come before Start, which loads it.
        File.WriteAllText(Path.Combine(_dataDir, "velmora.json"), """{ "Api": { "Url": "http://127.0.0.3:3000" }, "Platform": { "HeadlessServer": true } }""");
        using var host = Start("server");
        host.Step(3);
        Assert.Equal("ShagaiAPI", host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("", "Scene loaded: Login", "Agreement: asked")]
    [InlineData("-dedicated", "Scene loaded: Login", "Scene loaded: ShagaiAPI")]
    public async Task The_executable_runs_headless_and_logs_to_standard_output(string extra, string expectFirst, string expectLast)
    {
        string[] args = ["--headless", "--profile", "p1", "--data-dir", _dataDir, "--quit-after", "1"];
        // An empty extra is left out, since passing it on would add an empty argument to the
        // command line.
        var (code, output, _) = await Executable.Run(extra.Length > 0 ? [.. args, extra] : args);

        Assert.Equal(0, code);
        // Trimming also removes a carriage return, so the whole-line searches below work with
        // either line ending.
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var preload = Array.IndexOf(lines, "Scene loaded: Preload");
        Assert.True(preload >= 0, output);
        // IndexOf gives -1 for a missing line. As preload is already known to be 0 or more, being
        // greater proves that the line is present as well as later; the next check builds on this
        // one in the same way.
        Assert.True(Array.IndexOf(lines, expectFirst) > preload, output);
        Assert.True(Array.IndexOf(lines, expectLast) >= Array.IndexOf(lines, expectFirst), output);
        // No device ever plays there: the sounds are neither made nor kept.
        Assert.DoesNotContain(lines, l => l.StartsWith("Sounds ", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "sounds")));
    }

    [Fact]
    public async Task Help_prints_the_usage_and_a_bad_argument_exits_with_2()
    {
        var help = await Executable.Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("--profile NAME", help.Out, StringComparison.Ordinal);
        // The parser refuses the name, so Program returns 2 before it loads settings or claims the
        // profile.
        var bad = await Executable.Run("--profile", "../../etc");
        Assert.Equal(2, bad.Code);
        Assert.Contains("--profile", bad.Err, StringComparison.Ordinal);
    }
}
