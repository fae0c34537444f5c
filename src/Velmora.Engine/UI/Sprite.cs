using StbImageSharp;

namespace Velmora.Engine.UI;

/// <summary>
/// A picture made in code: RGBA pixels, row by row from the top. The window host uploads it to the
/// GPU the first time it is drawn; <see cref="Version"/> tells it when the pixels changed.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("expected " + (width * height * 4) + " bytes of RGBA", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/> so the GPU copy is refreshed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Fills a sprite by calling <paramref name="pixel"/> for every (x, y).</summary>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = ((y * width) + x) * 4;
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        }
        return new Sprite(name, width, height, data);
    }

    /// <summary>The largest side <see cref="Decode"/> accepts, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxDecodedSide = 4096;

    /// <summary>
    /// Reads a picture file (PNG of any depth, colour type or interlacing, JPEG baseline or
    /// progressive, BMP, GIF's first frame, TGA) into a sprite. Null for bytes that are not a
    /// picture, are damaged, or are larger than <see cref="MaxDecodedSide"/> a side: pictures come
    /// from the network, and a picture that cannot be read is a missing picture, not a crash.
    /// </summary>
    public static Sprite? Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            return null;
        }
        try
        {
            // The header first: the size is checked before any pixel memory is taken.
            using var header = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info is not { } i || i.Width is <= 0 or > MaxDecodedSide || i.Height is <= 0 or > MaxDecodedSide)
            {
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Sprite(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or EndOfStreamException)
        {
            return null;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
