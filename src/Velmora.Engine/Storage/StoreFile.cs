using System.Globalization;

namespace Velmora.Engine.Storage;

/// <summary>The disk side of <see cref="KeyValueStore"/>: bounded reads, atomic writes, keeping damage aside.</summary>
internal static class StoreFile
{
    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> bytes. The reported length is only a hint: a device
    /// reports none and never ends, and a file may grow while it is read, so the count read decides.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds more than <paramref name="maxBytes"/>.</exception>
    public static ReadOnlyMemory<byte> ReadBounded(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        var reported = stream.CanSeek ? stream.Length : 0;
        if (reported > maxBytes)
        {
            throw TooLarge(reported.ToString(CultureInfo.InvariantCulture), maxBytes);
        }

        // One spare byte, so that a file of the reported length ends without a resize.
        var buffer = new byte[(int)Math.Max(reported, 4096) + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw TooLarge("more than " + maxBytes.ToString(CultureInfo.InvariantCulture), maxBytes);
                }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                return buffer.AsMemory(0, total);
            }
            total += read;
        }
    }

    private static InvalidDataException TooLarge(string size, int maxBytes) =>
        new("the file holds " + size + " bytes; a store holds at most " + maxBytes.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Writes to a temporary file, flushes it to the disk, then renames it over the store, so a crash
    /// at any moment leaves the previous store or the new one. A failed write leaves nothing behind.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = TempPath(path);
        // When this throws, the temporary file is not ours to clean (it may be a folder someone left).
        var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFile(temp);
            throw;
        }
    }

    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Renames a damaged file or folder to a name beside it that says so and when, and returns that
    /// name. Nothing is deleted: whoever wants the old bytes finds them there.
    /// </summary>
    public static string KeepAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        return aside;
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write already failed and says so; a leftover temporary file is cleared at the next open.
        }
    }
}
