/*
 * Paints round portraits by layering flat shapes on a square picture, where later fills cover
 * earlier ones and a final clip cuts the round. Positions and radii are fractions of the picture,
 * with y growing downwards. Draw turns a number into background, skin, robe and face, then hands
 * over to Hat for the headwear; DefaultNone paints the plain grey figure by the same steps.
 * Nothing is kept between calls, so AvatarArt holds the finished sprites.
 */
using System.Numerics;
using Velmora.Engine;
using P = Velmora.Game.Art.ArtPicture;

namespace Velmora.Game.Art;

/// <summary>
/// Profile pictures made in code: riders' faces in different hats and colours on coloured rounds,
/// and the grey silhouette shown when a player has no picture.
/// </summary>
public static class Avatars
{
    public const int Size = 128;
    /// <summary>
    /// Matches the twelve backgrounds. Skins repeat after 4 and hat shapes after 6, so from 12 on
    /// background, skin and hat shape would all recur together, leaving only the outfit colours to
    /// differ.
    /// </summary>
    public const int Count = 12;

    private static readonly string[] Backgrounds =
    [
        "#3C7DD9", "#D94C3C", "#3CA55A", "#E3A229", "#7D4CC2", "#1FA0A8",
        "#C23C86", "#5A6B7D", "#D9742B", "#2F4A8C", "#8CA13C", "#B8862E",
    ];

    private static readonly string[] Skins = ["#E2B08A", "#D19A72", "#C4875E", "#EBC29C"];

    /// <summary>
    /// The remainders wrap large numbers, but a negative one can give a negative index and throw.
    /// For example, 7 takes background 7, skin 3 and hat 1.
    /// </summary>
    public static P Draw(int n)
    {
        var pic = new P("avatar_" + n, Size, Size);
        var bg = Color.FromHex(Backgrounds[n % Backgrounds.Length]);
        var c = new Vector2(0.5f, 0.5f);
        pic.FillAll(p => Color.Lerp(Color.Lerp(bg, Color.White, 0.25f), Color.Lerp(bg, Color.Black, 0.25f), p.Y));
        var skin = Color.FromHex(Skins[n % Skins.Length]);
        // Robe colours come from three outfits further on than the hat's, so the two are picked
        // separately.
        var robe = UnaachOutfits.Get(n + 3).Color;
        var trim = UnaachOutfits.Get(n + 3).SecondaryColor;
        // Shoulders in a robe with its collar, then the face.
        pic.Fill(p => P.Ellipse(p, new(0.5f, 1.02f), new(0.42f, 0.3f)), robe);
        pic.Fill(p => P.Capsule(p, new(0.42f, 0.76f), new(0.58f, 0.76f), 0.04f), trim);
        // The chin reaches 0.73 and the robe starts at 0.72, so the face must come after robe and
        // collar to overlap them without a gap.
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.5f), new(0.2f, 0.23f)), skin);
        pic.Fill(p => P.Circle(p, new(0.42f, 0.5f), 0.022f), Color.FromHex("#1A1412"));
        pic.Fill(p => P.Circle(p, new(0.58f, 0.5f), 0.022f), Color.FromHex("#1A1412"));
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.62f), new(0.06f, 0.018f)), Color.FromHex("#A0524A"));
        pic.Fill(p => P.Circle(p, new(0.36f, 0.58f), 0.03f), Color.Lerp(skin, Color.Red, 0.2f).WithAlpha(0.6f));
        pic.Fill(p => P.Circle(p, new(0.64f, 0.58f), 0.03f), Color.Lerp(skin, Color.Red, 0.2f).WithAlpha(0.6f));
        Hat(pic, n % 6, UnaachOutfits.Get(n).Color, UnaachOutfits.Get(n).SecondaryColor);
        // Comes last because the background fills the whole square and the shoulders run past the
        // bottom edge.
        pic.Clip(p => P.Circle(p, c, 0.5f));
        return pic;
    }

    /// <summary>
    /// Expects the face to be painted already, since the hat has to cover the forehead.
    /// </summary>
    private static void Hat(P pic, int kind, Color main, Color trim)
    {
        switch (kind)
        {
            case 0:
                pic.Fill(p => P.Triangle(p, new(0.26f, 0.4f), new(0.74f, 0.4f), new(0.5f, 0.06f)), main);
                pic.Fill(p => P.Capsule(p, new(0.28f, 0.4f), new(0.72f, 0.4f), 0.045f), trim);
                pic.Fill(p => P.Circle(p, new(0.5f, 0.07f), 0.035f), trim);
                break;
            case 1:
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.34f), new(0.2f, 0.14f)), main);
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.4f), new(0.32f, 0.07f)), Color.FromHex("#4A2E1E"));
                pic.Fill(p => P.Triangle(p, new(0.46f, 0.22f), new(0.54f, 0.22f), new(0.5f, 0.06f)), trim);
                break;
            // The side flaps span 0.44 to 0.68 in height, overlapping the face's edges; trim is
            // not used here.
            case 2:
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.33f), new(0.27f, 0.18f)), Color.FromHex("#6B4A32"));
                pic.Fill(p => P.Ellipse(p, new(0.27f, 0.56f), new(0.06f, 0.12f)), Color.FromHex("#6B4A32"));
                pic.Fill(p => P.Ellipse(p, new(0.73f, 0.56f), new(0.06f, 0.12f)), Color.FromHex("#6B4A32"));
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.24f), new(0.16f, 0.07f)), main);
                break;
            // Only trim shows; main is not used.
            case 3:
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.33f), new(0.21f, 0.12f)), Color.FromHex("#1E1614"));
                pic.Fill(p => P.Capsule(p, new(0.3f, 0.36f), new(0.7f, 0.36f), 0.035f), trim);
                break;
            case 4:
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.33f), new(0.22f, 0.15f)), main);
                pic.Fill(p => P.Ellipse(p, new(0.5f, 0.4f), new(0.25f, 0.045f)), trim);
                break;
            // Reached by remainder 5. The band goes on last, over the inner corners of the side
            // triangles.
            default:
                pic.Fill(p => P.Triangle(p, new(0.3f, 0.4f), new(0.7f, 0.4f), new(0.5f, 0.0f)), main);
                pic.Fill(p => P.Triangle(p, new(0.2f, 0.3f), new(0.36f, 0.42f), new(0.3f, 0.44f)), trim);
                pic.Fill(p => P.Triangle(p, new(0.8f, 0.3f), new(0.64f, 0.42f), new(0.7f, 0.44f)), trim);
                pic.Fill(p => P.Capsule(p, new(0.32f, 0.41f), new(0.68f, 0.41f), 0.03f), trim);
                break;
        }
    }

    /// <summary>The picture for a player with none: a grey head and shoulders.</summary>
    public static P DefaultNone()
    {
        var pic = new P("defaultNone", Size, Size);
        var c = new Vector2(0.5f, 0.5f);
        pic.FillAll(_ => Color.FromHex("#C9CDD2"));
        pic.Fill(p => P.Ellipse(p, new(0.5f, 0.98f), new(0.36f, 0.3f)), Color.FromHex("#8E959D"));
        // Head and shoulders share one grey; the gap from 0.60 to 0.68 keeps them apart.
        pic.Fill(p => P.Circle(p, new(0.5f, 0.42f), 0.18f), Color.FromHex("#8E959D"));
        pic.Clip(p => P.Circle(p, c, 0.5f));
        return pic;
    }
}
