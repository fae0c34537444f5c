using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// The made sounds kept on disk, one file per clip, so a later start reads them instead of making
/// them again. A file is used only if everything about it matches: the code that made it, the shape
/// the clip must have and a checksum of its samples; anything else (another build, a half-written or
/// damaged file) counts as missing and is made again, never played as noise. Files are written to a
/// temporary name and renamed into place, so a crash mid-write leaves the old file or none.
/// </summary>
public sealed class SoundCache
{
    public const string FolderName = "sounds";
    public const string FileExtension = ".pcm16";

    /// <summary>Bytes before the samples.</summary>
    public const int HeaderBytes = 48;

    private const int FormatVersion = 1;
    private static readonly byte[] s_magic = "VLMSOUND"u8.ToArray();

    public SoundCache(string folder, Guid generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Generator = generator;
    }

    public string Folder { get; }

    /// <summary>Which code made the samples; a file of another generator is not read.</summary>
    public Guid Generator { get; }

    /// <summary>
    /// The generator of this build: the synthesis and the engine's 16-bit conversion, identified by
    /// their compiled modules. Builds are deterministic, so it changes exactly when their code does.
    /// </summary>
    public static Guid CurrentGenerator { get; } = Combine(
        typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId,
        typeof(AudioClip).Assembly.ManifestModule.ModuleVersionId);

    /// <summary>
    /// Where the cache of a profile lives: beside the profiles, in the data folder they share, so
    /// every profile of a machine reads the same files.
    /// </summary>
    public static string FolderFor(string profileFolder)
    {
        var full = Path.GetFullPath(profileFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full);
        var root = parent is not null && Path.GetFileName(parent) == "profiles" ? Path.GetDirectoryName(parent) ?? full : full;
        return Path.Combine(root, FolderName);
    }

    public string PathOf(string name) => Path.Combine(Folder, name + FileExtension);

    /// <summary>The cached samples of <paramref name="name"/> as a clip of exactly that shape, or null.</summary>
    public AudioClip? TryRead(string name, int frames, int channels, int sampleRate)
    {
        var path = PathOf(name);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var count = (long)frames * channels;
            if (file.Length != HeaderBytes + (count * 2))
            {
                return null;
            }
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (!header[..8].SequenceEqual(s_magic)
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != channels
                || BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != sampleRate
                || BinaryPrimitives.ReadInt32LittleEndian(header[20..]) != frames
                || new Guid(header.Slice(24, 16)) != Generator)
            {
                return null;
            }
            var samples = new short[count];
            if (!Pcm16.TryRead(file, samples) || Checksum(samples) != BinaryPrimitives.ReadUInt64LittleEndian(header[40..]))
            {
                return null;
            }
            return new AudioClip(name, samples, channels, sampleRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="clip"/>'s samples for the next start; false (and nothing left behind) when the disk refuses.</summary>
    public bool TryWrite(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsLoaded)
        {
            return false;
        }
        var path = PathOf(clip.Name);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(Header(clip));
                Pcm16.Write(clip.Samples, file);
                // On disk before the rename, or a crash could leave the new name over missing data.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>A 64-bit hash of the samples: damage anywhere in a file changes it.</summary>
    public static ulong Checksum(ReadOnlySpan<short> samples)
    {
        const ulong prime = 0x100000001B3;
        var h = 0xCBF29CE484222325;
        var bytes = MemoryMarshal.AsBytes(samples);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            h = (h ^ (BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w))) * prime;
            h ^= h >> 29;
        }
        for (var i = words.Length * 8; i < bytes.Length; i += 2)
        {
            var s = BitConverter.IsLittleEndian ? MemoryMarshal.Read<ushort>(bytes[i..]) : BinaryPrimitives.ReverseEndianness(MemoryMarshal.Read<ushort>(bytes[i..]));
            h = (h ^ s) * prime;
        }
        return h ^ (ulong)samples.Length;
    }

    private byte[] Header(AudioClip clip)
    {
        var header = new byte[HeaderBytes];
        var h = header.AsSpan();
        s_magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], clip.Frames);
        Generator.TryWriteBytes(h.Slice(24, 16));
        BinaryPrimitives.WriteUInt64LittleEndian(h[40..], Checksum(clip.Samples));
        return header;
    }

    private static Guid Combine(Guid a, Guid b)
    {
        Span<byte> x = stackalloc byte[16];
        Span<byte> y = stackalloc byte[16];
        a.TryWriteBytes(x);
        b.TryWriteBytes(y);
        for (var i = 0; i < 16; i++)
        {
            // Rotated, so two equal modules do not cancel out.
            x[i] ^= y[(i + 5) % 16];
        }
        return new Guid(x);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file costs some disk, never a wrong sound: it is never read.
        }
    }
}
