using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>Colours of the land in one environment.</summary>
public sealed record GroundPalette(Color GrassA, Color GrassB, Color Dry, Color Track, Color TrackWorn, float HillHeight);

/// <summary>
/// The steppe: flat along the course, rolling into hills away from it, grass colours wandering
/// in patches, a worn earth track between the fences. One mesh, finer near the course.
/// </summary>
public static class SteppeGround
{
    /// <summary>Height of the land at a point (the course itself is level).</summary>
    public static Func<float, float, float> Height(TrackLayout track, float hills) => (x, z) =>
    {
        var away = MathF.Max(0, MathF.Abs(x) - (track.HalfWidth + 40f));
        var beyondEnds = MathF.Max(0, MathF.Max(track.StartZ - 120f - z, z - (track.FinishZ + 160f)));
        var ramp = Math.Clamp(MathF.Max(away, beyondEnds) / 180f, 0f, 1f);
        ramp = ramp * ramp * (3 - (2 * ramp));
        var rolling = (SceneryKit.Fbm(x / 260f, z / 260f, 4) + 0.35f) * hills;
        var bumps = SceneryKit.Noise(x / 9f, z / 9f) * 0.05f;
        return (MathF.Max(rolling, -hills * 0.2f) * ramp) + bumps;
    };

    public static MeshBuilder Build(TrackLayout track, GroundPalette palette)
    {
        var height = Height(track, palette.HillHeight);
        var xs = new List<float>();
        for (var x = -1100f; x < -60f; x += MathF.Max(20f, MathF.Abs(x) * 0.16f))
        {
            xs.Add(x);
        }
        for (var x = -60f; x < 60f; x += MathF.Abs(x) < track.HalfWidth + 4f ? 8f : 12f)
        {
            xs.Add(x);
        }
        var right = xs.Where(x => x < -60f).Select(x => -x).Reverse().ToList();
        xs.Add(60f);
        xs.AddRange(right);
        var zs = new List<float>();
        for (var z = track.StartZ - 900f; z <= track.FinishZ + 1000f; z += MathF.Abs(z - ((track.StartZ + track.FinishZ) / 2)) > 650 ? 80f : 25f)
        {
            zs.Add(z);
        }

        // The band round the course keeps every row; the land beyond it is seen from afar and at a
        // glance, so it keeps every third, stitched to the band where they meet.
        var b = new MeshBuilder();
        var inner = xs.Where(x => MathF.Abs(x) <= InnerHalfWidth).ToList();
        var coarse = zs.Where((_, j) => j % OuterRowStep == 0 || j == zs.Count - 1).ToList();
        var band = Grid(b, inner, zs, height, track, palette);
        var leftSeam = Column(band, 0);
        var rightSeam = Column(band, inner.Count - 1);
        Outer(b, leftSeam, xs.Where(x => x < -InnerHalfWidth).Reverse().ToList(), zs, coarse, height, track, palette);
        Outer(b, rightSeam, xs.Where(x => x > InnerHalfWidth).ToList(), zs, coarse, height, track, palette);
        return b;
    }

    /// <summary>Half the width of the finely sampled band along the course, in metres.</summary>
    private const float InnerHalfWidth = 60f;

    /// <summary>The land beyond the band keeps one row in this many.</summary>
    private const int OuterRowStep = 3;

    private static int[] Column(int[,] grid, int i)
    {
        var column = new int[grid.GetLength(0)];
        for (var j = 0; j < column.Length; j++)
        {
            column[j] = grid[j, i];
        }
        return column;
    }

    // Vertices on every crossing of xs and zs, joined in quads; returns their indices by [row, column].
    private static int[,] Grid(MeshBuilder b, List<float> xs, List<float> zs, Func<float, float, float> height, TrackLayout track, GroundPalette palette)
    {
        var index = new int[zs.Count, xs.Count];
        for (var j = 0; j < zs.Count; j++)
        {
            for (var i = 0; i < xs.Count; i++)
            {
                index[j, i] = GroundVertex(b, xs[i], zs[j], height, track, palette);
            }
        }
        for (var j = 0; j + 1 < zs.Count; j++)
        {
            for (var i = 0; i + 1 < xs.Count; i++)
            {
                UpQuad(b, index[j, i], index[j + 1, i], index[j + 1, i + 1], index[j, i + 1]);
            }
        }
        return index;
    }

    // The land on one side beyond the band: columns xs (running away from the seam) on the coarse
    // rows, its first strip joined to every vertex of the seam so no crack opens between them.
    private static void Outer(MeshBuilder b, int[] seam, List<float> xs, List<float> zs, List<float> coarse, Func<float, float, float> height, TrackLayout track, GroundPalette palette)
    {
        if (xs.Count == 0)
        {
            return;
        }
        var grid = Grid(b, xs, coarse, height, track, palette);
        for (var j = 0; j + 1 < coarse.Count; j++)
        {
            int c0 = grid[j, 0], c1 = grid[j + 1, 0];
            var start = zs.IndexOf(coarse[j]);
            var end = zs.IndexOf(coarse[j + 1]);
            var mid = (start + end) / 2;
            for (var fine = start; fine < end; fine++)
            {
                UpTriangle(b, seam[fine], seam[fine + 1], fine < mid ? c0 : c1);
            }
            UpTriangle(b, seam[mid], c1, c0);
        }
    }

    private static int GroundVertex(MeshBuilder b, float x, float z, Func<float, float, float> height, TrackLayout track, GroundPalette palette)
    {
        var y = height(x, z);
        var n = Vector3.Normalize(new Vector3(height(x - 1, z) - height(x + 1, z), 2, height(x, z - 1) - height(x, z + 1)));
        b.Color = ColorAt(x, z, y, track, palette);
        return b.Vertex(new Vector3(x, y, z), n);
    }

    // A triangle wound to face up, whichever order its corners come in.
    private static void UpTriangle(MeshBuilder b, int a, int c, int d)
    {
        var pa = b.PositionOf(a);
        var up = Vector3.Cross(b.PositionOf(c) - pa, b.PositionOf(d) - pa).Y;
        if (up >= 0)
        {
            b.Triangle(a, c, d);
        }
        else
        {
            b.Triangle(a, d, c);
        }
    }

    private static void UpQuad(MeshBuilder b, int a, int c, int d, int e)
    {
        UpTriangle(b, a, c, d);
        UpTriangle(b, a, d, e);
    }

    private static Color ColorAt(float x, float z, float y, TrackLayout track, GroundPalette p)
    {
        var patch = (SceneryKit.Fbm(x / 40f, z / 40f, 3) * 0.5f) + 0.5f;
        var grass = Color.Lerp(p.GrassA, p.GrassB, patch);
        var dry = Math.Clamp((SceneryKit.Fbm((x / 90f) + 3, z / 90f, 3) * 1.6f) + (y * 0.01f), 0f, 1f);
        grass = Color.Lerp(grass, p.Dry, dry * 0.7f);
        var onCourse = z > track.StartZ - 60f && z < track.FinishZ + 80f;
        var edge = track.HalfWidth + 0.5f;
        var ax = MathF.Abs(x);
        if (onCourse && ax < edge + 2f)
        {
            var worn = 0.5f + (0.5f * SceneryKit.Noise(x / 2.5f, z / 6f));
            var earth = Color.Lerp(p.Track, p.TrackWorn, worn);
            var t = Math.Clamp((edge + 2f - ax) / 2.5f, 0f, 1f);
            return Color.Lerp(grass, earth, t);
        }
        return grass;
    }
}
