/*
 * Draws the interface's shapes, sprites, text and clip regions through Raylib's immediate calls,
 * turning engine colours and rectangles into Raylib's own types on the way. WindowHost opens the
 * window, calls LoadFonts, and then passes this renderer to the interface in each frame between
 * BeginDrawing and EndDrawing. Sprite textures are uploaded on first use and kept between frames,
 * while the clip stack lives only as long as its pushes and pops. Dispose has to run before the
 * window closes, because textures and fonts belong to its graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Hosting.Window;

/// <summary>Draws the interface with Raylib: rounded rectangles, gradients, sprites and text in the game's font.</summary>
internal sealed class RaylibUiRenderer : IUiRenderer, IDisposable
{
    /// <summary>
    /// The version is the one uploaded; a sprite whose Version has moved on since then is uploaded
    /// again at its next draw.
    /// </summary>
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> _textures = [];
    /// <summary>
    /// Each entry is already cut to the one below it, so the last alone describes the clip in
    /// force.
    /// </summary>
    private readonly List<RectF> _clips = [];
    private Font _regular;
    private Font _bold;
    private Font _regularLarge;
    private Font _boldLarge;
    private bool _hasFont;

    /// <summary>Loads the fonts with every codepoint the game uses, at two sizes so small and large text both stay crisp.</summary>
    public void LoadFonts(string regularPath, string boldPath, Action<string> log)
    {
        var codepoints = FontCoverage.GameCodepoints();
        foreach (var path in new[] { regularPath, boldPath })
        {
            // Missing glyphs are only logged; the font is still loaded and used.
            var missing = FontCoverage.Missing(path, codepoints);
            if (missing.Count > 0)
            {
                log("Font " + Path.GetFileName(path) + " lacks " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
            }
        }
        _regular = Load(regularPath, 40, codepoints);
        _bold = Load(boldPath, 40, codepoints);
        _regularLarge = Load(regularPath, 96, codepoints);
        _boldLarge = Load(boldPath, 96, codepoints);
        _hasFont = true;
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Trilinear filtering blends between mipmap levels, so they must exist first. Passing by
        // ref lets Raylib record the new level count in the font's own texture.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Sizes up to 44 use the 40-pixel atlas, enlarged by at most a tenth; above that the 96-pixel
    /// one takes over.
    /// </summary>
    private Font FontFor(float size, bool bold) => size > 44 ? (bold ? _boldLarge : _regularLarge) : (bold ? _bold : _regular);

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. Clamping comes
    /// before the byte cast, so 1.2 gives 255 instead of wrapping round.
    /// </summary>
    private static RlColor C(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

    /// <summary>
    /// Raylib wants roundness as a share of half the shorter side, not pixels. For a 200 × 40
    /// rectangle, radius 10 gives 20 / 40 = 0.5, and radius 30 is clamped to 1, fully round ends.
    /// An empty rectangle gives 0, avoiding a division by zero.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        var m = Math.Min(r.W, r.H);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    public void FillRect(RectF rect, Color color, float radius = 0)
    {
        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRounded(R(rect), Roundness(rect, radius), 10, C(color));
        }
        else
        {
            Raylib.DrawRectangleRec(R(rect), C(color));
        }
    }

    public void StrokeRect(RectF rect, Color color, float radius, float thickness)
    {
        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRoundedLinesEx(R(rect), Roundness(rect, radius), 10, thickness, C(color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));
        }
    }

    public void FillGradient(RectF rect, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.W), (int)MathF.Ceiling(rect.H), C(top), C(bottom));

    public void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color)
    {
        // Nearly equal radii take the circle call, which keeps the centre's fractions; the ellipse
        // call needs whole pixels.
        if (Math.Abs(radiusX - radiusY) < 0.5f)
        {
            Raylib.DrawCircleV(center, radiusX, C(color));
        }
        else
        {
            Raylib.DrawEllipse((int)center.X, (int)center.Y, radiusX, radiusY, C(color));
        }
    }

    public unsafe void DrawSprite(Sprite sprite, RectF rect, Color tint)
    {
        if (!_textures.TryGetValue(sprite, out var entry) || entry.Version != sprite.Version)
        {
            // After a failed lookup the entry is default with id 0, so only an outdated texture is
            // released here.
            if (entry.Texture.Id != 0)
            {
                Raylib.UnloadTexture(entry.Texture);
            }
            // The pixels need pinning only during the upload. The image merely borrows the
            // sprite's array, so it must not be passed to UnloadImage.
            fixed (byte* data = sprite.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                entry = (texture, sprite.Version);
            }
            _textures[sprite] = entry;
        }
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, sprite.Width, sprite.Height), R(rect), Vector2.Zero, 0, C(tint));
    }

    public Vector2 MeasureText(string text, float size, bool bold)
    {
        if (!_hasFont || text.Length == 0)
        {
            return new Vector2(0, size * 1.2f);
        }
        var m = Raylib.MeasureTextEx(FontFor(size, bold), text, size, 0);
        // Height comes from the size alone, 24 for size 20, so lines keep the same height whatever
        // the text, even when empty or without a font.
        return new Vector2(m.X, size * 1.2f);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        if (!_hasFont || text.Length == 0)
        {
            return;
        }
        // Whole pixels keep the glyphs sharp.
        Raylib.DrawTextEx(FontFor(size, bold), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, 0, C(color));
    }

    public void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips[^1].Intersect(rect) : rect;
        _clips.Add(clip);
        Apply(clip);
    }

    /// <summary>
    /// Needs a matching PushClip; on an empty stack RemoveAt throws.
    /// </summary>
    public void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            Apply(_clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(RectF clip)
    {
        // Raylib holds one scissor area and does not nest them, so the old one is ended before the
        // next begins.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.W), (int)MathF.Ceiling(clip.H));
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        // Clearing the cache and resetting the font flag makes a second Dispose harmless.
        _textures.Clear();
        if (_hasFont)
        {
            Raylib.UnloadFont(_regular);
            Raylib.UnloadFont(_bold);
            Raylib.UnloadFont(_regularLarge);
            Raylib.UnloadFont(_boldLarge);
            _hasFont = false;
        }
    }
}
