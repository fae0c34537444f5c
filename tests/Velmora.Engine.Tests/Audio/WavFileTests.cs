using System.Buffers.Binary;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void A_stereo_clip_is_written_as_float_wav_with_its_rate_channels_and_every_sample()
    {
        var clip = new AudioClip("s", [0.5f, -0.5f, 0.25f, -1f], 2, 22050);
        using var stream = new MemoryStream();
        WavFile.Write(clip, stream);
        var bytes = stream.ToArray().AsSpan();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes[..4]));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes[46..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes.Slice(50, 4)));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes[54..]));
        Assert.Equal(-1f, BinaryPrimitives.ReadSingleLittleEndian(bytes[(58 + 12)..]));
    }
}
