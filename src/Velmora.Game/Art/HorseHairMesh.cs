using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using B = Velmora.Game.Art.HorseBones;

namespace Velmora.Game.Art;

/// <summary>
/// Mane, forelock, tail and tied hair, made of strands (flat ribbons drawn from both sides) whose
/// vertex greys streak the hair material's colour.
/// </summary>
internal static class HorseHairMesh
{
    /// <summary>The ordinary mane: a thick, fairly short mane falling to the right.</summary>
    public static Mesh NormalMane(bool low, bool far = false) =>
        Mane(far ? "mane far" : low ? "mane low" : "mane", strands: far ? 5 : low ? 8 : 18, length: 0.12f, otherSide: 0.55f, roll: 0.03f, seed: 3, low || far, far);

    /// <summary>The stallion's mane: long and heavy, over both sides of the neck.</summary>
    public static Mesh StallionMane(bool low) => Mane(low ? "stallion mane low" : "stallion mane", strands: low ? 12 : 26, length: 0.34f, otherSide: 0.8f, roll: 0.045f, seed: 5, low);

    private static Mesh Mane(string name, int strands, float length, float otherSide, float roll, int seed, bool low, bool far = false)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder { Bone = B.Neck };
        var crest = new Vector3[low ? 5 : 10];
        var radii = new float[crest.Length];
        for (var i = 0; i < crest.Length; i++)
        {
            var (p, up) = HorseBodyMesh.Crest(0.08f + (0.9f * i / (crest.Length - 1)));
            crest[i] = p + (up * (roll * 0.4f));
            radii[i] = roll * (i == 0 || i == crest.Length - 1 ? 0.6f : 1f);
        }
        b.Color = new Color(0.82f, 0.82f, 0.82f);
        b.Tube(crest, radii, far ? 3 : low ? 4 : 7);

        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var count = side > 0 ? strands : (int)(strands * otherSide);
            for (var i = 0; i < count; i++)
            {
                var s = 0.08f + (0.9f * (i + (float)rnd.NextDouble() * 0.5f) / count);
                var (p, up) = HorseBodyMesh.Crest(MathF.Min(s, 0.98f));
                var along = Vector3.Normalize(HorseBodyMesh.Crest(MathF.Min(s + 0.05f, 1f)).Point - HorseBodyMesh.Crest(MathF.Max(s - 0.05f, 0f)).Point);
                var len = length * (side > 0 ? 1f : 0.75f) * (0.75f + (0.5f * (float)rnd.NextDouble()));
                var sideways = new Vector3(side, 0, 0);
                // Shorter towards the withers and the poll, as a mane grows.
                var taper = 0.6f + (0.4f * MathF.Sin(MathF.PI * Math.Clamp(s, 0.05f, 0.95f)));
                len *= taper;
                Span<Vector3> path =
                [
                    p - (up * 0.02f),
                    p + (up * 0.04f) + (sideways * 0.035f),
                    p + (up * 0.03f) + (sideways * 0.09f) - (Vector3.UnitY * (len * 0.35f)),
                    p + (sideways * (0.11f + (len * 0.12f))) - (Vector3.UnitY * len) - (along * 0.03f),
                ];
                b.Color = Grey(rnd);
                Ribbon(b, path, along, low ? 0.13f : 0.075f, low ? 0.05f : 0.025f);
            }
        }
        return b.Build(name);
    }

    /// <summary>The stallion's forelock, falling over the forehead.</summary>
    public static Mesh Forelock(bool low)
    {
        var rnd = new Random(11);
        var b = new MeshBuilder { Bone = B.Head };
        var (poll, down, front, side) = HorseBodyMesh.HeadFrame();
        var count = low ? 3 : 7;
        for (var i = 0; i < count; i++)
        {
            var spread = (i - ((count - 1) / 2f)) / ((count - 1) / 2f);
            var root = poll + (front * 0.09f) + (side * spread * 0.035f) - (down * 0.01f);
            var len = 0.2f + (0.08f * (float)rnd.NextDouble());
            Span<Vector3> path =
            [
                root - (front * 0.02f),
                root + (front * 0.05f) + (down * 0.05f) + (side * spread * 0.02f),
                root + (front * 0.055f) + (down * (len * 0.7f)) + (side * spread * 0.05f),
                root + (front * 0.035f) + (down * len) + (side * spread * 0.06f),
            ];
            b.Color = Grey(rnd);
            Ribbon(b, path, side, low ? 0.09f : 0.05f, 0.02f);
        }
        return b.Build(low ? "forelock low" : "forelock");
    }

    /// <summary>
    /// The tail: a full fall of hair from the dock to near the hocks; <paramref name="withTiedHair"/>
    /// adds the coarse tied hair (they wear the same material), so a distant horse draws both at once.
    /// </summary>
    public static Mesh Tail(bool low, bool far = false, bool withTiedHair = false)
    {
        low |= far;
        var rnd = new Random(7);
        var b = new MeshBuilder();
        (Vector3 P, float Rx, float Rz, int Bone)[] rows =
        [
            (new(0, 1.12f, -0.77f), 0.05f, 0.05f, B.Tail1),
            (new(0, 1.03f, -0.87f), 0.075f, 0.07f, B.Tail1),
            (new(0, 0.9f, -0.91f), 0.09f, 0.075f, B.Tail2),
            (new(0, 0.72f, -0.93f), 0.105f, 0.08f, B.Tail2),
            (new(0, 0.56f, -0.93f), 0.11f, 0.08f, B.Tail3),
            (new(0, 0.42f, -0.915f), 0.1f, 0.07f, B.Tail3),
            (new(0, 0.32f, -0.9f), 0.05f, 0.04f, B.Tail3),
        ];
        if (far)
        {
            rows = [rows[0], rows[2], rows[4], rows[6]];
        }
        var rings = new LoftRing[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var prev = rows[Math.Max(0, i - 1)].P;
            var next = rows[Math.Min(rows.Length - 1, i + 1)].P;
            rings[i] = LoftRing.Around(rows[i].P, next - prev, rows[i].Rx, rows[i].Rz, bone: rows[i].Bone);
        }
        var streak = new float[far ? 5 : low ? 7 : 14];
        for (var k = 0; k < streak.Length; k++)
        {
            streak[k] = 0.72f + (0.28f * (float)rnd.NextDouble());
        }
        b.Loft(rings, streak.Length, true, true, (ring, theta) =>
        {
            var g = streak[(int)MathF.Round(theta / (2 * MathF.PI) * streak.Length) % streak.Length];
            return new Color(g, g, g);
        });
        // Loose strands at the end make the tail read as hair rather than a club.
        var loose = far ? 2 : low ? 3 : 9;
        for (var i = 0; i < loose; i++)
        {
            var a = (i / (float)loose * 2 * MathF.PI) + (float)rnd.NextDouble();
            var o = new Vector3(MathF.Cos(a) * 0.07f, 0, MathF.Sin(a) * 0.05f);
            b.Bone = B.Tail3;
            b.Color = Grey(rnd);
            Span<Vector3> path =
            [
                new Vector3(0, 0.55f, -0.93f) + (o * 0.8f),
                new Vector3(0, 0.4f, -0.92f) + o,
                new Vector3(0, 0.26f - (0.06f * (float)rnd.NextDouble()), -0.9f) + (o * 1.3f),
            ];
            Ribbon(b, path, new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), 0.06f, 0.015f);
        }
        if (withTiedHair)
        {
            b.Append(TiedHair(low: true));
        }
        return b.Build(far ? "tail far" : low ? "tail low" : "tail");
    }

    /// <summary>The tied hair: the top of the tail bound into a knot with a band, as race horses wear it.</summary>
    public static Mesh TiedHair(bool low)
    {
        var b = new MeshBuilder { Bone = B.Tail1, Color = new Color(0.9f, 0.9f, 0.9f) };
        b.Ellipsoid(new Vector3(0, 1.06f, -0.85f), new Vector3(0.085f, 0.08f, 0.09f), low ? 5 : 10, low ? 3 : 7);
        if (low)
        {
            return b.Build("tied hair low");
        }
        b.Color = new Color(0.6f, 0.6f, 0.6f);
        var loop = new Vector3[13];
        for (var i = 0; i < loop.Length; i++)
        {
            var a = i / (float)(loop.Length - 1) * 2 * MathF.PI;
            loop[i] = new Vector3(MathF.Cos(a) * 0.09f, 1.0f + (MathF.Sin(a) * 0.03f), -0.87f + (MathF.Sin(a) * 0.075f));
        }
        b.Tube(loop, [0.014f], 6, caps: false);
        return b.Build("tied hair");
    }

    /// <summary>A soft dark patch under the horse that sets it on the ground.</summary>
    public static Mesh Shadow()
    {
        var b = new MeshBuilder { Color = new Color(0, 0, 0, 0.42f) };
        using (b.Push(Matrix4x4.CreateScale(0.55f, 1, 1.15f)))
        {
            // Its rim fades to nothing, so a dozen sides read as round.
            b.Disc(new Vector3(0, 0.015f, 0), 1f, 12, new Color(0, 0, 0, 0));
        }
        return b.Build("horse shadow");
    }

    /// <summary>
    /// A strip along a path, <paramref name="width0"/> wide at its start narrowing to <paramref name="width1"/>.
    /// With <paramref name="bothSides"/> it carries a back face of its own, for materials that
    /// draw one side only.
    /// </summary>
    internal static void Ribbon(MeshBuilder b, ReadOnlySpan<Vector3> path, Vector3 across, float width0, float width1, bool bothSides = false)
    {
        var first = b.VertexCount;
        var firstIndex = b.IndexCount;
        for (var i = 0; i < path.Length; i++)
        {
            var t = i / (float)(path.Length - 1);
            var w = (width0 + ((width1 - width0) * t)) * 0.5f;
            var dir = path[Math.Min(path.Length - 1, i + 1)] - path[Math.Max(0, i - 1)];
            var normal = Vector3.Cross(across, dir);
            b.Vertex(path[i] - (across * w), normal);
            b.Vertex(path[i] + (across * w), normal);
        }
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var a = first + (i * 2);
            b.QuadIndices(a, a + 2, a + 3, a + 1);
        }
        b.SmoothNormals(first, firstIndex);
        if (bothSides)
        {
            b.BackFaces(first, firstIndex);
        }
    }

    private static Color Grey(Random rnd)
    {
        var g = 0.7f + (0.3f * (float)rnd.NextDouble());
        return new Color(g, g, g);
    }
}
