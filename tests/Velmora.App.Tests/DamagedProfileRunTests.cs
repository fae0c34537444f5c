/*
 * Runs the real executable on a profile whose store cannot be read, and checks that it still ends
 * with code 0, keeps the damaged data and leaves a usable store. The constructor writes the
 * settings into a temporary data folder, the child process finds them there through --data-dir,
 * and Dispose deletes the folder.
 */
using System.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.App.Tests;

public sealed class DamagedProfileRunTests : IDisposable
{
    // Its own loopback address at the API's port: an embedded backend never meets another test's.
    private const string Settings = """{ "Api": { "Url": "http://127.0.0.23:3000" } }""";

    // Two keys alike in one object: a reader that builds a dictionary throws on it.
    private const string DuplicateKey = """{"version":1,"ints":{"a":1,"a":2},"floats":{},"strings":{}}""";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("velmora-app-").FullName;

    public DamagedProfileRunTests() => File.WriteAllText(Path.Combine(_dataDir, "velmora.json"), Settings);

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public async Task The_executable_starts_on_a_damaged_store_runs_and_leaves_a_store_it_can_read()
    {
        var profile = Path.Combine(_dataDir, "profiles", "p1");
        // A folder takes the name prefs.json.tmp, so no file can be written at that path until the
        // folder is moved out of the way.
        Directory.CreateDirectory(Path.Combine(profile, "prefs.json.tmp"));
        File.WriteAllText(Path.Combine(profile, "prefs.json"), DuplicateKey);

        var (code, output, error) = await Executable.Run("--headless", "--profile", "p1", "--data-dir", _dataDir, "--quit-after", "1");

        Assert.True(code == 0, output + error);
        Assert.Contains("Store unreadable, kept aside as prefs.json.unreadable-", output, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: Login", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Store write failed", output, StringComparison.Ordinal);
        // Exactly one copy may be set aside, with its text unchanged, so the player's data can
        // still be recovered.
        Assert.Equal(DuplicateKey, File.ReadAllText(Assert.Single(Directory.GetFiles(profile, "prefs.json.unreadable-*"))));
        Assert.Single(Directory.GetDirectories(profile, "prefs.json.tmp.unreadable-*"));

        var lines = new List<string>();
        // The store reports problems through the callback, so an empty list means it opened
        // without complaint; the keys show that the run really saved something.
        var written = KeyValueStore.Open(Path.Combine(profile, "prefs.json"), lines.Add);
        Assert.Empty(lines);
        Assert.NotEmpty(written.Keys);
    }
}
