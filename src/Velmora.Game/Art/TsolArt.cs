using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using P = Velmora.Game.Art.ArtPicture;

namespace Velmora.Game.Art;

/// <summary>
/// The interface pictures of ranks, chips and lives: the felt tassels of a trainer's hat (pale, so
/// a badge tints them in its rank's colour), the pointed hats of the named honours, darker and
/// richer with each, a chip coin and a heart. Made once and shared.
/// </summary>
public static class TsolArt
{
    /// <summary>Cap pictures, by cap index: plain felt for none, then one hat per honour.</summary>
    public const int CapCount = 7;

    /// <summary>Colours a badge can give its tassels: one per series and one past the twelfth national place.</summary>
    private static readonly Color[] SeriesColors =
    [
        Color.FromHex("#B8AE9C"),
        Color.FromHex("#3C7DD9"),
        Color.FromHex("#2FA35B"),
        Color.FromHex("#D9362B"),
        Color.FromHex("#F2B632"),
    ];

    // Crown, brim fur, trim, top knot per cap index.
    private static readonly (string Crown, string Brim, string Trim, string Knot)[] Caps =
    [
        ("#9C8E78", "#6B5842", "#C9BBA0", "#6B5842"),
        ("#3C7DD9", "#4A2E1E", "#F3E3C0", "#C4372F"),
        ("#2B5FB0", "#3A2416", "#F2B632", "#C4372F"),
        ("#1F4F8F", "#2A1A10", "#F2B632", "#E0472F"),
        ("#A3262A", "#2A1A10", "#F2B632", "#F2B632"),
        ("#6E1E3A", "#1A100A", "#FFD15C", "#F2B632"),
        ("#2A1530", "#120A06", "#FFD15C", "#FF5A36"),
    ];

    private static readonly Lazy<Sprite> s_tassel = new(() => ToSprite(Tassel()));
    private static readonly Lazy<Sprite[]> s_caps = new(() => [.. Enumerable.Range(0, CapCount).Select(i => ToSprite(Cap(i)))]);
    private static readonly Lazy<Sprite> s_coin = new(() => ToSprite(Coin()));
    private static readonly Lazy<Sprite> s_heart = new(() => ToSprite(Heart()));

    public static Sprite TasselSprite() => s_tassel.Value;

    public static Sprite[] CapSprites() => s_caps.Value;

    public static Sprite CoinSprite() => s_coin.Value;

    public static Sprite HeartSprite() => s_heart.Value;

    /// <summary>
    /// The tassel colours of a badge, <paramref name="count"/> of them: the series colours by
    /// colour index, repeated to fill the table.
    /// </summary>
    public static Color[] TasselColors(int count = 61) => [.. Enumerable.Range(0, count).Select(i => SeriesColors[i % SeriesColors.Length])];

