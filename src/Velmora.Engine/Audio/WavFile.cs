using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Writes a clip as a 32-bit float WAV file, for looking at or listening to a sound outside the game.</summary>
public static class WavFile
{
    private const ushort FloatFormat = 3;

    public static void Write(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var stream = File.Create(path);
        Write(clip, stream);
    }

    public static void Write(AudioClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(stream);
        var samples = clip.Samples;
        var dataBytes = samples.Length * 4;
        // A float file carries the extended format chunk (with an empty extension) and a fact chunk.
        var header = new byte[58];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 50 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], FloatFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * clip.Channels * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(clip.Channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
        BinaryPrimitives.WriteInt32LittleEndian(h[46..], clip.Frames);
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[54..], dataBytes);
        stream.Write(header);

        var chunk = new byte[4096 * 4];
        for (var offset = 0; offset < samples.Length; offset += 4096)
        {
            var n = Math.Min(4096, samples.Length - offset);
            for (var i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(chunk.AsSpan(i * 4), samples[offset + i]);
            }
            stream.Write(chunk, 0, n * 4);
        }
    }
}
