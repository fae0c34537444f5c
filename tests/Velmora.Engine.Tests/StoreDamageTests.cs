/*
 * Puts a store file, or the place of its temporary file, into a bad state and checks what opening
 * and flushing make of it. MakeDamage creates the state, Fingerprint describes the entry before
 * and after, and a list passed to Open collects the reported lines. Other tests break the path
 * after opening, outgrow the size cap or flush from several threads. Each test works in its own
 * temporary folder, which Dispose removes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests;

/// <summary>
/// Whatever is found where the store lives, opening it never throws: what cannot be read is kept
/// aside and the store starts empty; what cannot be written is reported once and kept in memory.
/// </summary>
public sealed class StoreDamageTests : IDisposable
{
    /// <summary>
    /// Holds one value of each kind. Floats are stored as text, and the string has a letter outside
    /// ASCII, so encoding faults would show.
    /// </summary>
    private const string Valid = """{"version":1,"ints":{"a":1},"floats":{"f":"0.5"},"strings":{"s":"ү"}}""";

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-store-").FullName;

    private string StorePath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Has to match the name the store itself writes to first, because tests block that write by
    /// putting a folder here.
    /// </summary>
    private string TempPath => StorePath + ".tmp";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public enum Damage
    {
        /// <summary>Beyond what one array can hold: reading it whole throws.</summary>
        SparseOverTwoGigabytes,

        /// <summary>Readable in one piece, but no store of ours is that big.</summary>
        SparseOneGigabyte,

        /// <summary>Valid content padded one byte past the size cap.</summary>
        ValidButOverTheCap,

        /// <summary>Reports a length of zero and never ends.</summary>
        EndlessDevice,

        /// <summary>
        /// A folder with a file in it, under the store's own name.
        /// </summary>
        StoreIsAFolder,

        /// <summary>A folder where the next write's temporary file must go.</summary>
        TempIsAFolder,
    }

    [Theory]
    [InlineData(Damage.SparseOverTwoGigabytes)]
    [InlineData(Damage.SparseOneGigabyte)]
    [InlineData(Damage.ValidButOverTheCap)]
    [InlineData(Damage.EndlessDevice)]
    [InlineData(Damage.StoreIsAFolder)]
    [InlineData(Damage.TempIsAFolder)]
    public void A_damaged_store_is_kept_aside_and_the_store_starts_empty_and_can_save(Damage damage)
    {
        // Where the system has no /dev/zero this case cannot be set up, so it ends without
        // checking anything.
        if (damage == Damage.EndlessDevice && !File.Exists("/dev/zero"))
        {
            return;
        }
        var damaged = MakeDamage(damage);
        // Taken before Open, since opening moves the entry to another name.
        var before = Fingerprint(damaged);
        var lines = new List<string>();

        var store = KeyValueStore.Open(StorePath, lines.Add);

        Assert.Empty(store.Keys);
        // The entry keeps its name and gains a suffix. For a blocked temporary file the name is
        // prefs.json.tmp, so the pattern is built from the damaged path and not from the store's.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, Path.GetFileName(damaged) + ".unreadable-*"));
        Assert.Equal(before, Fingerprint(aside));
        Assert.Contains("kept aside as " + Path.GetFileName(aside), Assert.Single(lines), StringComparison.Ordinal);

        // Moving the damage aside must also have cleared the way for a write, through the
        // temporary name as well as the final one.
        store.SetInt("fresh", 1);
        Assert.True(store.Flush());
        var reopenLines = new List<string>();
        Assert.Equal(1, KeyValueStore.Open(StorePath, reopenLines.Add).GetInt("fresh"));
        // Silence on reopening shows that the file just written is accepted as a whole store.
        Assert.Empty(reopenLines);
    }

    [Fact]
    public void Rejecting_a_huge_store_file_costs_no_memory()
    {
        MakeDamage(Damage.SparseOneGigabyte);

        // The counter covers the current thread alone, so tests running elsewhere do not disturb
        // it. Open does its reading on the calling thread, which makes the difference its cost.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = KeyValueStore.Open(StorePath);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(store.Keys);
        // Far below the file's gigabyte, and below even the cap: the length alone condemns it.
        Assert.True(allocated < KeyValueStore.MaxFileBytes / 4, $"{allocated} bytes allocated to reject the file");
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, KeyValueStore.MaxFileBytes)]
    [InlineData(true, KeyValueStore.MaxFileBytes)]
    public void A_byte_order_mark_or_a_file_right_at_the_cap_is_read_as_a_store(bool byteOrderMark, int padTo)
    {
        // The byte order mark is part of the list before the padding is worked out, so it counts
        // towards the cap. The padding is spaces, which JSON allows after the root value.
        var bytes = (byteOrderMark ? Encoding.UTF8.Preamble.ToArray() : []).Concat(Encoding.UTF8.GetBytes(Valid)).ToList();
        // A padTo of 0 gives a negative difference, which Repeat would reject; Max turns it into
        // no padding.
        bytes.AddRange(Enumerable.Repeat((byte)' ', Math.Max(0, padTo - bytes.Count)));
        File.WriteAllBytes(StorePath, [.. bytes]);
        var lines = new List<string>();

        var store = KeyValueStore.Open(StorePath, lines.Add);

        Assert.Empty(lines);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0.5f, store.GetFloat("f"));
        Assert.Equal("ү", store.GetString("s"));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void A_folder_left_where_the_temporary_file_goes_is_kept_aside_and_the_store_keeps_its_values()
    {
        File.WriteAllText(StorePath, Valid);
        // The store file itself stays good here: only the path needed by the next write is
        // blocked, so the values must load.
        MakeDamage(Damage.TempIsAFolder);
        var lines = new List<string>();

        var store = KeyValueStore.Open(StorePath, lines.Add);

        Assert.Equal(1, store.GetInt("a"));
        Assert.Single(lines);
        Assert.Single(Directory.GetDirectories(_dir, "prefs.json.tmp.unreadable-*"));
        // This write needs the temporary path, so its success proves that the folder was really
        // moved away.
        store.SetInt("a", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, KeyValueStore.Open(StorePath).GetInt("a"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_keeps_its_values_and_says_so_again_after_a_success()
    {
        var lines = new List<string>();
        var store = KeyValueStore.Open(StorePath, lines.Add);
        // The host flushes the store it is given in every step, so the loops below call no Flush
        // themselves.
        using var host = new TestHost(store: store);

        // Something takes the store's place after it was opened: every frame's flush fails.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside"), "x");
        for (var frame = 1; frame <= 300; frame++)
        {
            store.SetInt("frame", frame);
            host.Host.Step();
        }
        // 300 failed flushes give one line: a failure is reported when it begins, not on each
        // frame.
        Assert.StartsWith("Store write failed", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Equal(300, store.GetInt("frame"));
        Assert.False(File.Exists(TempPath), "a failed write leaves no temporary file behind");

        // The way clears: the values kept in memory reach the disk on the next frame.
        Directory.Delete(StorePath, recursive: true);
        // No value is set before this step, so the write happens because the changes from the
        // failed flushes are still pending.
        host.Host.Step();
        Assert.Equal(300, KeyValueStore.Open(StorePath).GetInt("frame"));
        // The successful write adds no line of its own.
        Assert.Single(lines);

        // A new failure, at the other step of a write, is news again.
        Directory.CreateDirectory(TempPath);
        for (var frame = 301; frame <= 400; frame++)
        {
            store.SetInt("frame", frame);
            host.Host.Step();
        }
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Store write failed", lines[1], StringComparison.Ordinal);
        // The file still holds the last good write, frame 300: failing at the temporary file
        // leaves the real one untouched.
        Assert.Equal(300, KeyValueStore.Open(StorePath).GetInt("frame"));
    }

    [Fact]
    public void A_store_grown_past_the_cap_is_not_written_so_the_next_start_does_not_lose_it_all()
    {
        var lines = new List<string>();
        var store = KeyValueStore.Open(StorePath, lines.Add);
        store.SetInt("a", 1);
        Assert.True(store.Flush());

        // The text alone is as long as the cap, so the JSON around it pushes the file over.
        store.SetString("big", new string('x', KeyValueStore.MaxFileBytes));
        for (var i = 0; i < 20; i++)
        {
            // Changes a value each time, so that every flush has something to write and has to
            // refuse it again.
            store.SetInt("n", i);
            Assert.False(store.Flush());
        }
        Assert.Contains("too large", Assert.Single(lines), StringComparison.Ordinal);
        var onDisk = KeyValueStore.Open(StorePath);
        // The small file from the first flush is still in place, since a refused write does not
        // touch it.
        Assert.Equal(1, onDisk.GetInt("a"));
        Assert.False(onDisk.HasKey("big"));

        store.DeleteKey("big");
        Assert.True(store.Flush());
        // The last value of the loop was held in memory through the refusals and reaches the disk
        // once the content fits again.
        Assert.Equal(19, KeyValueStore.Open(StorePath).GetInt("n"));
        Assert.Single(lines);
    }

    [Fact]
    public void Flushes_from_several_threads_at_once_do_not_trip_over_each_other()
    {
        var lines = new List<string>();
        var store = KeyValueStore.Open(StorePath, line =>
        {
            // The store may report from whichever thread is flushing, and List is not made for
            // concurrent adds.
            lock (lines)
            {
                lines.Add(line);
            }
        });
        var failed = 0;

        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // 400 rounds share the keys k0 to k7, so threads overwrite each other's values while
            // flushing. Eight keys must be left at the end.
            store.SetInt("k" + (i % 8).ToString(CultureInfo.InvariantCulture), i);
            if (!store.Flush())
            {
                Interlocked.Increment(ref failed);
            }
        });

        Assert.Equal(0, failed);
        Assert.Empty(lines);
        Assert.Equal(8, KeyValueStore.Open(StorePath).Keys.Count);
    }

    /// <summary>Puts the damage in place and returns the path of the damaged entry.</summary>
    private string MakeDamage(Damage damage)
    {
        switch (damage)
        {
            case Damage.SparseOverTwoGigabytes:
                // 2L << 30 is 2,147,483,648 bytes, just above the longest byte array .NET allows.
                // The L keeps the shift from overflowing an int.
                Sparse(StorePath, 2L << 30);
                return StorePath;
            case Damage.SparseOneGigabyte:
                // 1,073,741,824 bytes would still fit into one array, so it is the size cap that
                // has to stop this one.
                Sparse(StorePath, 1L << 30);
                return StorePath;
            case Damage.ValidButOverTheCap:
                // PadRight counts characters, and the one letter outside ASCII takes two bytes in
                // UTF-8, so the file comes to the cap plus two bytes.
                File.WriteAllText(StorePath, Valid.PadRight(KeyValueStore.MaxFileBytes + 1));
                return StorePath;
            case Damage.EndlessDevice:
                // The link is what gets moved aside; its target stays where it is.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                return StorePath;
            case Damage.StoreIsAFolder:
                Directory.CreateDirectory(StorePath);
                // Gives the fingerprint a name to compare, so that a folder replaced by an empty
                // one would be noticed.
                File.WriteAllText(Path.Combine(StorePath, "inside"), "x");
                return StorePath;
            case Damage.TempIsAFolder:
                Directory.CreateDirectory(TempPath);
                File.WriteAllText(Path.Combine(TempPath, "inside"), "x");
                return TempPath;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    // The length is set, not written: the file costs no disk.
    private static void Sparse(string path, long length)
    {
        // CreateNew throws if the file exists, so this must run before anything else is put at the
        // path.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.SetLength(length);
    }

    /// <summary>What an entry is, enough to tell that keeping it aside kept it as it was.</summary>
    private static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        // Tested first because the checks below follow links: a link to a device would otherwise
        // be opened and described as a file.
        if (info.LinkTarget is { } target)
        {
            return "link to " + target;
        }
        if (Directory.Exists(path))
        {
            return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        }
        using var stream = File.OpenRead(path);
        // Hashes at most the first mebibyte, so a file of gigabytes is not read whole. Its length
        // goes into the text as well.
        var head = new byte[Math.Min(stream.Length, 1 << 20)];
        stream.ReadExactly(head);
        return "file of " + stream.Length + " bytes, head " + Convert.ToHexString(SHA256.HashData(head));
    }
}
