/*
 * Holds an RGBA image and paints it by calling functions at pixel centres. Fill and Clip take a
 * signed distance, negative inside a shape, and turn it into soft-edged coverage, while FillAll
 * takes a colour for each point. Fill and FillAll write through Blend; Clip scales alpha directly.
 * The static shape methods supply such distances. Painting changes Rgba in place, so the order of
 * calls matters.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Art;

/// <summary>
/// A picture made in code: RGBA bytes, rows from the top, ready to become a texture. Painted with
/// soft-edged shapes in coordinates from 0 to 1 (y downwards).
/// </summary>
public sealed class ArtPicture
{
    public ArtPicture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixel (x, y) starts at ((y * Width) + x) * 4: in a picture 10 wide, (3, 2) starts at 92.
    /// Callers get the array itself, so writing to it changes the picture.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Both coordinates must lie inside the picture; x equal to Width would read from the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Paints every pixel whose coverage (0–1, from a signed distance in picture units) is above zero.</summary>
    public void Fill(Func<Vector2, float> distance, Color color)
    {
        // The soft edge is 1.5 pixels across: coverage is 1 at 0.75 pixels inside, 0.5 on the
        // outline and 0 at 0.75 outside.
        var aa = 1.5f / Width;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height);
                var cover = Math.Clamp(0.5f - (distance(p) / aa), 0f, 1f);
                if (cover > 0)
                {
                    Blend(x, y, color, cover * color.A);
                }
            }
        }
    }

    /// <summary>Keeps only what lies inside a shape (soft-edged), clearing the rest.</summary>
    public void Clip(Func<Vector2, float> distance)
    {
        var aa = 1.5f / Width;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height);
                var keep = Math.Clamp(0.5f - (distance(p) / aa), 0f, 1f);
                var i = ((y * Width) + x) * 4;
                // Multiplying the existing alpha means successive clips keep only their overlap.
                // The colour bytes stay.
                Rgba[i + 3] = B(Rgba[i + 3] / 255f * keep);
            }
        }
    }

    public void FillAll(Func<Vector2, Color> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // With replace set, the coverage of 1 is not used and the old pixel, alpha
                // included, is overwritten.
                Blend(x, y, color(new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height)), 1f, replace: true);
            }
        }
    }

    private void Blend(int x, int y, Color c, float a, bool replace = false)
    {
        var i = ((y * Width) + x) * 4;
        if (replace)
        {
            Rgba[i] = B(c.R);
            Rgba[i + 1] = B(c.G);
            Rgba[i + 2] = B(c.B);
            Rgba[i + 3] = B(c.A);
            return;
        }
        var da = Rgba[i + 3] / 255f;
        // Source-over blending with colours not premultiplied by alpha. Half-opaque paint on a
        // half-opaque pixel gives 0.5 + 0.5 * 0.5 = 0.75, and the colour sum is divided by that.
        var outA = a + (da * (1 - a));
        // Nothing is visible here, and going on would divide by zero.
        if (outA <= 0)
        {
            return;
        }
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var dst = Rgba[i + k] / 255f;
            Rgba[i + k] = B(((src * a) + (dst * da * (1 - a))) / outA);
        }
        Rgba[i + 3] = B(outA);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Signed distances for the shapes pictures are drawn with.
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Exact for a circle, otherwise an approximation. With radii 0.4 and 0.2, a point 0.1 beyond
    /// the long end gives 0.25 * 0.2 = 0.05, so the edge is softer there.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point on the segment; clamping it gives the round ends. The end
        // points must differ, as their squared distance is the divisor.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - r;
    }

    /// <summary>Distance to a triangle (negative inside).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            // This normal points outwards once the corners are wound so that cross is positive.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }
        // Wind the corners one way so the edge distances agree in sign.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0)
        {
            (b, c) = (c, b);
        }
        // A point is inside only if it is behind all three edges, so the largest distance decides.
        return MathF.Max(Edge(p, a, b), MathF.Max(Edge(p, b, c), Edge(p, c, a)));
    }

    /// <summary>
    /// The band is centred on r: radius 0.3 and width 0.1 cover 0.25 to 0.35.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - (width / 2);
}
