using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The rope that ties a horse to the hitching line: from the bit of its bridle up to a knot on the
/// line. Written on the horse's bones, so the end at the bit goes wherever the head goes while the
/// knot stays put.
/// </summary>
public static class HorseTether
{
    private static readonly Color Rope = Color.FromHex("#C2A878");

    /// <summary>Where the tether meets the bridle, in the horse's model space (at rest).</summary>
    public static Vector3 Bit
    {
        get
        {
            var (poll, down, front, _) = HorseBodyMesh.HeadFrame();
            return poll + (down * 0.52f) - (front * 0.03f) + new Vector3(0, -0.03f, 0);
        }
    }

    /// <summary>A tether to <paramref name="knot"/> (in the horse's model space), for a renderer on the horse's skeleton.</summary>
    public static Mesh Build(Vector3 knot, string name = "Tether")
    {
        var bit = Bit;
        var b = new MeshBuilder();
        b.Color = Rope;
        var along = knot - bit;
        var sag = new Vector3(0, -0.08f, 0);
        Span<LoftRing> rings =
        [
            LoftRing.Around(bit, along, 0.016f, 0.016f, bone: HorseBones.Head),
            LoftRing.Around(bit + (along * 0.3f) + sag, along, 0.016f, 0.016f, bone: HorseBones.Head),
            LoftRing.Around(bit + (along * 0.65f) + sag, along, 0.016f, 0.016f, bone: HorseBones.Body),
            LoftRing.Around(knot, along, 0.016f, 0.016f, bone: HorseBones.Body),
        ];
        b.Loft(rings, 6, capStart: false, capEnd: false);
        b.Bone = HorseBones.Body;
        b.Ellipsoid(knot, new Vector3(0.04f), 6, 4);
        return b.Build(name);
    }
}
