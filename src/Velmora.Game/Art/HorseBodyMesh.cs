using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using B = Velmora.Game.Art.HorseBones;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's body in the shape of a sturdy steppe horse: deep barrel, short thick neck, large
/// head, short strong legs. Its vertex colours are coat masks (see <see cref="MaterialMode.Masked"/>):
/// red marks the dark points (lower legs, muzzle), green the blaze, a lowered alpha the hind socks.
/// </summary>
internal static class HorseBodyMesh
{
    internal static readonly Color Coat = new(0, 0, 1, 1);
    private static readonly Color Points = new(1, 0, 1, 1);
    private static readonly Color Hoof = new(0.65f, 0, 0.42f, 1);
    private static readonly Color Dark = new(0, 0, 0.06f, 1);

    // Cross-sections of the barrel, rump to chest: z, centre height, half width, half height.
    private static readonly Vector4[] BodyProfile =
    [
        new(-0.80f, 1.02f, 0.06f, 0.08f),
        new(-0.77f, 1.01f, 0.14f, 0.19f),
        new(-0.70f, 1.01f, 0.21f, 0.26f),
        new(-0.58f, 1.00f, 0.255f, 0.30f),
        new(-0.42f, 0.99f, 0.27f, 0.315f),
        new(-0.22f, 0.975f, 0.28f, 0.325f),
        new(0.00f, 0.965f, 0.29f, 0.335f),
        new(0.22f, 0.975f, 0.285f, 0.34f),
        new(0.42f, 1.00f, 0.255f, 0.335f),
        new(0.56f, 1.03f, 0.215f, 0.30f),
        new(0.66f, 1.05f, 0.16f, 0.24f),
        new(0.73f, 1.07f, 0.08f, 0.13f),
    ];

    /// <summary>The barrel's centre height, half width and half height at a point along it.</summary>
    public static (float Center, float HalfWidth, float HalfHeight) Profile(float z)
    {
        if (z <= BodyProfile[0].X)
        {
            return (BodyProfile[0].Y, BodyProfile[0].Z, BodyProfile[0].W);
        }
        for (var i = 1; i < BodyProfile.Length; i++)
        {
            if (z <= BodyProfile[i].X)
            {
                var a = BodyProfile[i - 1];
                var b = BodyProfile[i];
                var t = (z - a.X) / (b.X - a.X);
                var p = Vector4.Lerp(a, b, t);
                return (p.Y, p.Z, p.W);
            }
        }
        var last = BodyProfile[^1];
        return (last.Y, last.Z, last.W);
    }

    [ThreadStatic]
    private static bool t_low;

    [ThreadStatic]
    private static bool t_far;

    /// <summary>Segments round a shape: halved for the distant version.</summary>
    private static int S(int high) => t_far ? Math.Max(4, (int)MathF.Round(high * 0.3f)) : t_low ? Math.Max(4, (int)MathF.Round(high * 0.4f)) : high;

    /// <summary>The body with its tack (saddle, cloth, bridle) in one mesh; <paramref name="low"/> for the distant version.</summary>
    public static Mesh Build(bool low, bool far = false)
    {
        t_low = low || far;
        t_far = far;
        low = t_low;
        var b = new MeshBuilder { Color = Coat, Bone = B.Body };
        Barrel(b);
        Neck(b);
        Head(b);
        Leg(b, B.FrontLeftUpper, 1, front: true);
        Leg(b, B.FrontRightUpper, -1, front: true);
        Leg(b, B.HindLeftUpper, 1, front: false);
        Leg(b, B.HindRightUpper, -1, front: false);
        if (!t_far)
        {
            // The dock of the tail; far off the tail's own root covers it.
            b.Bone = B.Tail1;
            b.Color = Coat;
            b.Cylinder(new Vector3(0, 1.10f, -0.70f), new Vector3(0, 1.03f, -0.84f), 0.065f, 0.045f, S(10));
        }
        b.UvOverride = MaskedVertex.LiteralU;
        HorseTackMesh.Write(b, low, t_far);
        b.UvOverride = null;
        return b.Build(far ? "horse body far" : low ? "horse body low" : "horse body");
    }

    private static void Barrel(MeshBuilder b)
    {
        var profile = t_far ? [BodyProfile[0], BodyProfile[2], BodyProfile[5], BodyProfile[8], BodyProfile[11]]
            : t_low ? [BodyProfile[0], BodyProfile[2], BodyProfile[4], BodyProfile[6], BodyProfile[8], BodyProfile[10], BodyProfile[11]] : BodyProfile;
        var rings = new LoftRing[profile.Length];
        for (var i = 0; i < rings.Length; i++)
        {
            var p = profile[i];
            // X × Y points forward, the way the rings run (rump to chest).
            rings[i] = new LoftRing(new Vector3(0, p.Y, p.X), new Vector3(p.Z, 0, 0), new Vector3(0, p.W, 0));
        }
        b.Bone = B.Body;
        b.Loft(rings, S(20), capStart: true, capEnd: true);
        if (t_low)
        {
            return;
        }
        // Withers and croup give the back line its shape.
        b.Ellipsoid(new Vector3(0, 1.22f, 0.44f), new Vector3(0.11f, 0.11f, 0.2f), S(10), S(6));
        b.Ellipsoid(new Vector3(0, 1.17f, -0.48f), new Vector3(0.21f, 0.13f, 0.3f), S(12), S(6));
    }

