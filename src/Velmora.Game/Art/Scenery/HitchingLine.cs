using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// The hitching line (uyaa): a rope stretched between carved posts, with a tether hanging at
/// every place a horse is tied.
/// </summary>
public static class HitchingLine
{
    public const float RopeHeight = 1.35f;

    /// <summary>The rope's point a fraction <paramref name="t"/> of the way between the posts, where it sags.</summary>
    public static Vector3 RopePoint(Vector3 from, Vector3 to, float t) =>
        Vector3.Lerp(from, to, t) + new Vector3(0, RopeHeight - (0.25f * 4 * t * (1 - t)), 0);

    /// <summary>
    /// Writes a line from <paramref name="from"/> to <paramref name="to"/> with
    /// <paramref name="places"/> tethers; returns the tether points (where a horse's head goes).
    /// </summary>
    public static Vector3[] Build(MeshBuilder b, Vector3 from, Vector3 to, int places)
    {
        var rope = Color.FromHex("#C2A878");
        foreach (var p in (ReadOnlySpan<Vector3>)[from, to])
        {
            b.Color = Color.FromHex("#7A5634");
            b.Cylinder(p, p + new Vector3(0, RopeHeight + 0.35f, 0), 0.1f, 0.08f, 8);
            b.Color = Color.FromHex("#2E68B8");
            b.Cylinder(p + new Vector3(0, RopeHeight + 0.35f, 0), p + new Vector3(0, RopeHeight + 0.55f, 0), 0.09f, 0.02f, 8);
            b.Color = Color.FromHex("#3C7FD6");
            Span<Vector3> scarf = [p + new Vector3(0, RopeHeight + 0.3f, 0), p + new Vector3(0.1f, RopeHeight - 0.2f, 0.15f), p + new Vector3(0.05f, RopeHeight - 0.7f, 0.2f)];
            Props.Strip(b, scarf, Vector3.Normalize(to - from), 0.16f);
        }
        const int segments = 24;
        var path = new Vector3[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            path[i] = RopePoint(from, to, i / (float)segments);
        }
        b.Color = rope;
        b.Tube(path, [0.025f], SceneryKit.IsSketch(b) ? 3 : 6, caps: false);
        var points = new Vector3[places];
        for (var k = 0; k < places; k++)
        {
            var t = (k + 1f) / (places + 1f);
            var top = RopePoint(from, to, t);
            var knot = top + new Vector3(0, -0.05f, 0);
            var end = top + new Vector3(0.05f, -0.55f, 0.35f);
            points[k] = end;
            if (SceneryKit.IsSketch(b))
            {
                // Tethers are too thin to show from far off.
                continue;
            }
            b.Color = rope;
            b.Ellipsoid(knot, new Vector3(0.045f, 0.045f, 0.045f), 6, 4);
            Span<Vector3> tether = [knot, Vector3.Lerp(knot, end, 0.5f) + new Vector3(0, -0.12f, 0), end];
            b.Tube(tether, [0.018f], 5, caps: true);
        }
        return points;
    }
}
