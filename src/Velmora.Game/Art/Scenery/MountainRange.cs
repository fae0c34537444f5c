/*
 * Builds a ring of terrain as one grid mesh centred on the middle of the course, from 1250 to 2300
 * out. Build walks the rings and angles, asks Position for each point and two close neighbours to
 * get a normal, then has Shade colour it by height and slope. Variation comes only from the
 * coordinates and the kind's seed, so the same variant and track give the same mountains.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// Mountains all round the horizon, far enough for the haze to turn them blue. Three kinds:
/// forested green ranges, high snowy peaks and bare desert ridges.
/// </summary>
public static class MountainRange
{
    /// <summary>
    /// RaceScenery reads Names[i] for every i below Count, which counts Kinds, so a kind added
    /// without a name here throws.
    /// </summary>
    public static readonly string[] Names = ["Хангай", "Алтай", "Говь"];

    private sealed record Kind(float Height, float Sharpness, Color Low, Color Mid, Color High, float SnowLine, float Seed);

    /// <summary>
    /// Snow begins within 25 of SnowLine, so between 140 and 190 for the second kind. The other two
    /// stay below 120, and their 999 keeps them bare.
    /// </summary>
    private static readonly Kind[] Kinds =
    [
        new(120f, 0.9f, Color.FromHex("#6E8A4A"), Color.FromHex("#3E5A34"), Color.FromHex("#7C7A70"), 999f, 1.3f),
        new(260f, 1.6f, Color.FromHex("#56604A"), Color.FromHex("#4A505C"), Color.FromHex("#626874"), 165f, 7.7f),
        new(120f, 2.2f, Color.FromHex("#B8905C"), Color.FromHex("#A06A44"), Color.FromHex("#C49A6A"), 999f, 4.1f),
    ];

    public static int Count => Kinds.Length;

    public static MeshBuilder Build(int variant, TrackLayout track)
    {
        var kind = Kinds[Math.Clamp(variant, 0, Kinds.Length - 1)];
        var center = new Vector2(0, (track.StartZ + track.FinishZ) / 2);
        const int around = 160, across = 9;
        const float inner = 1250f, outer = 2300f;
        var b = new MeshBuilder();
        var first = b.VertexCount;
        for (var j = 0; j <= across; j++)
        {
            var r = inner + ((outer - inner) * j / across);
            for (var i = 0; i <= around; i++)
            {
                var a = 2 * MathF.PI * i / around;
                var p = Position(kind, center, a, r, inner, outer);
                // Short steps in angle and radius give two tangents whose cross product is the
                // normal, so it follows the height function rather than the coarser grid.
                var pa = Position(kind, center, a + 0.01f, r, inner, outer);
                var pr = Position(kind, center, a, r + 10f, inner, outer);
                var n = Vector3.Normalize(Vector3.Cross(pr - p, pa - p));
                if (n.Y < 0)
                {
                    n = -n;
                }
                b.Color = Shade(kind, p.Y, n.Y, a, r);
                b.Vertex(p, n);
            }
        }
        var row = around + 1;
        for (var j = 0; j < across; j++)
        {
            for (var i = 0; i < around; i++)
            {
                var v = first + (j * row) + i;
                b.QuadIndices(v, v + row, v + row + 1, v + 1);
            }
        }
        return b;
    }

    private static Vector3 Position(Kind k, Vector2 center, float a, float r, float inner, float outer)
    {
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var t = (r - inner) / (outer - inner);
        // Zero at both rims, which puts them at -8; the power moves the crest inwards, to t of
        // about 0.37, or r near 1640.
        var envelope = MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f));
        var ridge = 1f - MathF.Abs(SceneryKit.Fbm((a * 6f) + k.Seed, t * 2.5f, 4));
        // A negative base with a fractional exponent would give NaN, hence the floor at zero.
        ridge = MathF.Pow(MathF.Max(ridge, 0f), k.Sharpness);
        var swell = 0.55f + (0.45f * SceneryKit.Noise((a * 2.3f) + k.Seed, 0.5f));
        var y = (k.Height * envelope * ridge * swell) - 8f;
        var p = center + (dir * r);
        return new Vector3(p.X, y, p.Y);
    }

    private static Color Shade(Kind k, float y, float up, float a, float r)
    {
        var h = Math.Clamp(y / k.Height, 0f, 1f);
        var c = h < 0.45f ? Color.Lerp(k.Low, k.Mid, h / 0.45f) : Color.Lerp(k.Mid, k.High, (h - 0.45f) / 0.55f);
        // Steep faces show bare rock.
        c = Color.Lerp(c, k.High, Math.Clamp((0.8f - up) * 1.5f, 0f, 0.6f));
        if (y > k.SnowLine + (25f * SceneryKit.Noise(a * 30f, r * 0.01f)) && up > 0.45f)
        {
            c = Color.FromHex("#F2F4F8");
        }
        // Seeding from the vertex's own angle and radius repeats the same tint on every build.
        return SceneryKit.Jitter(c, new Random((int)(a * 1000) ^ (int)r), 0.04f);
    }
}