    private static Vector3 NeckCenter(float s)
    {
        var p0 = new Vector3(0, 1.04f, 0.40f);
        var p1 = new Vector3(0, 1.38f, 0.60f);
        var p2 = new Vector3(0, 1.56f, 0.86f);
        var u = 1 - s;
        return (u * u * p0) + (2 * u * s * p1) + (s * s * p2);
    }

    private static Vector3 NeckDirection(float s) => NeckCenter(MathF.Min(1, s + 0.01f)) - NeckCenter(MathF.Max(0, s - 0.01f));

    /// <summary>The top of the neck (where the mane grows) at a point along it, with the crest's outward direction.</summary>
    public static (Vector3 Point, Vector3 Up) Crest(float s)
    {
        var ring = NeckRing(s);
        var up = Vector3.Normalize(ring.AxisY);
        return (ring.Center + ring.AxisY, up);
    }

    private static LoftRing NeckRing(float s)
    {
        var rx = 0.19f + ((0.105f - 0.19f) * s);
        var ry = 0.31f + ((0.13f - 0.31f) * MathF.Pow(s, 0.75f));
        return LoftRing.Around(NeckCenter(s), NeckDirection(s), rx, ry, bone: B.Neck);
    }

    private static void Neck(MeshBuilder b)
    {
        var rings = new LoftRing[t_far ? 3 : t_low ? 4 : 9];
        for (var i = 0; i < rings.Length; i++)
        {
            rings[i] = NeckRing(i / (float)(rings.Length - 1));
        }
        b.Color = Coat;
        b.Loft(rings, S(16), capStart: false, capEnd: true);
    }

    /// <summary>Poll, face direction (down the nose), forehead direction and side direction of the head.</summary>
    public static (Vector3 Poll, Vector3 Down, Vector3 Front, Vector3 Side) HeadFrame()
    {
        var poll = new Vector3(0, 1.58f, 0.88f);
        var down = Vector3.Normalize(new Vector3(0, -0.44f, 0.40f));
        var front = Vector3.Normalize(new Vector3(0, down.Z, -down.Y));
        return (poll, down, front, Vector3.UnitX);
    }

    private static void Head(MeshBuilder b)
    {
        const float length = 0.6f;
        var (poll, down, front, side) = HeadFrame();
        // s along the head, shift towards the jaw, half width, half depth.
        Vector4[] shape =
        [
            new(0.00f, -0.02f, 0.075f, 0.10f),
            new(0.12f, -0.045f, 0.092f, 0.145f),
            new(0.28f, -0.03f, 0.094f, 0.128f),
            new(0.45f, -0.01f, 0.078f, 0.10f),
            new(0.65f, 0.00f, 0.064f, 0.083f),
            new(0.84f, -0.005f, 0.068f, 0.086f),
            new(0.96f, -0.012f, 0.058f, 0.07f),
            new(1.00f, -0.02f, 0.036f, 0.045f),
        ];
        if (t_far)
        {
            shape = [shape[0], shape[1], shape[4], shape[7]];
        }
        else if (t_low)
        {
            shape = [shape[0], shape[1], shape[3], shape[5], shape[7]];
        }
        var rings = new LoftRing[shape.Length];
        for (var i = 0; i < shape.Length; i++)
        {
            var c = poll + (down * length * shape[i].X) + (front * shape[i].Y);
            rings[i] = new LoftRing(c, side * shape[i].Z, front * shape[i].W, null, B.Head);
        }
        b.Bone = B.Head;
        // Down × front must point down the nose: side × front = down for this frame.
        b.Loft(rings, S(16), true, true, (ring, theta) =>
        {
            var facing = MathF.Sin(theta);
            var along = shape[ring].X;
            var blaze = along is > 0.05f and < 0.9f ? Smooth(0.9f, 0.975f, facing) : 0f;
            var muzzle = along >= 0.8f ? 0.75f : along >= 0.6f ? 0.35f : 0f;
            return new Color(muzzle, blaze, 1, 1);
        });

        var eyeAt = poll + (down * length * 0.28f) + (front * 0.035f);
        b.Color = Dark;
        if (!t_low)
        {
            b.Ellipsoid(eyeAt + (side * 0.086f), new Vector3(0.018f, 0.024f, 0.024f), 8, 6);
            b.Ellipsoid(eyeAt - (side * 0.086f), new Vector3(0.018f, 0.024f, 0.024f), 8, 6);
            var nose = poll + (down * length * 0.95f) + (front * 0.028f);
            b.Ellipsoid(nose + (side * 0.042f), new Vector3(0.012f, 0.018f, 0.014f), 6, 4);
            b.Ellipsoid(nose - (side * 0.042f), new Vector3(0.012f, 0.018f, 0.014f), 6, 4);
        }

        b.Color = Coat;
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
        {
            var root = poll + (down * 0.03f) + (front * 0.05f) + (side * s * 0.055f);
            var tip = root + new Vector3(s * 0.03f, 0.13f, -0.02f);
            Span<LoftRing> ear =
            [
                LoftRing.Around(root, tip - root, 0.03f, 0.022f),
                LoftRing.Around(Vector3.Lerp(root, tip, 0.45f), tip - root, 0.032f, 0.02f),
                LoftRing.Around(tip, tip - root, 0.004f, 0.004f),
            ];
            // Far off an ear is a point on the head: its root and tip.
            b.Loft(t_far ? [ear[0], ear[2]] : ear, S(8), true, false);
        }
    }

