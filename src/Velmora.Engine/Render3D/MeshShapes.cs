using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// One cross-section of a lofted shape: an ellipse <c>Center + cos·AxisX + sin·AxisY</c>, with its
/// own colour and bone when set (a leg's skin runs on unbroken across its joints).
/// </summary>
public readonly record struct LoftRing(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Color? Color = null, int Bone = -1)
{
    /// <summary>
    /// A ring facing <paramref name="direction"/>, its X axis kept level (side to side) where it can be.
    /// </summary>
    public static LoftRing Around(Vector3 center, Vector3 direction, float radiusX, float radiusY, Color? color = null, int bone = -1)
    {
        var d = Vector3.Normalize(direction);
        var side = MathF.Abs(Vector3.Dot(d, Vector3.UnitX)) > 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        var y = Vector3.Normalize(Vector3.Cross(d, side));
        var x = Vector3.Cross(y, d);
        if (Vector3.Dot(x, side) < 0)
        {
            x = -x;
            y = -y;
        }
        return new LoftRing(center, x * radiusX, y * radiusY, color, bone);
    }
}

/// <summary>The shapes a <see cref="MeshBuilder"/> can add, each in the builder's current frame.</summary>
public static class MeshShapes
{
    /// <summary>
    /// An axis-aligned box with flat faces; without <paramref name="bottom"/> for one that stands
    /// on the ground, where its underside never shows.
    /// </summary>
    public static void Box(this MeshBuilder b, Vector3 center, Vector3 size, bool bottom = true)
    {
        var h = size * 0.5f;
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            if (!bottom && normal.Y < 0)
            {
                continue;
            }
            // Two axes across the face, chosen so the corners run counter-clockwise from outside.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var c = center + (normal * h);
            var du = u * h;
            var dv = v * h;
            var i0 = b.Vertex(c - du - dv, normal, new Vector2(0, 0));
            var i1 = b.Vertex(c + du - dv, normal, new Vector2(1, 0));
            var i2 = b.Vertex(c + du + dv, normal, new Vector2(1, 1));
            var i3 = b.Vertex(c - du + dv, normal, new Vector2(0, 1));
            b.QuadIndices(i0, i1, i2, i3);
        }
    }

    /// <summary>A smooth ellipsoid.</summary>
    public static void Ellipsoid(this MeshBuilder b, Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        // Round lumps (rocks, crowns) stay round enough when coarse.
        segments = b.Segments(segments, 5);
        rings = b.Segments(rings, 3);
        var first = b.VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            for (var k = 0; k <= segments; k++)
            {
                var theta = 2 * MathF.PI * k / segments;
                var unit = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                var p = center + (unit * radii);
                var normal = unit / radii;
                b.Vertex(p, normal, new Vector2((float)k / segments, (float)r / rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < segments; k++)
            {
                var a = first + (r * row) + k;
                b.QuadIndices(a, a + 1, a + row + 1, a + row);
            }
        }
    }

    /// <summary>A (possibly tapered) cylinder from one point to another.</summary>
    public static void Cylinder(this MeshBuilder b, Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments = 10, bool caps = true)
    {
        var dir = to - from;
        Span<LoftRing> rings =
        [
            LoftRing.Around(from, dir, radiusFrom, radiusFrom),
            LoftRing.Around(to, dir, radiusTo, radiusTo),
        ];
        b.Loft(rings, segments, caps, caps && radiusTo > 0);
    }

    /// <summary>
    /// A smooth skin through a row of cross-sections (a body, a neck, a leg), closed at either end
    /// with a flat cap when asked.
    /// </summary>
    /// <param name="colorAt">When given, the colour at (ring index, angle in radians; π/2 is the AxisY side).</param>
    public static void Loft(this MeshBuilder b, ReadOnlySpan<LoftRing> rings, int segments, bool capStart = true, bool capEnd = true, Func<int, float, Color>? colorAt = null)
    {
        segments = b.Segments(segments);
        var keep = b.Color;
        var keepBone = b.Bone;
        var firstVertex = b.VertexCount;
        var firstIndex = b.IndexCount;
        for (var r = 0; r < rings.Length; r++)
        {
            var ring = rings[r];
            b.Color = ring.Color ?? keep;
            b.Bone = ring.Bone >= 0 ? ring.Bone : keepBone;
            for (var k = 0; k < segments; k++)
            {
                var theta = 2 * MathF.PI * k / segments;
                var offset = (ring.AxisX * MathF.Cos(theta)) + (ring.AxisY * MathF.Sin(theta));
                if (colorAt is not null)
                {
                    b.Color = colorAt(r, theta);
                }
                b.Vertex(ring.Center + offset, offset, new Vector2((float)k / segments, (float)r / Math.Max(1, rings.Length - 1)));
            }
        }
        for (var r = 0; r + 1 < rings.Length; r++)
        {
            var a0 = firstVertex + (r * segments);
            var a1 = a0 + segments;
            for (var k = 0; k < segments; k++)
            {
                var k1 = (k + 1) % segments;
                b.QuadIndices(a0 + k, a0 + k1, a1 + k1, a1 + k);
            }
        }
        b.SmoothNormals(firstVertex, firstIndex);
        if (capStart)
        {
            b.Bone = rings[0].Bone >= 0 ? rings[0].Bone : keepBone;
            Cap(b, rings[0], segments, flip: true);
        }
        if (capEnd)
        {
            b.Bone = rings[^1].Bone >= 0 ? rings[^1].Bone : keepBone;
            Cap(b, rings[^1], segments, flip: false);
        }
        b.Color = keep;
        b.Bone = keepBone;
    }

    private static void Cap(MeshBuilder b, LoftRing ring, int segments, bool flip)
    {
        var normal = Vector3.Normalize(Vector3.Cross(ring.AxisX, ring.AxisY));
        if (flip)
        {
            normal = -normal;
        }
        var keep = b.Color;
        b.Color = ring.Color ?? keep;
        var centre = b.Vertex(ring.Center, normal);
        var first = b.VertexCount;
        for (var k = 0; k < segments; k++)
        {
            var theta = 2 * MathF.PI * k / segments;
            b.Vertex(ring.Center + (ring.AxisX * MathF.Cos(theta)) + (ring.AxisY * MathF.Sin(theta)), normal);
        }
        for (var k = 0; k < segments; k++)
        {
            var k1 = (k + 1) % segments;
            if (flip)
            {
                b.Triangle(centre, first + k1, first + k);
            }
            else
            {
                b.Triangle(centre, first + k, first + k1);
            }
        }
        b.Color = keep;
    }

    /// <summary>A round tube along a path (ropes, tails, whips), with a radius per point.</summary>
    public static void Tube(this MeshBuilder b, ReadOnlySpan<Vector3> path, ReadOnlySpan<float> radii, int segments = 6, bool caps = true)
    {
        var rings = new LoftRing[path.Length];
        for (var i = 0; i < path.Length; i++)
        {
            var prev = path[Math.Max(0, i - 1)];
            var next = path[Math.Min(path.Length - 1, i + 1)];
            var r = radii[Math.Min(i, radii.Length - 1)];
            rings[i] = LoftRing.Around(path[i], next - prev, r, r);
        }
        b.Loft(rings, segments, caps, caps);
    }

    /// <summary>A four-cornered face, counter-clockwise seen from its front; both sides when asked.</summary>
    public static void Quad(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, bool doubleSided = false)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        var a = b.Vertex(p0, n, new Vector2(0, 0));
        var c1 = b.Vertex(p1, n, new Vector2(1, 0));
        var c2 = b.Vertex(p2, n, new Vector2(1, 1));
        var c3 = b.Vertex(p3, n, new Vector2(0, 1));
        b.QuadIndices(a, c1, c2, c3);
        if (doubleSided)
        {
            var ba = b.Vertex(p0, -n, new Vector2(0, 0));
            var b1 = b.Vertex(p1, -n, new Vector2(1, 0));
            var b2 = b.Vertex(p2, -n, new Vector2(1, 1));
            var b3 = b.Vertex(p3, -n, new Vector2(0, 1));
            b.QuadIndices(ba, b3, b2, b1);
        }
    }

    /// <summary>A flat disc facing up (+Y) in the current frame.</summary>
    public static void Disc(this MeshBuilder b, Vector3 center, float radius, int segments = 16, Color? rimColor = null)
    {
        segments = b.Segments(segments);
        var c = b.Vertex(center, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var k = 0; k < segments; k++)
        {
            var t = 2 * MathF.PI * k / segments;
            var p = center + new Vector3(MathF.Cos(t) * radius, 0, MathF.Sin(t) * radius);
            if (rimColor is { } rim)
            {
                b.Vertex(p, Vector3.UnitY, rim);
            }
            else
            {
                b.Vertex(p, Vector3.UnitY);
            }
        }
        for (var k = 0; k < segments; k++)
        {
            b.Triangle(c, first + ((k + 1) % segments), first + k);
        }
    }

    /// <summary>
    /// A surface of revolution about the local Y axis through a profile of (radius, height) points
    /// from bottom to top (gers, cairns, posts).
    /// </summary>
    public static void Lathe(this MeshBuilder b, ReadOnlySpan<Vector2> profile, int segments = 16)
    {
        var rings = new LoftRing[profile.Length];
        for (var i = 0; i < profile.Length; i++)
        {
            var r = MathF.Max(profile[i].X, 1e-4f);
            rings[i] = new LoftRing(new Vector3(0, profile[i].Y, 0), new Vector3(r, 0, 0), new Vector3(0, 0, -r));
        }
        b.Loft(rings, segments, capStart: profile[0].X > 1e-3f, capEnd: profile[^1].X > 1e-3f);
    }

    /// <summary>A height field over a rectangle of the XZ plane, coloured per point when asked.</summary>
    public static void Grid(this MeshBuilder b, Vector2 min, Vector2 max, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, Color>? color = null)
    {
        var first = b.VertexCount;
        var keep = b.Color;
        var stepX = (max.X - min.X) / cellsX;
        var stepZ = (max.Y - min.Y) / cellsZ;
        for (var j = 0; j <= cellsZ; j++)
        {
            for (var i = 0; i <= cellsX; i++)
            {
                var x = min.X + (i * stepX);
                var z = min.Y + (j * stepZ);
                var y = height(x, z);
                var dx = height(x + (stepX * 0.5f), z) - height(x - (stepX * 0.5f), z);
                var dz = height(x, z + (stepZ * 0.5f)) - height(x, z - (stepZ * 0.5f));
                var normal = Vector3.Normalize(new Vector3(-dx / stepX, 1, -dz / stepZ));
                if (color is not null)
                {
                    b.Color = color(x, z);
                }
                b.Vertex(new Vector3(x, y, z), normal, new Vector2((float)i / cellsX, (float)j / cellsZ));
            }
        }
        b.Color = keep;
        var row = cellsX + 1;
        for (var j = 0; j < cellsZ; j++)
        {
            for (var i = 0; i < cellsX; i++)
            {
                var a = first + (j * row) + i;
                b.QuadIndices(a, a + row, a + row + 1, a + 1);
            }
        }
    }
}
