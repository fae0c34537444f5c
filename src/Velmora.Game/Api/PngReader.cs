/*
 * Turns PNG bytes into a Sprite of RGBA pixels. TryDecode wraps Decode and turns the listed
 * exceptions, which malformed input can raise, into the same null that Decode returns for formats
 * it rejects. Decode walks the chunks, gathers the compressed data, inflates it, undoes the row
 * filters and spreads the samples over four channels. Big reads lengths and sizes along the way,
 * and Paeth serves filter type 4.
 */
using System.IO.Compression;
using Velmora.Engine.UI;

namespace Velmora.Game.Api;

/// <summary>
/// Reads the profile pictures the Graph API hands out: PNG, 8 bits a channel, grey, RGB or RGBA,
/// not interlaced. Anything else reads as no picture.
/// </summary>
public static class PngReader
{
    public static Sprite? TryDecode(byte[] png, string name)
    {
        try
        {
            return Decode(png, name);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or IOException or OverflowException)
        {
            return null;
        }
    }

    private static Sprite? Decode(byte[] png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes is the 8-byte signature plus a whole IHDR chunk: 4 for length, 4 for type, 13
        // of data and 4 of checksum.
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature))
        {
            return null;
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = Big(png, at);
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = at + 8;
            // Big gives a negative number when the top bit is set, so both ends of the range need
            // a check.
            if (length < 0 || data + length > png.Length)
            {
                return null;
            }
            if (type == "IHDR")
            {
                width = Big(png, data);
                height = Big(png, data + 4);
                var depth = png[data + 8];
                channels = png[data + 9] switch { 0 => 1, 2 => 3, 6 => 4, _ => 0 };
                // The size limits also bound the buffers below: 4096 by 4096 RGBA needs (16384 +
                // 1) * 4096 bytes, well within an int.
                if (depth != 8 || channels == 0 || png[data + 12] != 0 || width is <= 0 or > 4096 || height is <= 0 or > 4096)
                {
                    return null;
                }
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of one zlib stream, so they are joined before
                // inflating.
                idat.Write(png, data, length);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The extra 4 steps over the chunk's checksum.
            at = data + length + 4;
        }
        if (channels == 0)
        {
            return null;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row starts with a filter byte: an RGB row 2 pixels wide has a stride of 6 and takes
        // 7 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = raw[(y * (stride + 1)) + 1 + x];
                // Neighbours to the left, above and above-left come from rebuilt pixels, so rows
                // and bytes must be processed in order. Those outside the picture count as 0.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                // The cast keeps the low eight bits, as PNG filters work modulo 256: 200 + 100
                // becomes 44.
                pixels[(y * stride) + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) / 2),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            rgba[i * 4] = pixels[s];
            rgba[(i * 4) + 1] = pixels[s + (channels >= 3 ? 1 : 0)];
            rgba[(i * 4) + 2] = pixels[s + (channels >= 3 ? 2 : 0)];
            rgba[(i * 4) + 3] = channels == 4 ? pixels[s + 3] : (byte)255;
        }
        return new Sprite(name, width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With 10, 20 and 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int Big(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
