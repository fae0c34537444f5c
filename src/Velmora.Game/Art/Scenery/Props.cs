using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// Steppe props written into a builder at a place: gers, the ovoo, trees, rocks, shrubs, grass
/// tufts and flags. Callers merge many into one mesh. A sketch builder (see
/// <see cref="SceneryKit.IsSketch"/>) gets only what shows from far off; every prop draws the
/// same random numbers either way, so a sketch lines up with the full scenery.
/// </summary>
public static class Props
{
    private static readonly Color Felt = Color.FromHex("#EEE8DA");
    private static readonly Color Rope = Color.FromHex("#6A5236");
    private static readonly Color Door = Color.FromHex("#D9682A");
    private static readonly Color DoorTrim = Color.FromHex("#2E68B8");

    /// <summary>A ger (felt tent): round wall, low cone roof with its crown, a painted door towards <paramref name="facing"/> (radians about Y).</summary>
    public static void Ger(MeshBuilder b, Vector3 at, float facing, float radius = 2.8f)
    {
        using var _ = b.Push(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing));
        b.Color = Felt;
        b.Lathe([new(radius, 0), new(radius, 1.55f), new(radius + 0.12f, 1.6f)], 14);
        b.Color = Color.FromHex("#F6F2EA");
        b.Lathe([new(radius + 0.15f, 1.55f), new(radius * 0.55f, 2.35f), new(0.55f, 2.7f)], 14);
        b.Color = Color.FromHex("#B88446");
        b.Lathe([new(0.6f, 2.68f), new(0.5f, 2.82f), new(0.05f, 2.85f)], 12);
        if (SceneryKit.IsSketch(b))
        {
            b.Color = Door;
            b.Box(new Vector3(0, 0.8f, radius + 0.1f), new Vector3(0.85f, 1.45f, 0.08f));
            return;
        }
        // Rope bands: open rings, their ends never show.
        b.Color = Rope;
        foreach (var y in (ReadOnlySpan<float>)[0.45f, 1.2f])
        {
            b.Cylinder(new Vector3(0, y, 0), new Vector3(0, y + 0.07f, 0), radius + 0.02f, radius + 0.02f, 14, caps: false);
        }
        b.Cylinder(new Vector3(0, 1.95f, 0), new Vector3(0, 2.0f, 0), (radius * 0.8f) + 0.18f, (radius * 0.78f) + 0.17f, 14, caps: false);
        b.Color = DoorTrim;
        b.Box(new Vector3(0, 0.82f, radius + 0.06f), new Vector3(1.05f, 1.62f, 0.1f));
        b.Color = Door;
        b.Box(new Vector3(0, 0.8f, radius + 0.1f), new Vector3(0.85f, 1.45f, 0.08f));
        b.Color = Color.FromHex("#F2C23A");
        b.Box(new Vector3(0, 1.1f, radius + 0.15f), new Vector3(0.5f, 0.08f, 0.02f));
        b.Box(new Vector3(0, 0.5f, radius + 0.15f), new Vector3(0.5f, 0.08f, 0.02f));
    }

    /// <summary>The ovoo: a cairn of stones round a pole hung with blue scarves.</summary>
    public static void Ovoo(MeshBuilder b, Vector3 at, int seed = 1)
    {
        var rnd = new Random(seed);
        using var _ = b.Push(at);
        b.Color = Color.FromHex("#8C8A82");
        b.Lathe([new(2.4f, -0.1f), new(2.0f, 0.5f), new(1.2f, 1.3f), new(0.45f, 2.0f), new(0.05f, 2.2f)], 14);
        var sketch = SceneryKit.IsSketch(b);
        for (var i = 0; i < 24; i++)
        {
            var h = (float)rnd.NextDouble();
            var r = (2.2f * (1 - h)) + 0.1f;
            var a = (float)rnd.NextDouble() * MathF.PI * 2;
            var p = new Vector3(MathF.Cos(a) * r, (h * 2.0f) + 0.05f, MathF.Sin(a) * r);
            b.Color = SceneryKit.Jitter(Color.FromHex("#96948C"), rnd, 0.18f);
            var size = 0.6f + (0.6f * (float)rnd.NextDouble());
            // From afar the cairn is its cone with a few stones on it.
            if (!sketch || i % 6 == 0)
            {
                b.Ellipsoid(p, new Vector3(0.35f, 0.22f, 0.3f) * size, 7, 4);
            }
        }
        b.Color = Color.FromHex("#7A5A3A");
        b.Cylinder(new Vector3(0, 1.8f, 0), new Vector3(0, 5.2f, 0), 0.09f, 0.05f, 8);
        b.Cylinder(new Vector3(0, 4.9f, 0), new Vector3(0.5f, 4.9f, 0), 0.03f, 0.03f, 6);
        Color[] scarves = [Color.FromHex("#3C7FD6"), Color.FromHex("#5A9BE8"), Color.FromHex("#F4F2EC"), Color.FromHex("#F2C23A"), Color.FromHex("#3C7FD6")];
        for (var i = 0; i < 10; i++)
        {
            var a = i / 10f * MathF.PI * 2;
            var end = new Vector3(MathF.Cos(a) * 2.3f, 0.6f, MathF.Sin(a) * 2.3f);
            var top = new Vector3(0, 5.0f, 0);
            var mid = Vector3.Lerp(top, end, 0.5f) + new Vector3(0, -0.35f, 0);
            if (sketch && i % 2 == 1)
            {
                continue;
            }
            b.Color = scarves[i % scarves.Length];
            Span<Vector3> path = [top, mid, end];
            Strip(b, path, Vector3.Normalize(Vector3.Cross(end - top, Vector3.UnitY)), 0.18f);
        }
    }

    /// <summary>A birch: a white trunk and a crown of leaves in <paramref name="leaves"/>.</summary>
    public static void Tree(MeshBuilder b, Vector3 at, float size, Color leaves, Random rnd)
    {
        b.Color = Color.FromHex("#E8E4DC");
        b.Cylinder(at, at + new Vector3(0, 3.4f * size, 0), 0.13f * size, 0.07f * size, 7, caps: false);
        var sketch = SceneryKit.IsSketch(b);
        if (!sketch)
        {
            b.Color = Color.FromHex("#2E2A26");
            b.Box(at + new Vector3(0.1f * size, 1.2f * size, 0), new Vector3(0.05f, 0.12f, 0.16f) * size);
        }
        for (var i = 0; i < 4; i++)
        {
            var o = new Vector3(((float)rnd.NextDouble() - 0.5f) * 1.4f, 3.1f + ((float)rnd.NextDouble() * 1.6f), ((float)rnd.NextDouble() - 0.5f) * 1.4f) * size;
            b.Color = SceneryKit.Jitter(leaves, rnd, 0.12f);
            var scale = 0.7f + (0.4f * (float)rnd.NextDouble());
            // Far off, two larger lumps make the crown.
            if (!sketch)
            {
                b.Ellipsoid(at + o, new Vector3(1.1f, 1.3f, 1.1f) * size * scale, 8, 5);
            }
            else if (i % 2 == 0)
            {
                b.Ellipsoid(at + o, new Vector3(1.4f, 1.6f, 1.4f) * size * scale, 8, 5);
            }
        }
    }

    /// <summary>A weathered rock, half sunk in the ground.</summary>
    public static void Rock(MeshBuilder b, Vector3 at, float size, Color color, Random rnd)
    {
        b.Color = SceneryKit.Jitter(color, rnd, 0.12f);
        var r = new Vector3(1f + (float)rnd.NextDouble(), 0.6f + (0.5f * (float)rnd.NextDouble()), 1f + (float)rnd.NextDouble()) * size;
        using var _ = b.Push(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * 6f));
        // A pebble does not show from far off; a boulder does.
        if (SceneryKit.IsSketch(b) && size < 0.8f)
        {
            return;
        }
        b.Ellipsoid(new Vector3(0, r.Y * 0.3f, 0), r, 6, 4);
    }

    /// <summary>A low desert shrub (saxaul): twisted grey stems and dull tufts.</summary>
    public static void Shrub(MeshBuilder b, Vector3 at, float size, Random rnd)
    {
        var sketch = SceneryKit.IsSketch(b);
        for (var i = 0; i < 4; i++)
        {
            var a = (float)rnd.NextDouble() * MathF.PI * 2;
            var tip = at + (new Vector3(MathF.Cos(a) * 0.7f, 1.1f + (float)rnd.NextDouble(), MathF.Sin(a) * 0.7f) * size);
            var tuft = SceneryKit.Jitter(Color.FromHex("#7E8A56"), rnd, 0.15f);
            if (sketch)
            {
                // Far off, a shrub is one dull lump.
                if (i == 0)
                {
                    b.Color = tuft;
                    b.Ellipsoid(at + new Vector3(0, 0.8f * size, 0), new Vector3(0.8f, 0.6f, 0.8f) * size, 6, 4);
                }
                continue;
            }
            b.Color = Color.FromHex("#6E6052");
            b.Cylinder(at, tip, 0.06f * size, 0.03f * size, 5, caps: false);
            b.Color = tuft;
            b.Ellipsoid(tip, new Vector3(0.45f, 0.3f, 0.45f) * size, 6, 4);
        }
    }

    /// <summary>A tuft of tall grass: three crossed blades.</summary>
    public static void Tuft(MeshBuilder b, Vector3 at, float size, Color color, Random rnd)
    {
        for (var i = 0; i < 3; i++)
        {
            var a = ((float)rnd.NextDouble() * 0.6f) + (i * 1.05f);
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.25f * size;
            var lean = new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * 0.3f * size;
            if (SceneryKit.IsSketch(b))
            {
                // Grass is too fine to show from far off.
                continue;
            }
            var top = at + new Vector3(0, 0.55f * size, 0) + lean;
            b.Color = color;
            var n = Vector3.Cross(d, Vector3.UnitY);
            var i0 = b.Vertex(at - d, n);
            var i1 = b.Vertex(at + d, n);
            b.Color = Color.Lerp(color, Color.White, 0.25f);
            var i2 = b.Vertex(top, n);
            b.Triangle(i0, i1, i2);
            b.Triangle(i0, i2, i1);
        }
    }

    /// <summary>A pole with a pennant in <paramref name="color"/>, streaming towards +X of the frame.</summary>
    public static void Pennant(MeshBuilder b, Vector3 at, float height, Color color)
    {
        b.Color = Color.FromHex("#8A6A44");
        b.Cylinder(at, at + new Vector3(0, height, 0), 0.05f, 0.035f, 6, caps: false);
        b.Color = color;
        var top = at + new Vector3(0, height - 0.1f, 0);
        var n = Vector3.UnitZ;
        var a = b.Vertex(top, n);
        var c = b.Vertex(top + new Vector3(0, -0.7f, 0), n);
        var tip = b.Vertex(top + new Vector3(1.3f, -0.3f, 0.1f), n);
        b.Triangle(a, c, tip);
        b.Triangle(a, tip, c);
    }

    /// <summary>A strip of cloth along a path, both faces.</summary>
    public static void Strip(MeshBuilder b, ReadOnlySpan<Vector3> path, Vector3 across, float width)
    {
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var h = across * (width / 2);
            b.Quad(path[i] - h, path[i] + h, path[i + 1] + h, path[i + 1] - h, doubleSided: true);
        }
    }
}
