/*
 * Checks the sprite decoder against pictures encoded on the spot by PictureFiles. PNGs must come
 * back exactly and JPEGs within a small tolerance, while damaged or oversized input must give null
 * rather than an exception. Pattern supplies the PNG pixels, already limited to what the chosen
 * kind can store, so the same array serves as both input and expected output.
 */
using Velmora.Engine.UI;
using static Velmora.Engine.Tests.UI.PictureFiles;

namespace Velmora.Engine.Tests.UI;

public sealed class SpriteDecodeTests
{
    // 7×5 is no multiple of 8, so every interlace pass is partial; each pixel differs from its
    // neighbours, so a pixel put in the wrong place or channel shows.
    private const int W = 7;
    private const int H = 5;

    [Theory]
    [InlineData(PngKind.Grey, 8, false)]
    [InlineData(PngKind.Rgb, 8, false)]
    [InlineData(PngKind.Rgba, 8, false)]
    [InlineData(PngKind.Paletted, 8, false)]
    [InlineData(PngKind.Rgba, 8, true)]
    [InlineData(PngKind.Paletted, 8, true)]
    [InlineData(PngKind.Grey, 16, false)]
    [InlineData(PngKind.Rgb, 16, false)]
    [InlineData(PngKind.Rgba, 16, true)]
    public void Png_of_any_depth_colour_type_and_interlacing_reads_back_pixel_for_pixel(PngKind kind, int depth, bool interlaced)
    {
        var pixels = Pattern(kind);

        // The 16-bit cases expect the same 8-bit pixels, since each sample is written with its
        // byte doubled and the top byte is the original value.
        var sprite = Sprite.Decode(Png(W, H, pixels, kind, depth, interlaced), "pro_7");

        Assert.NotNull(sprite);
        Assert.Equal(("pro_7", W, H), (sprite.Name, sprite.Width, sprite.Height));
        Assert.Equal(pixels, sprite.Pixels);
    }

    [Fact]
    public void Jpeg_reads_back_its_colours_in_place_within_rounding()
    {
        // Four flat blocks, two by two: the corners tell a flipped or mirrored read apart.
        (byte R, byte G, byte B)[,] blocks = { { (200, 30, 40), (20, 60, 210) }, { (240, 220, 30), (30, 160, 70) } };
        // The picture is 16×16 because the JPEG writer takes only whole 8×8 blocks, each of one
        // colour. Pixel x = 9, y = 3 takes blocks[0, 1], the top right colour. Alpha is 255
        // because a JPEG stores none and the sprite must be opaque.
        var pixels = new byte[16 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                var (r, g, b) = blocks[y / 8, x / 8];
                new[] { r, g, b, (byte)255 }.CopyTo(pixels, ((y * 16) + x) * 4);
            }
        }

        var sprite = Sprite.Decode(Jpeg(16, 16, pixels), "pro_jpeg");

        Assert.NotNull(sprite);
        Assert.Equal((16, 16), (sprite.Width, sprite.Height));
        for (var i = 0; i < pixels.Length; i++)
        {
            // Colours pass through YCbCr and are rounded on the way, so a byte may be off by up to
            // 3. The block colours lie much further apart than that, so a swapped block or channel
            // still fails.
            Assert.True(Math.Abs(pixels[i] - sprite.Pixels[i]) <= 3, $"byte {i}: wrote {pixels[i]}, read {sprite.Pixels[i]}");
        }
    }

    public static TheoryData<string, byte[]> NotPictures()
    {
        var png = Png(W, H, Pattern(PngKind.Rgba), PngKind.Rgba);
        // A sound picture, only one pixel wider than the decoder takes.
        var wide = Sprite.MaxDecodedSide + 1;
        var huge = Png(wide, 1, new byte[wide * 4], PngKind.Rgba);
        // Cutting 20 bytes removes the 12-byte IEND chunk, the 4-byte checksum of IDAT and the
        // last 4 bytes of its data. The random bytes come from a formula, so each run sees the
        // same input.
        return new()
        {
            { "nothing", [] },
            { "text", "{\"error\":\"not found\"}"u8.ToArray() },
            { "random bytes", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 97 % 251))] },
            { "only the PNG signature", png[..8] },
            { "a PNG cut off inside its pixel data", png[..(png.Length - 20)] },
            { "a PNG wider than the decoder takes", huge },
            { "a JPEG start marker and nothing more", [0xFF, 0xD8, 0xFF] },
        };
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_readable_picture_give_no_sprite(string what, byte[] bytes)
    {
        Assert.True(Sprite.Decode(bytes, "x") is null, what);
    }

    /// <summary>
    /// Makes W × H RGBA pixels. Grey repeats red in all three colours, and only the kinds that
    /// store alpha get one below 255. The 35 pixels give at most 35 colours, well within a
    /// palette's one-byte index.
    /// </summary>
    private static byte[] Pattern(PngKind kind)
    {
        var pixels = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var i = ((y * W) + x) * 4;
                // The casts wrap on purpose-sized values: at x = 6, y = 4 red is 266, stored as
                // 10, and blue is 699, stored as 187. Alpha cycles through 255, 195, 135 and 75.
                var r = (byte)((x * 37) + (y * 11));
                var g = (byte)(255 - (y * 50) - x);
                var b = (byte)((x * y * 29) + 3);
                var a = kind is PngKind.Rgba or PngKind.Paletted ? (byte)(255 - (((x + y) % 4) * 60)) : (byte)255;
                (kind == PngKind.Grey ? new[] { r, r, r, a } : [r, g, b, a]).CopyTo(pixels, i);
            }
        }
        return pixels;
    }
}