    private static void Leg(MeshBuilder b, int upper, int side, bool front)
    {
        var x = side * (front ? B.LegSpreadFront : B.LegSpreadHind);
        int lower = upper + 1, pastern = upper + 2;
        // Each row: height, z, half width, half depth, bone, colour.
        (float Y, float Z, float Rx, float Rz, int Bone, Color Color)[] rows = front
            ?
            [
                (1.04f, 0.44f, 0.10f, 0.15f, upper, Coat),
                (0.86f, 0.47f, 0.095f, 0.13f, upper, Coat),
                (0.70f, 0.50f, 0.075f, 0.095f, upper, Coat),
                (0.56f, 0.51f, 0.058f, 0.07f, upper, new Color(0.15f, 0, 1, 1)),
                (0.45f, 0.52f, 0.056f, 0.066f, lower, new Color(0.55f, 0, 1, 1)),
                (0.38f, 0.525f, 0.047f, 0.055f, lower, Points),
                (0.29f, 0.53f, 0.037f, 0.046f, lower, Points),
                (0.20f, 0.53f, 0.038f, 0.047f, lower, Points),
                (0.155f, 0.53f, 0.048f, 0.058f, pastern, Points),
                (0.11f, 0.545f, 0.036f, 0.042f, pastern, Points),
                (0.078f, 0.56f, 0.046f, 0.05f, pastern, Hoof),
                (0.0f, 0.575f, 0.06f, 0.068f, pastern, Hoof),
            ]
            :
            [
                (1.08f, -0.46f, 0.12f, 0.18f, upper, Coat),
                (0.90f, -0.47f, 0.125f, 0.17f, upper, Coat),
                (0.74f, -0.52f, 0.09f, 0.12f, upper, Coat),
                (0.60f, -0.58f, 0.06f, 0.075f, upper, new Color(0.1f, 0, 1, 1)),
                (0.50f, -0.625f, 0.055f, 0.08f, lower, new Color(0.45f, 0, 1, 1)),
                (0.42f, -0.60f, 0.045f, 0.056f, lower, Points),
                (0.30f, -0.58f, 0.039f, 0.047f, lower, Points),
                (0.20f, -0.575f, 0.04f, 0.047f, lower, Points with { A = 0.5f }),
                (0.155f, -0.57f, 0.048f, 0.058f, pastern, Points with { A = 0 }),
                (0.11f, -0.56f, 0.036f, 0.042f, pastern, Points with { A = 0 }),
                (0.078f, -0.55f, 0.046f, 0.05f, pastern, Hoof),
                (0.0f, -0.54f, 0.058f, 0.066f, pastern, Hoof),
            ];
        if (t_far)
        {
            // Further still: forearm or gaskin, cannon, hoof.
            rows = [rows[0], rows[4], rows[11]];
        }
        else if (t_low)
        {
            // Far off, a leg needs its joints and little between them.
            rows = [rows[0], rows[2], rows[4], rows[8], rows[11]];
        }
        var rings = new LoftRing[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            rings[i] = new LoftRing(new Vector3(x, r.Y, r.Z), new Vector3(r.Rx, 0, 0), new Vector3(0, 0, r.Rz), r.Color, r.Bone);
        }
        b.Loft(rings, S(10), capStart: false, capEnd: true);
        if (t_low)
        {
            b.Bone = B.Body;
            b.Color = Coat;
            return;
        }
        if (!front)
        {
            // The point of the hock.
            b.Bone = lower;
            b.Color = new Color(0.45f, 0, 1, 1);
            b.Ellipsoid(new Vector3(x, 0.51f, -0.665f), new Vector3(0.04f, 0.05f, 0.04f), S(8), S(5));
        }
        else
        {
            b.Bone = lower;
            b.Color = new Color(0.55f, 0, 1, 1);
            b.Ellipsoid(new Vector3(x, 0.44f, 0.53f), new Vector3(0.05f, 0.055f, 0.05f), S(8), S(5));
        }
        b.Bone = B.Body;
        b.Color = Coat;
    }

    private static float Smooth(float a, float c, float x)
    {
        var t = Math.Clamp((x - a) / (c - a), 0f, 1f);
        return t * t * (3 - (2 * t));
    }
}
