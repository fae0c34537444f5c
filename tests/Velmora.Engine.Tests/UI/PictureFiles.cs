using System.IO.Compression;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// Small writers for the picture formats the decoder must read, so the fixtures are made here
/// rather than kept as files. Pixels are RGBA, row by row from the top.
/// </summary>
public static class PictureFiles
{
    public enum PngKind
    {
        Grey,
        Rgb,
        Rgba,
        Paletted,
    }

    /// <summary>
    /// A PNG of the given kind. With <paramref name="depth"/> 16 each sample is written as the
    /// 8-bit value times 257, so reading back the top byte gives the original. Paletted pictures
    /// put each distinct colour in the palette and the alphas in a tRNS chunk.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba, PngKind kind, int depth = 8, bool interlaced = false)
    {
        if (kind == PngKind.Paletted && depth != 8)
        {
            throw new ArgumentException("paletted pictures are written with 8-bit indices", nameof(depth));
        }
        var palette = new List<uint>();
        var channels = kind switch { PngKind.Grey => 1, PngKind.Rgb => 3, PngKind.Rgba => 4, _ => 1 };
        var bytesPerSample = depth / 8;

        byte[] Row(IReadOnlyList<int> xs, int y)
        {
            var row = new byte[1 + (xs.Count * channels * bytesPerSample)];
            var at = 1;
            foreach (var x in xs)
            {
                var p = ((y * width) + x) * 4;
                ReadOnlySpan<byte> samples = kind switch
                {
                    PngKind.Grey => [rgba[p]],
                    PngKind.Rgb => [rgba[p], rgba[p + 1], rgba[p + 2]],
                    PngKind.Rgba => [rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]],
                    _ => [Index(palette, rgba, p)],
                };
                foreach (var s in samples)
                {
                    row[at++] = s;
                    if (bytesPerSample == 2)
                    {
                        row[at++] = s;
                    }
                }
            }
            return row;
        }

        using var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in interlaced ? Adam7 : [(0, 0, 1, 1)])
        {
            var xs = Enumerable.Range(0, width).Where(x => x >= x0 && (x - x0) % dx == 0).ToArray();
            if (xs.Length == 0)
            {
                continue;
            }
            for (var y = y0; y < height; y += dy)
            {
                raw.Write(Row(xs, y));
            }
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var colourType = kind switch { PngKind.Grey => 0, PngKind.Rgb => 2, PngKind.Rgba => 6, _ => 3 };
        Chunk(file, "IHDR", [.. Big(width), .. Big(height), (byte)depth, (byte)colourType, 0, 0, (byte)(interlaced ? 1 : 0)]);
        if (kind == PngKind.Paletted)
        {
            Chunk(file, "PLTE", [.. palette.SelectMany(c => new[] { (byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8) })]);
            Chunk(file, "tRNS", [.. palette.Select(c => (byte)c)]);
        }
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw.ToArray());
            }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// A baseline JPEG, colour, no chroma subsampling, of a picture whose 8×8 blocks are each one
    /// colour (width and height multiples of 8). Every block then has only a DC term, so the file
    /// needs no DCT: an all-ones quantisation table, a DC code for each size class and an AC table
    /// holding only end-of-block.
    /// </summary>
    public static byte[] Jpeg(int width, int height, byte[] rgba)
    {
        if (width % 8 != 0 || height % 8 != 0)
        {
            throw new ArgumentException("blocks are 8×8");
        }
        using var file = new MemoryStream();
        void Segment(byte marker, ReadOnlySpan<byte> body)
        {
            file.Write([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            file.Write(body);
        }
        file.Write([0xFF, 0xD8]);
        Segment(0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(0xC0, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0]);
        // DC: twelve 4-bit codes, size class k has code k. AC: end-of-block alone, code "0".
        Segment(0xC4, [0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. Enumerable.Range(0, 12).Select(k => (byte)k)]);
        Segment(0xC4, [0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        Segment(0xDA, [3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        var bits = new BitWriter(file);
        var predictors = new int[3];
        for (var by = 0; by < height; by += 8)
        {
            for (var bx = 0; bx < width; bx += 8)
            {
                var p = ((by * width) + bx) * 4;
                double r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
                double[] ycc =
                [
                    (0.299 * r) + (0.587 * g) + (0.114 * b),
                    128 - (0.168736 * r) - (0.331264 * g) + (0.5 * b),
                    128 + (0.5 * r) - (0.418688 * g) - (0.081312 * b),
                ];
                for (var c = 0; c < 3; c++)
                {
                    // A flat block's DC term is eight times its level shifted to be signed.
                    var dc = (int)Math.Round(8 * (ycc[c] - 128));
                    var diff = dc - predictors[c];
                    predictors[c] = dc;
                    var size = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                    bits.Write(size, 4);
                    bits.Write(diff >= 0 ? diff : diff + (1 << size) - 1, size);
                    bits.Write(0, 1);
                }
            }
        }
        bits.Flush();
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static byte Index(List<uint> palette, byte[] rgba, int p)
    {
        var colour = ((uint)rgba[p] << 24) | ((uint)rgba[p + 1] << 16) | ((uint)rgba[p + 2] << 8) | rgba[p + 3];
        var i = palette.IndexOf(colour);
        if (i < 0)
        {
            palette.Add(colour);
            i = palette.Count - 1;
        }
        return (byte)i;
    }

    private static byte[] Big(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(Big(data.Length));
        file.Write(typed);
        file.Write(Big((int)Crc32(typed)));
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>Entropy-coded bits, most significant first, with the 0xFF byte stuffing JPEG needs.</summary>
    private sealed class BitWriter(Stream to)
    {
        private int _byte;
        private int _count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _byte = (_byte << 1) | ((value >> i) & 1);
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        public void Flush()
        {
            while (_count != 0)
            {
                Write(1, 1);
            }
        }

        private void Emit()
        {
            to.WriteByte((byte)_byte);
            if (_byte == 0xFF)
            {
                to.WriteByte(0);
            }
            _byte = 0;
            _count = 0;
        }
    }
}
