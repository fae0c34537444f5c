/*
 * Puts a clip into a stream as a 44-byte header followed by its 16-bit samples. The path overload
 * prepares the folder and the file, then hands over to the stream overload, which leaves its
 * stream open for the caller. The header's sizes come from the frame count before any sample is
 * written, so the stream need not seek.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for looking at or listening to a sound outside the game.</summary>
public static class WavFile
{
    private const ushort PcmFormat = 1;
    private const int HeaderBytes = 44;

    public static void Write(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Made absolute first, so that a bare file name also yields a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var stream = File.Create(path);
        Write(clip, stream);
    }

    /// <summary>A clip whose samples have not arrived is written as the silence it plays as.</summary>
    public static void Write(AudioClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(stream);
        var count = clip.Frames * clip.Channels;
        var dataBytes = count * 2;
        var header = new byte[HeaderBytes];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // This size leaves out the first 8 bytes: 100 stereo frames are 200 samples or 400 data
        // bytes, so 436 is stored.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], PcmFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);
        // The silence has the same sample count, so the sizes already written stay true.
        Pcm16.Write(clip.IsLoaded ? clip.Samples : new short[count], stream);
    }
}
