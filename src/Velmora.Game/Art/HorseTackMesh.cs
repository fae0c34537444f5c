/*
 * Adds a horse's tack to a mesh builder the caller already holds, so cloth, saddle, bridle and
 * reins end up in the same mesh as the body. Write runs the pieces in order and picks the detail:
 * cloth and saddle at each level, bridle and reins only when low is false. The pieces share the
 * builder's current bone and colour, so each sets what it needs before adding shapes. Cloth and
 * bridle take their placement from HorseBodyMesh, which keeps them fitted to the barrel and head.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using B = Velmora.Game.Art.HorseBones;

namespace Velmora.Game.Art;

/// <summary>Saddle cloth, a small wooden saddle with stirrups, bridle and reins.</summary>
internal static class HorseTackMesh
{
    private static readonly Color Felt = Color.FromHex("#1F4E8C");
    private static readonly Color FeltTrim = Color.FromHex("#E2B33C");
    private static readonly Color Wood = Color.FromHex("#B5432A");
    private static readonly Color Leather = Color.FromHex("#3B2418");
    private static readonly Color Metal = Color.FromHex("#C8C4B8");

    /// <summary>
    /// Writes the tack into a horse's body mesh (its vertices keep their own colours): all of it
    /// for close views, cloth and saddle for <paramref name="low"/>, fewer sides still for <paramref name="far"/>.
    /// </summary>
    public static void Write(MeshBuilder b, bool low, bool far = false)
    {
        // SaddleCloth and Saddle set no bone themselves; they rely on this one to move with the
        // body.
        b.Bone = B.Body;
        SaddleCloth(b, low, far);
        Saddle(b, low, far);
        if (!low)
        {
            Bridle(b);
        }
        b.Bone = B.Body;
    }

    // A felt cloth draped over the back, following the barrel.
    private static void SaddleCloth(MeshBuilder b, bool low, bool far)
    {
        // Far is tested first, so it wins over low. It only lowers counts here and in Saddle;
        // leaving out the bridle depends on low alone.
        var rows = far ? 2 : low ? 3 : 7;
        var cols = far ? 4 : low ? 6 : 14;
        // Taken before any cloth vertex is added, so the indices below and the final smoothing
        // start at the cloth and not at the body.
        var first = b.VertexCount;
        var firstIndex = b.IndexCount;
        for (var j = 0; j <= rows; j++)
        {
            var z = -0.12f + (0.5f * j / rows);
            var (cy, rx, ry) = HorseBodyMesh.Profile(z);
            for (var i = 0; i <= cols; i++)
            {
                // Runs from 36 to 144 degrees, with 90 at the top of the back, so the cloth hangs
                // equally down both sides.
                var a = (MathF.PI * 0.2f) + (MathF.PI * 0.6f * i / cols);
                var n = new Vector3(MathF.Cos(a) / rx, MathF.Sin(a) / ry, 0);
                // The 0.012 added to both radii holds the cloth just off the barrel's surface.
                var p = new Vector3(MathF.Cos(a) * (rx + 0.012f), cy + (MathF.Sin(a) * (ry + 0.012f)), z);
                // The trim is two vertices wide at the sides and one at front and back. With the
                // far grid of 4 by 2, only the middle vertex stays Felt.
                var edge = i <= 1 || i >= cols - 1 || j == 0 || j == rows;
                b.Color = edge ? FeltTrim : Felt;
                b.Vertex(p, n);
            }
        }
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < cols; i++)
            {
                // Each row holds cols + 1 vertices. Up close (cols 14), row 1 starts at first + 15
                // and its first quad uses offsets 15, 16, 31 and 30.
                var a = first + (j * (cols + 1)) + i;
                b.QuadIndices(a, a + 1, a + cols + 2, a + cols + 1);
            }
        }
        b.SmoothNormals(first, firstIndex);
    }

    private static void Saddle(MeshBuilder b, bool low, bool far)
    {
        var n = far ? 4 : low ? 5 : 10;
        var s = HorseBones.Saddle;
        b.Color = Wood;
        b.Ellipsoid(s + new Vector3(0, -0.005f, -0.01f), new Vector3(0.13f, 0.035f, 0.2f), n + 2, n / 2 + 1);
        // High pommel and cantle of a steppe saddle.
        b.Cylinder(s + new Vector3(0, -0.01f, 0.17f), s + new Vector3(0, 0.1f, 0.2f), 0.05f, 0.035f, n, caps: !low);
        b.Cylinder(s + new Vector3(0, -0.01f, -0.18f), s + new Vector3(0, 0.08f, -0.21f), 0.055f, 0.04f, n, caps: !low);
        if (low)
        {
            return;
        }
        b.Color = Metal;
        b.Ellipsoid(s + new Vector3(0, 0.1f, 0.2f), new Vector3(0.03f, 0.02f, 0.03f), 8, 4);
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var top = s + new Vector3(side * 0.14f, -0.02f, 0.02f);
            // The stirrup's position is fixed in model space while the strap's top follows the
            // saddle point, so moving the saddle stretches the strap and leaves the stirrup where
            // it is.
            var foot = new Vector3(side * 0.27f, 0.78f, 0.06f);
            b.Color = Leather;
            b.Cylinder(top, foot + new Vector3(0, 0.05f, 0), 0.012f, 0.012f, 5, caps: false);
            b.Color = Metal;
            b.Box(foot, new Vector3(0.03f, 0.025f, 0.1f));
        }
    }

    // Bridle and reins: straps a centimetre or two wide, below a pixel once the horse is not close.
    private static void Bridle(MeshBuilder b)
    {
        var (poll, down, front, side) = HorseBodyMesh.HeadFrame();
        b.Bone = B.Head;
        b.Color = Leather;
        // Headpiece behind the ears, browband, noseband: bands round the head.
        Band(b, poll + (down * 0.07f) + (front * -0.01f), down, 0.098f, 0.14f, 0.012f);
        Band(b, poll + (down * 0.46f) + (front * -0.005f), down, 0.083f, 0.107f, 0.012f);
        // Cheek pieces join them.
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
        {
            b.Cylinder(poll + (down * 0.07f) + (side * s * 0.097f), poll + (down * 0.46f) + (side * s * 0.083f), 0.009f, 0.009f, 5, caps: false);
            b.Color = Metal;
            b.Ellipsoid(poll + (down * 0.52f) + (side * s * 0.072f) - (front * 0.03f), new Vector3(0.01f, 0.025f, 0.025f), 6, 4);
            // Back to leather for the second side's cheek piece, since the loop sets this colour
            // nowhere else.
            b.Color = Leather;
        }
        Reins(b, poll, down, front, side, 5);
        b.Bone = B.Body;
    }

    // Reins from the bit to the withers, where the rider holds them.
    private static void Reins(MeshBuilder b, Vector3 poll, Vector3 down, Vector3 front, Vector3 side, int segments)
    {
        b.Color = Leather;
        // The same point as the metal bit pieces in Bridle and, 0.03 higher, HorseTether.Bit;
        // change the offsets together or reins and tether leave the bit.
        var bit = poll + (down * 0.52f) - (front * 0.03f);
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
        {
            var start = bit + (side * s * 0.075f);
            var hand = new Vector3(s * 0.06f, 1.42f, 0.42f);
            // The first ring follows the head and the other two the neck, so the rein stretches
            // between them as the head moves. The middle ring is lowered 0.04 for slack.
            Span<LoftRing> rein =
            [
                LoftRing.Around(start, hand - start, 0.008f, 0.008f, bone: B.Head),
                LoftRing.Around(Vector3.Lerp(start, hand, 0.5f) + new Vector3(0, -0.04f, 0), hand - start, 0.008f, 0.008f, bone: B.Neck),
                LoftRing.Around(hand, hand - start, 0.008f, 0.008f, bone: B.Neck),
            ];
            b.Loft(rein, segments, false, false);
        }
    }

    private static void Band(MeshBuilder b, Vector3 center, Vector3 axis, float rx, float ry, float thickness)
    {
        var (_, _, front, side) = HorseBodyMesh.HeadFrame();
        // The seventeenth point falls on the first again (a full turn), which closes the band with
        // 16 segments.
        var pts = new Vector3[17];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i / (float)(pts.Length - 1) * 2 * MathF.PI;
            pts[i] = center + (side * MathF.Cos(a) * (rx + 0.006f)) + (front * MathF.Sin(a) * (ry + 0.006f));
        }
        _ = axis;
        b.Tube(pts, [thickness], 5, caps: false);
    }
}
