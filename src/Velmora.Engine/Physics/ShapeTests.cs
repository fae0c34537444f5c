/*
 * Decides whether two world shapes meet and how far along a ray one is first met, for balls and
 * oriented boxes. Overlap picks the test by the kinds of the pair: centre distance, nearest box
 * point, or separating axes. Ray solves a quadratic for a ball and narrows one distance interval
 * through a box's three slabs. Nothing is kept between calls; the box maths takes the axes as unit
 * length and mutually perpendicular.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Exact overlap and ray tests between the world shapes. Touching counts as meeting.</summary>
internal static class ShapeTests
{
    // Added to the box-box products so that nearly parallel edges, whose cross product is almost
    // zero, cannot make a separating axis out of rounding noise.
    private const float Epsilon = 1e-6f;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }
        // SphereBox takes the ball first, so the pair is swapped when b is the ball.
        return b.IsSphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        var q = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = box.HalfAlong(i);
            // Clamping each axis separately gives the nearest point: with half length 1, an offset
            // of 3 moves q by 1, while 0.4 stays 0.4.
            q += Math.Clamp(Vector3.Dot(d, axis), -h, h) * axis;
        }
        return q;
    }

    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var q = ClosestPointOnBox(box, sphere.Center);
        return Vector3.DistanceSquared(q, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    // Separating axes: the three face normals of each box and the nine cross products of their edges.
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Cosine between a's axis i (row) and b's axis j (column); the loops below depend
                // on this layout.
                r[(i * 3) + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Epsilon;
            }
        }
        var d = b.Center - a.Center;
        // The centre offset in a's frame, so later projections need only t and r.
        Span<float> t = [Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ)];
        Span<float> ha = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> hb = [b.Half.X, b.Half.Y, b.Half.Z];

        for (var i = 0; i < 3; i++)
        {
            var rb = (hb[0] * absR[(i * 3) + 0]) + (hb[1] * absR[(i * 3) + 1]) + (hb[2] * absR[(i * 3) + 2]);
            // Strictly greater, so boxes that just touch are not separated: half lengths of 1 and
            // 1 at offset 2 still meet.
            if (MathF.Abs(t[i]) > ha[i] + rb)
            {
                return false;
            }
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = (ha[0] * absR[j]) + (ha[1] * absR[3 + j]) + (ha[2] * absR[6 + j]);
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + hb[j])
            {
                return false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Along a's axis i crossed with b's axis j, those two edges project to nothing, so
                // only the other two of each box count. The cross product is not normalised, but
                // its length scales both sides of the comparison alike.
                var ra = (ha[i1] * absR[(i2 * 3) + j]) + (ha[i2] * absR[(i1 * 3) + j]);
                var rb = (hb[j1] * absR[(i * 3) + j2]) + (hb[j2] * absR[(i * 3) + j1]);
                var dist = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(dist) > ra + rb)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The distance along the unit <paramref name="direction"/> at which the ray first meets the shape; 0 from inside.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0;
        if (s.IsSphere)
        {
            var m = origin - s.Center;
            var c = Vector3.Dot(m, m) - (s.Radius * s.Radius);
            if (c <= 0)
            {
                return true;
            }
            var b = Vector3.Dot(m, direction);
            // A unit direction makes the leading coefficient 1. With the centre 5 ahead and radius
            // 1, b is -5, c is 24 and disc is 1, so the hit is at 4.
            var disc = (b * b) - c;
            if (b > 0 || disc < 0)
            {
                return false;
            }
            distance = -b - MathF.Sqrt(disc);
            return distance <= maxDistance;
        }

        // Slabs in the box's own frame.
        var p = origin - s.Center;
        // Starting at 0 makes a ray from inside report 0 and drops boxes behind it; far starts at
        // maxDistance to drop those out of reach.
        var near = 0f;
        var far = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var h = s.HalfAlong(i);
            var e = Vector3.Dot(p, axis);
            var f = Vector3.Dot(direction, axis);
            // Parallel to this slab, the ray is either outside it throughout or not limited by it,
            // and dividing by f would be unusable.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > h)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-h - e) / f;
            var t2 = (h - e) / f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            // The ray is inside the box only where all slabs overlap: 4 to 6 and 5 to 7 leave 5 to
            // 6, entering at 5.
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }
        distance = near;
        return true;
    }
}
