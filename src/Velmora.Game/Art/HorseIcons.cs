/*
 * Paints a badge by stacking fills, each one covering what lies beneath it, so the order of the
 * calls is the drawing order. Shapes are distance functions that go negative inside: Min joins two
 * shapes, Max keeps only their overlap, and subtracting a number swells a shape. Coordinates run
 * from 0 to 1 with y pointing down. Colours come from the coat's own materials, so the icon
 * follows the coat table, while age picks the rim colour and the stallion extras.
 */
using System.Numerics;
using Velmora.Engine;
using P = Velmora.Game.Art.ArtPicture;

namespace Velmora.Game.Art;

/// <summary>
/// Small pictures of a horse's head in its coat on a round badge, one per age class and coat.
/// The stallion class has its own: a flowing mane and forelock, and a gold badge.
/// </summary>
public static class HorseIcons
{
    public const int Size = 96;

    /// <summary>
    /// Indexed by age and clamped in Draw, so an age of 9 takes the sixth colour.
    /// </summary>
    private static readonly Color[] AgeRing =
    [
        Color.FromHex("#8FB3D9"), Color.FromHex("#7FC48A"), Color.FromHex("#E0C060"),
        Color.FromHex("#E08E50"), Color.FromHex("#E8B423"), Color.FromHex("#B07CD0"),
    ];

    public static P Draw(int age, HorseZus zus)
    {
        var stallion = age == HorseModel.StallionAge;
        // The name carries the age as passed in, not the clamped one.
        var pic = new P("horse_" + age + "_" + zus.Name, Size, Size);
        var c = new Vector2(0.5f, 0.5f);
        var ring = AgeRing[Math.Clamp(age, 0, AgeRing.Length - 1)];
        pic.Fill(p => P.Circle(p, c, 0.48f), ring);
        // Covers the ring colour out to 0.42, leaving the band from there to 0.48 as the rim.
        pic.Fill(p => P.Circle(p, c, 0.42f), Color.Lerp(Color.FromHex("#F4EFE4"), ring, 0.15f));
        if (stallion)
        {
            pic.Fill(p => P.Ring(p, c, 0.45f, 0.03f), Color.FromHex("#FFF3B0"));
        }

        var body = zus.horseMaterial.Color;
        var hair = zus.hairMaterial.Color;
        var outline = Color.Lerp(body, Color.Black, 0.45f);
        // Neck and head, facing left.
        float Neck(Vector2 p) => P.Triangle(p, new(0.42f, 0.3f), new(0.78f, 0.88f), new(0.38f, 0.88f));
        float Head(Vector2 p) => MathF.Min(P.Capsule(p, new(0.44f, 0.33f), new(0.24f, 0.56f), 0.1f), P.Ellipse(p, new(0.5f, 0.36f), new(0.12f, 0.1f)));
        float Ears(Vector2 p) => MathF.Min(P.Triangle(p, new(0.5f, 0.1f), new(0.46f, 0.3f), new(0.56f, 0.28f)), P.Triangle(p, new(0.58f, 0.12f), new(0.52f, 0.3f), new(0.62f, 0.28f)));
        float Silhouette(Vector2 p) => MathF.Min(Neck(p), MathF.Min(Head(p), Ears(p)));
        // Cuts the neck and head off at the inner disc so they don't run over the rim.
        float Inside(Vector2 p) => MathF.Max(Silhouette(p), P.Circle(p, c, 0.42f));
        // Swollen by 0.012, a little over one pixel at 96, and then covered by the body fill,
        // which leaves just a thin dark edge showing.
        pic.Fill(p => Inside(p) - 0.012f, outline);
        pic.Fill(Inside, body);
        // Muzzle shading.
        pic.Fill(p => MathF.Max(Inside(p), P.Circle(p, new(0.22f, 0.6f), 0.1f)), Color.Lerp(body, zus.horseMaterial.SecondaryColor, 0.6f));
        if (zus.horseMaterial.MarkColor.A > 0.5f)
        {
            pic.Fill(p => MathF.Max(Inside(p), P.Capsule(p, new(0.41f, 0.3f), new(0.27f, 0.5f), 0.025f)), zus.horseMaterial.MarkColor.WithAlpha(1));
        }
        // Lets through only strong, large patches. "Алаг" (0.62, scale 1.5) passes; "Саарал"
        // (0.75, scale 7) and "Бор" (0.5, scale 12) fail on scale and stay plain.
        if (zus.horseMaterial.PatchAmount > 0.3f && zus.horseMaterial.PatchScale < 3)
        {
            pic.Fill(p => MathF.Max(Inside(p), P.Ellipse(p, new(0.62f, 0.72f), new(0.12f, 0.16f))), zus.horseMaterial.PatchColor);
        }
        // The mane along the crest, long for the stallion, with a forelock.
        var maneWidth = stallion ? 0.075f : 0.04f;
        // Clipped to the disc but not to the silhouette, so the hair can stand out beyond the
        // neck.
        pic.Fill(p => MathF.Max(P.Circle(p, c, 0.42f), P.Capsule(p, new(0.56f, 0.26f), new(0.8f, 0.86f), maneWidth)), hair);
        if (stallion)
        {
            pic.Fill(p => MathF.Max(P.Circle(p, c, 0.42f), P.Capsule(p, new(0.68f, 0.4f), new(0.88f, 0.8f), 0.05f)), Color.Lerp(hair, Color.White, 0.1f));
            pic.Fill(p => P.Triangle(p, new(0.47f, 0.24f), new(0.58f, 0.25f), new(0.44f, 0.4f)), hair);
        }
        // The eye and nostril come last so that no coat marking or forelock hides them.
        pic.Fill(p => P.Circle(p, new(0.42f, 0.38f), 0.022f), Color.FromHex("#141010"));
        pic.Fill(p => P.Circle(p, new(0.19f, 0.6f), 0.014f), Color.FromHex("#141010"));
        return pic;
    }
}
