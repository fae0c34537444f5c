using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Art;

/// <summary>
/// The built-in avatars: a rider in a fur-brimmed hat and deel on a round badge, in eight colour
/// sets, and a grey one for a picture that cannot be had. Painted in code at 2×2 samples a pixel.
/// </summary>
public static class AvatarArt
{
    public const int Size = 128;

    private static readonly (string Top, string Bottom, string Deel, string Hat)[] s_sets =
    [
        ("#5AA0E6", "#2C5FA8", "#C4372F", "#1F4F8F"),
        ("#F6C453", "#D98A1C", "#1F4F8F", "#C4372F"),
        ("#8FD07A", "#4E8F3A", "#7A3FA0", "#2E6B8A"),
        ("#F29A8E", "#C4513F", "#2E7D5B", "#3A2A1C"),
        ("#B7A6F2", "#6C55C4", "#D9A21B", "#8A2E4B"),
        ("#7ED6D0", "#2F9A93", "#B4402A", "#24466E"),
        ("#F5D9A8", "#C9A06A", "#3F6FB5", "#7A1F1F"),
        ("#E48FC0", "#A8457E", "#1E6E8C", "#4A2F6B"),
    ];

    public static Sprite[] All() => [.. s_sets.Select((s, i) => Paint("avatar" + i, Color.FromHex(s.Top), Color.FromHex(s.Bottom), Color.FromHex(s.Deel), Color.FromHex(s.Hat), Color.FromHex("#F1C9A0")))];

    public static Sprite None() => Paint("avatarNone", Color.FromHex("#C9CCD1"), Color.FromHex("#9A9EA5"), Color.FromHex("#7D8188"), Color.FromHex("#6A6E75"), Color.FromHex("#E3E5E8"));

    private static Sprite Paint(string name, Color top, Color bottom, Color deel, Color hat, Color skin)
    {
        var fur = Color.FromHex("#7A5634");
        var ink = Color.FromHex("#2B2118");
        var knot = Color.FromHex("#E0463A");
        return Sprite.Paint(name, Size, Size, (px, py) =>
        {
            var sum = new Color(0, 0, 0, 0);
            for (var sy = 0; sy < 2; sy++)
            {
                for (var sx = 0; sx < 2; sx++)
                {
                    var u = ((px + 0.25f + (sx * 0.5f)) / Size * 2) - 1;
                    var v = ((py + 0.25f + (sy * 0.5f)) / Size * 2) - 1;
                    var c = Sample(u, v, top, bottom, deel, hat, skin, fur, ink, knot);
                    sum = new Color(sum.R + (c.R * c.A), sum.G + (c.G * c.A), sum.B + (c.B * c.A), sum.A + c.A);
                }
            }
            return sum.A <= 0 ? Color.Clear : new Color(sum.R / sum.A, sum.G / sum.A, sum.B / sum.A, sum.A / 4);
        });
    }

    private static Color Sample(float u, float v, Color top, Color bottom, Color deel, Color hat, Color skin, Color fur, Color ink, Color knot)
    {
        if ((u * u) + (v * v) > 1)
        {
            return Color.Clear;
        }
        var c = Color.Lerp(top, bottom, (v + 1) / 2);
        if (In(u, v, 0, 1.1f, 0.78f, 0.6f))
        {
            c = deel;
            // The deel's diagonal closing, in a lighter trim.
            if (Math.Abs(u + (v - 0.75f)) < 0.06f && v > 0.55f)
            {
                c = Color.Lerp(deel, Color.White, 0.45f);
            }
        }
        if (In(u, v, 0, 0.5f, 0.16f, 0.14f))
        {
            c = Color.Lerp(skin, ink, 0.12f);
        }
        if (In(u, v, 0, 0.1f, 0.36f, 0.39f))
        {
            c = skin;
            if (In(u, v, -0.13f, 0.1f, 0.04f, 0.05f) || In(u, v, 0.13f, 0.1f, 0.04f, 0.05f))
            {
                c = ink;
            }
            else if (In(u, v, -0.21f, 0.22f, 0.07f, 0.05f) || In(u, v, 0.21f, 0.22f, 0.07f, 0.05f))
            {
                c = Color.Lerp(skin, knot, 0.35f);
            }
            else if (In(u, v, 0, 0.3f, 0.09f, 0.035f) && v > 0.3f)
            {
                c = Color.Lerp(skin, ink, 0.55f);
            }
        }
        if (In(u, v, 0, -0.42f, 0.34f, 0.3f) && v < -0.2f)
        {
            c = hat;
        }
        if (In(u, v, 0, -0.2f, 0.5f, 0.13f))
        {
            c = fur;
        }
        if (In(u, v, 0, -0.74f, 0.08f, 0.08f))
        {
            c = knot;
        }
        return c;
    }

    private static bool In(float u, float v, float cx, float cy, float rx, float ry)
    {
        var dx = (u - cx) / rx;
        var dy = (v - cy) / ry;
        return (dx * dx) + (dy * dy) <= 1;
    }
}
