/*
 * Checks what the key-value store keeps on disk: values of each kind, culture-free floats,
 * explicit flushing, and refusal of content that breaks its format. The tests write through one
 * store object and read through a fresh one opened on the same path, so that they see the file and
 * not memory. The last test runs a separate writer program and kills it between or during saves.
 * Each test has its own temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-store-").FullName;

    private string StorePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_every_kind_survive_a_reopen_and_a_key_holds_one_kind()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "Өндөр үүл ё й «»₮");
        store.SetString("kind", "text");
        // Replaces the string under the same key. After the reopen the key reads as an int, and
        // GetString falls back to its default.
        store.SetInt("kind", 3);
        store.SetString("gone", "x");
        // Deleted before anything was saved, so the key must not turn up in the file at all.
        store.DeleteKey("gone");
        store.Save();

        var again = KeyValueStore.Open(StorePath);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("Өндөр үүл ё й «»₮", again.GetString("s"));
        Assert.Equal(3, again.GetInt("kind"));
        Assert.Equal("fallback", again.GetString("kind", "fallback"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(42, again.GetInt("absent", 42));
    }

    [Fact]
    public void Floats_round_trip_whatever_the_machines_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a comma as the decimal separator, so a float formatted with the
            // current culture would come out as 1234,5678.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var store = KeyValueStore.Open(StorePath);
            store.SetFloat("f", 1234.5678f);
            store.Save();
            CultureInfo.CurrentCulture = new CultureInfo("mn-MN");
            Assert.Equal(1234.5678f, KeyValueStore.Open(StorePath).GetFloat("f"));
        }
        finally
        {
            // The culture belongs to the thread, which the test runner uses again, so it is put
            // back even when an assertion throws.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Nothing_reaches_the_disk_until_a_flush_and_delete_all_is_written_too()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("a", 1);
        Assert.False(File.Exists(StorePath));
        Assert.True(store.Flush());
        // Emptying the store is a pending change like any other: without the next flush the file
        // would still hold "a".
        store.DeleteAll();
        store.Flush();
        Assert.Empty(KeyValueStore.Open(StorePath).Keys);
    }

    /// <summary>
    /// The contents run from text that is not JSON to well-formed JSON that breaks the store's
    /// rules: version 99, a string or null where an int belongs, an array as the root, a key
    /// repeated in its section, a section given twice, and one key held as both int and string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":99,\"ints\":{},\"floats\":{},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":\"x\"},\"floats\":{},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":null},\"floats\":{},\"strings\":{}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1,\"a\":2},\"floats\":{},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{},\"ints\":{},\"floats\":{},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1},\"floats\":{},\"strings\":{\"a\":\"x\"}}")]
    public void An_unreadable_store_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        var lines = new List<string>();

        var store = KeyValueStore.Open(StorePath, lines.Add);

        Assert.Empty(store.Keys);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        // The rejected text has to survive unchanged under the new name, so that it can still be
        // inspected or recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.StartsWith("Store unreadable, kept aside as prefs.json.unreadable-", Assert.Single(lines), StringComparison.Ordinal);
        // The store stays usable after the rejection, and its next save goes to the original path.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, KeyValueStore.Open(StorePath).GetInt("fresh"));
    }

    [Fact]
    public async Task A_process_killed_in_the_middle_of_writes_leaves_a_whole_store()
    {
        // The writer is a program of its own, since a kill has to end a whole process. It is
        // looked up in the test output folder.
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the writer is built next to the tests: " + writer);

        var lastGeneration = 0;
        // The rounds share one path, so from the second on the writer starts on a file left by a
        // killed process.
        for (var round = 0; round < 5; round++)
        {
            // Redirecting the streams requires UseShellExecute to be false. The output tells of
            // finished saves, and the error stream explains an early end.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(StorePath);
            using var child = Process.Start(psi)!;

            // Let it get through a few generations (more each round), then kill it mid-stride.
            var target = 3 + (round * 7);
            string? line;
            var wrote = 0;
            // One limit of 60 seconds covers the reads and the wait for exit in this round, so a
            // hung writer fails the test instead of blocking it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A null line means that the writer closed its output. The loop then ends below the
            // target, and the assertion after the kill shows the error text.
            while ((line = await child.StandardOutput.ReadLineAsync(timeout.Token)) is not null)
            {
                if (line.StartsWith("wrote ", StringComparison.Ordinal) && ++wrote >= target)
                {
                    break;
                }
            }
            child.Kill(entireProcessTree: true);
            // The file is opened after the process is gone, so nothing can still be writing it.
            await child.WaitForExitAsync(timeout.Token);
            Assert.True(wrote >= target, "the writer stopped early: " + await child.StandardError.ReadToEndAsync(timeout.Token));

            var log = new List<string>();
            var store = KeyValueStore.Open(StorePath, log.Add);
            // No line means that the file was read as it stood and not put aside.
            Assert.Empty(log);
            var generation = store.GetInt("generation");
            // The count may be higher than the confirmed writes, because the writer goes on saving
            // until the kill lands.
            Assert.True(generation >= wrote, $"generation {generation} after {wrote} confirmed writes");
            var g = generation.ToString(CultureInfo.InvariantCulture);
            var blob = store.GetString("blob");
            // The generation number stands at both ends of the blob, and half of it in the float.
            // A file cut short or mixed from two saves would break one of these checks.
            Assert.StartsWith(g + ":", blob, StringComparison.Ordinal);
            Assert.EndsWith(":" + g, blob, StringComparison.Ordinal);
            Assert.Equal(generation / 2f, store.GetFloat("half"));
            lastGeneration = generation;
        }
        Assert.True(lastGeneration > 0);
    }
}
