using Raylib_cs;

namespace Velmora.Windowed.Tests;

/// <summary>A saved screenshot, read back for checks on what it shows.</summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>How many different colours (to 4 bits a channel) a region holds: 1 for a blank one.</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                set.Add((r >> 4 << 8) | (g >> 4 << 4) | (b >> 4));
            }
        }
        return set.Count;
    }

    /// <summary>The share of a region's pixels for which <paramref name="test"/> holds.</summary>
    public double ShareWhere(int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                hits += test(At(x, y)) ? 1 : 0;
            }
        }
        return hits / (double)(w * h);
    }

    /// <summary>The share of a region's pixels that are close to a colour.</summary>
    public double Share(int x0, int y0, int w, int h, (byte R, byte G, byte B) colour, int tolerance = 40)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) <= tolerance)
                {
                    hits++;
                }
            }
        }
        return hits / (double)(w * h);
    }
}
