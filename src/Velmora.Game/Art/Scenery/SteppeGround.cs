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

        var b = new MeshBuilder();
        var first = b.VertexCount;
        foreach (var z in zs)
        {
            foreach (var x in xs)
            {
                var y = height(x, z);
                var n = Vector3.Normalize(new Vector3(height(x - 1, z) - height(x + 1, z), 2, height(x, z - 1) - height(x, z + 1)));
                b.Color = ColorAt(x, z, y, track, palette);
                b.Vertex(new Vector3(x, y, z), n);
            }
        }
        var row = xs.Count;
        for (var j = 0; j + 1 < zs.Count; j++)
        {
            for (var i = 0; i + 1 < row; i++)
            {
                var a = first + (j * row) + i;
                b.QuadIndices(a, a + row, a + row + 1, a + 1);
            }
        }
        return b;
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