    /// <summary>A felt strip with its knot and fringe, in greys that take a tint.</summary>
    public static P Tassel()
    {
        var pic = new P("zalaa", 48, 110);
        pic.Fill(p => P.Capsule(p, new(0.5f, 0.14f), new(0.5f, 0.84f), 0.3f), new Color(0.96f, 0.96f, 0.96f));
        pic.Fill(p => P.Capsule(p, new(0.66f, 0.2f), new(0.66f, 0.8f), 0.09f), new Color(0.8f, 0.8f, 0.8f));
        pic.Fill(p => P.Capsule(p, new(0.34f, 0.2f), new(0.34f, 0.7f), 0.05f), Color.White);
        // The fringe: three short ends below the strip.
        foreach (var x in new[] { 0.3f, 0.5f, 0.7f })
        {
            pic.Fill(p => P.Capsule(p, new(x, 0.84f), new(x, 0.96f), 0.07f), new Color(0.88f, 0.88f, 0.88f));
        }
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.1f), new(0.36f, 0.08f)), new Color(0.72f, 0.72f, 0.72f));
        return pic;
    }

    /// <summary>A trainer's pointed hat: the felt crown with its seams, the fur brim, the knot on top and two ribbons.</summary>
    public static P Cap(int index)
    {
        var (crownHex, brimHex, trimHex, knotHex) = Caps[Math.Clamp(index, 0, Caps.Length - 1)];
        var crown = Color.FromHex(crownHex);
        var brim = Color.FromHex(brimHex);
        var trim = Color.FromHex(trimHex);
        var knot = Color.FromHex(knotHex);
        var pic = new P("malgai_" + index, 128, 128);
        pic.Fill(p => P.Capsule(p, new(0.62f, 0.78f), new(0.74f, 0.97f), 0.035f), knot);
        pic.Fill(p => P.Capsule(p, new(0.68f, 0.78f), new(0.86f, 0.93f), 0.03f), Color.Lerp(knot, Color.Black, 0.2f));
        pic.Fill(p => P.Triangle(p, new(0.5f, 0.12f), new(0.2f, 0.7f), new(0.8f, 0.7f)), crown);
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.62f), new(0.3f, 0.14f)), crown);
        // Light from the upper left on the crown.
        pic.Fill(p => P.Triangle(p, new(0.5f, 0.14f), new(0.26f, 0.66f), new(0.42f, 0.66f)), Color.Lerp(crown, Color.White, 0.18f));
        foreach (var x in new[] { 0.36f, 0.5f, 0.64f })
        {
            pic.Fill(p => P.Capsule(p, new(0.5f, 0.16f), new(x, 0.68f), 0.01f), trim.WithAlpha(0.85f));
        }
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.76f), new(0.42f, 0.11f)), brim);
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.73f), new(0.36f, 0.05f)), Color.Lerp(brim, Color.White, 0.15f));
        pic.Fill(p => P.Capsule(p, new(0.2f, 0.68f), new(0.8f, 0.68f), 0.018f), trim);
        pic.Fill(p => P.Circle(p, new(0.5f, 0.1f), 0.065f), knot);
        pic.Fill(p => P.Circle(p, new(0.48f, 0.085f), 0.022f), Color.Lerp(knot, Color.White, 0.5f));
        return pic;
    }

    /// <summary>A gold coin with a square hole and a rim.</summary>
    public static P Coin()
    {
        var gold = Color.FromHex("#F2B632");
        var dark = Color.FromHex("#C98A12");
        var pic = new P("chip_coin", 96, 96);
        var c = new Vector2(0.5f, 0.5f);
        pic.Fill(p => P.Circle(p, c + new Vector2(0.01f, 0.03f), 0.46f), new Color(0, 0, 0, 0.25f));
        pic.Fill(p => P.Circle(p, c, 0.46f), dark);
        pic.Fill(p => P.Circle(p, c, 0.4f), gold);
        pic.Fill(p => P.Ring(p, c, 0.3f, 0.03f), dark.WithAlpha(0.7f));
        pic.Fill(p => P.Circle(p, c + new Vector2(-0.14f, -0.16f), 0.08f), Color.FromHex("#FFF1C4").WithAlpha(0.8f));
        pic.Fill(p => Square(p, c, 0.1f), dark);
        pic.Fill(p => Square(p, c, 0.065f), Color.FromHex("#6B4A0C"));
        return pic;
    }

    /// <summary>A red heart with a soft highlight.</summary>
    public static P Heart()
    {
        var red = Color.FromHex("#D9362B");
        var pic = new P("heart", 96, 96);
        static float Shape(Vector2 p) => MathF.Min(
            MathF.Min(P.Circle(p, new(0.32f, 0.36f), 0.21f), P.Circle(p, new(0.68f, 0.36f), 0.21f)),
            P.Triangle(p, new(0.13f, 0.44f), new(0.87f, 0.44f), new(0.5f, 0.9f)));
        pic.Fill(p => Shape(p - new Vector2(0.01f, 0.03f)), new Color(0, 0, 0, 0.22f));
        pic.Fill(Shape, red);
        pic.Fill(p => P.Ellipse(p, new(0.3f, 0.3f), new(0.08f, 0.06f)), Color.White.WithAlpha(0.55f));
        return pic;
    }

    public static Sprite ToSprite(P picture) => new(picture.Name, picture.Width, picture.Height, picture.Rgba);

    private static float Square(Vector2 p, Vector2 c, float half) => MathF.Max(MathF.Abs(p.X - c.X), MathF.Abs(p.Y - c.Y)) - half;
}
