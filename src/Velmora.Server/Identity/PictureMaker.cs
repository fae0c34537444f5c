/*
 * Draws a picture from an id and encodes it as a PNG by hand. Picture hashes the id, takes two
 * colours and a mirrored five-by-five pattern from the hash, and paints them into an RGB buffer.
 * Png compresses that buffer row by row and writes the file's chunks through Chunk, which adds
 * each length and checksum. There is no shared state or randomness, so the same id and size give
 * the same pixels.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Identity;

/// <summary>
/// The development provider's profile pictures: a symmetric pattern in two colours drawn from the
/// id, so each player keeps one recognisable picture. Written as an 8-bit RGB PNG.
/// </summary>
public static class PictureMaker
{
    public static byte[] Picture(string id, int size)
    {
        // Byte 0 sets the background's hue, byte 1 the ink's, and bytes 2 to 6 hold one pattern
        // row each.
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var background = Hsv(h[0] / 255f, 0.35f, 0.95f);
        var ink = Hsv(h[1] / 255f, 0.7f, 0.6f);
        var rgb = new byte[size * size * 3];
        const int cells = 5;
        var margin = size / 10;
        // Size 128 gives a margin of 12 and cells of 20, so the pattern covers pixels 12 to 111.
        // The division's remainder widens the right and bottom edges to 16.
        var cell = (size - (2 * margin)) / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Max avoids a division by zero when the size is too small for a whole cell.
                var cx = (x - margin) / Math.Max(1, cell);
                var cy = (y - margin) / Math.Max(1, cell);
                // Integer division rounds towards zero, so pixels just before the margin would
                // also land in cell 0; hence the tests on x and y. Columns 0 to 4 fold to 0, 1, 2,
                // 1, 0, which makes the mirror image. Bit comes last, so it sees only rows 0 to 4.
                var on = x >= margin && y >= margin && cx < cells && cy < cells && Bit(h, cy, Math.Min(cx, cells - 1 - cx));
                var c = on ? ink : background;
                var i = ((y * size) + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = c;
            }
        }
        return Png(size, size, rgb);
    }

    private static bool Bit(byte[] h, int row, int col) => ((h[2 + row] >> col) & 1) == 1;

    private static (byte, byte, byte) Hsv(float hue, float s, float v)
    {
        // A hue of 1 (hash byte 255) gives 6, which the remainder wraps back to sector 0.
        var i = (int)(hue * 6) % 6;
        var f = (hue * 6) - MathF.Floor(hue * 6);
        float p = v * (1 - s), q = v * (1 - (f * s)), t = v * (1 - ((1 - f) * s));
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>
    /// Expects rgb to hold width * height * 3 bytes, top row first, without padding between rows.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read, because that writes out the
        // last data and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter type; 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, width);
        WriteBig(header, 4, height);
        // Eight bits per sample and colour type 2 (RGB). The last three bytes stay zero: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        // The length counts the data alone, but the checksum covers type and data, so both are
        // joined first. IEND has length 0 and a four-byte body.
        var body = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBig(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    private static void WriteBig(byte[] b, int at, int v)
    {
        // PNG integers have the highest byte first: 300 becomes 0, 0, 1, 44.
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 PNG uses: start with all ones, take the lowest bit first, and invert at the
        // end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
