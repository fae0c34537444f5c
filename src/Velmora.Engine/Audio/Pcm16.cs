/*
 * Moves 16-bit samples between memory and a stream in little-endian order. On a little-endian
 * machine the sample memory is used directly as bytes; elsewhere Write converts through a pooled
 * buffer and TryRead swaps the bytes after reading. No length is stored, so a reader must already
 * know how many samples to expect.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Audio;

/// <summary>16-bit samples to and from little-endian bytes, the order of WAV files and of every cache the game keeps.</summary>
public static class Pcm16
{
    private const int ChunkSamples = 32 * 1024;

    public static void Write(ReadOnlySpan<short> samples, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (BitConverter.IsLittleEndian)
        {
            stream.Write(MemoryMarshal.AsBytes(samples));
            return;
        }
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSamples * 2);
        try
        {
            for (var offset = 0; offset < samples.Length; offset += ChunkSamples)
            {
                // The last round may be short: 40,000 samples go out as 32,768 and then 7,232.
                var n = Math.Min(ChunkSamples, samples.Length - offset);
                for (var i = 0; i < n; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), samples[offset + i]);
                }
                // Rent may return a longer array than asked for, so only the filled part is
                // written.
                stream.Write(chunk, 0, n * 2);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Fills <paramref name="samples"/> from <paramref name="stream"/>; false when the stream ends first.</summary>
    public static bool TryRead(Stream stream, Span<short> samples)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = MemoryMarshal.AsBytes(samples);
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // On false the samples that did arrive stay in the span, so it may be partly overwritten.
        if (read < bytes.Length)
        {
            return false;
        }
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(samples, samples);
        }
        return true;
    }
}
