/*
 * Writes a small stereo clip into memory with WavFile, then reads the header fields at their fixed
 * offsets and the samples after them. Two frames of two 16-bit channels make 8 bytes of data
 * behind a 44-byte header.
 */
using System.Buffers.Binary;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void A_stereo_clip_is_written_as_16_bit_wav_with_its_rate_channels_and_every_sample()
    {
        var clip = new AudioClip("s", [0.5f, -0.5f, 0.25f, -1f], 2, 22050);
        using var stream = new MemoryStream();
        WavFile.Write(clip, stream);
        var file = stream.ToArray();
        var bytes = file.AsSpan();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes[..4]));
        // The RIFF size leaves out its own four bytes and the four of the tag before it.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]));
        // Bytes per second: the rate times 2 channels times 2 bytes.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes.Slice(36, 4)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]));
        Assert.Equal(44 + 8, bytes.Length);
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, and -1 gives
        // -32767, not -32768.
        Assert.Equal([16384, -16384, 8192, -32767], Enumerable.Range(0, 4).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * 2)))));
    }
}
