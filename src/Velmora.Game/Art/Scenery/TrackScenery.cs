/*
 * Turns a TrackLayout into meshes for the fences, the two line-and-gate sets and the log jumps.
 * Fences, StartLine and FinishLine each create and return a MeshBuilder, while Obstacle adds to
 * one the caller owns. StartLine and FinishLine pass their builder to Line and then Gate, which
 * ask SceneryKit.IsSketch whether to draw the simple form, so Detail has to be set when the
 * builder is made. The builder's Color is running state that applies to the shapes written after
 * it, so its assignments must stay ahead of their shapes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// What stands along the course: wooden fences with flags, the start and finish lines with their
/// gates and banners, and the log jumps across the course.
/// </summary>
public static class TrackScenery
{
    private static readonly Color Wood = Color.FromHex("#8E6A44");
    private static readonly Color WoodDark = Color.FromHex("#6A4C30");
    /// <summary>
    /// Read by index modulo the length, in Fences and in Gate, so the order here is the order along
    /// the fence and the gate rope, and entries can be added without changing either loop.
    /// </summary>
    private static readonly Color[] FlagColors =
    [
        Color.FromHex("#2E68C8"), Color.FromHex("#D8342C"), Color.FromHex("#F2C23A"), Color.FromHex("#F4F2EC"), Color.FromHex("#3E9A4E"),
    ];

    public static MeshBuilder Fences(TrackLayout t, float detail = 1f)
    {
        var b = new MeshBuilder { Detail = detail };
        // The fixed seed gives the same sequence on each build. One generator serves both sides in
        // turn, so adding or removing a draw shifts the variation of everything after it.
        var rnd = new Random(5);
        const float step = 8f;
        // The course is straight and level, so one board runs along several posts.
        const int postsPerRail = 3;
        // With the default layout posts run from z = -40 to 544: 74 a side, as the next step, 552,
        // is past the limit of 550.
        var first = t.StartZ - 40f;
        var last = t.FinishZ + 70f;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var x = side * t.HalfWidth;
            // Restarts for each side, so pennants facing each other across the course share a
            // colour.
            var flag = 0;
            var post = 0;
            for (var z = first; z <= last; z += step, post++)
            {
                b.Color = SceneryKit.Jitter(Wood, rnd, 0.08f);
                if (detail < 1f)
                {
                    // From afar a post is a stroke a pixel or two wide: two crossed boards, seen from any side.
                    b.Quad(new Vector3(x - 0.065f, 0, z), new Vector3(x - 0.065f, 1.1f, z), new Vector3(x + 0.065f, 1.1f, z), new Vector3(x + 0.065f, 0, z), doubleSided: true);
                    b.Quad(new Vector3(x, 0, z - 0.065f), new Vector3(x, 1.1f, z - 0.065f), new Vector3(x, 1.1f, z + 0.065f), new Vector3(x, 0, z + 0.065f), doubleSided: true);
                }
                else
                {
                    // Centred at half its height, so the post spans 0 to 1.1 like the crossed
                    // boards of the far version.
                    b.Box(new Vector3(x, 0.55f, z), new Vector3(0.13f, 1.1f, 0.13f), bottom: false);
                }
                // Rails as boards seen from either side: cheaper than boxes, alike at a glance.
                var railColor = SceneryKit.Jitter(WoodDark, rnd, 0.06f);
                // The rail colour is drawn above for each post, not just here, so changing
                // postsPerRail leaves the sequence of jitter calls as it is.
                if (post % postsPerRail == 0)
                {
                    b.Color = railColor;
                    // Each board reaches the post where the next one begins, capped at one step
                    // past the end of the run. By default the last starts at z = 536 and stops at
                    // 558 instead of 560.
                    var end = MathF.Min(z + (step * postsPerRail), last + step);
                    foreach (var y in (ReadOnlySpan<float>)[0.95f, 0.5f])
                    {
                        b.Quad(new Vector3(x, y - 0.05f, z), new Vector3(x, y - 0.05f, end), new Vector3(x, y + 0.05f, end), new Vector3(x, y + 0.05f, z), doubleSided: true);
                    }
                }
                // True at every fourth post, counted from the start line: z = -32, 0, 32 and so on
                // for the default layout. Posts before the start give negative numbers, but a
                // multiple of four still leaves 0.
                if (((int)((z - t.StartZ) / step) % 4) == 0)
                {
                    Props.Pennant(b, new Vector3(x + (side * 0.4f), 0, z), 3.2f, FlagColors[flag++ % FlagColors.Length]);
                }
                if (rnd.NextDouble() < 0.12)
                {
                    // Multiplying by side pushes the tuft 0.4 to 1.4 outside the fence, off the
                    // course, and up to one step further along it.
                    Props.Tuft(b, new Vector3(x + (side * (0.4f + (float)rnd.NextDouble())), 0, z + ((float)rnd.NextDouble() * step)), 0.8f, Color.FromHex("#7C8A44"), rnd);
                }
            }
        }
        return b;
    }

    /// <summary>The start: a white line and a gate of two poles with a banner.</summary>
    public static MeshBuilder StartLine(TrackLayout t, float detail = 1f)
    {
        var b = new MeshBuilder { Detail = detail };
        Line(b, t, t.StartZ, checkered: false);
        Gate(b, t, t.StartZ, Color.FromHex("#2E68C8"), Color.FromHex("#F2C23A"), 4.6f);
        return b;
    }

    /// <summary>The finish: a chequered line and a taller gate in red with blue scarves.</summary>
    public static MeshBuilder FinishLine(TrackLayout t, float detail = 1f)
    {
        var b = new MeshBuilder { Detail = detail };
        Line(b, t, t.FinishZ, checkered: true);
        Gate(b, t, t.FinishZ, Color.FromHex("#C8302A"), Color.FromHex("#F4F2EC"), 5.4f);
        return b;
    }

    private static void Line(MeshBuilder b, TrackLayout t, float z, bool checkered)
    {
        const float cell = 0.5f;
        if (SceneryKit.IsSketch(b))
        {
            // Far off the squares blur into one band.
            b.Color = checkered ? Color.FromHex("#898785") : Color.FromHex("#F2F0EA");
            // The quad is single-sided, so the corner order matters: near to far and then across
            // makes it face up.
            b.Quad(new Vector3(-t.HalfWidth, 0.03f, z - cell), new Vector3(-t.HalfWidth, 0.03f, z + cell), new Vector3(t.HalfWidth, 0.03f, z + cell), new Vector3(t.HalfWidth, 0.03f, z - cell));
            return;
        }
        // Columns start at the left fence and are not trimmed at the right. With a half width of
        // 16.1 there are 65, the last running from 15.9 to 16.4.
        for (var x = -t.HalfWidth; x < t.HalfWidth; x += cell)
        {
            for (var row = 0; row < 2; row++)
            {
                // Floor, not a plain cast, keeps the pattern alternating across x = 0: columns at
                // -0.1 and 0.4 give -1 and 0, where a cast would give 0 for both and pair two like
                // squares.
                var dark = checkered && (((int)MathF.Floor(x / cell) + row) % 2 == 0);
                b.Color = dark ? Color.FromHex("#202020") : Color.FromHex("#F2F0EA");
                var z0 = z - cell + (row * cell);
                b.Quad(new Vector3(x, 0.03f, z0), new Vector3(x, 0.03f, z0 + cell), new Vector3(x + cell, 0.03f, z0 + cell), new Vector3(x + cell, 0.03f, z0));
            }
        }
    }

    private static void Gate(MeshBuilder b, TrackLayout t, float z, Color main, Color trim, float height)
    {
        // Sets the poles 0.6 outside the fence lines, so the gate spans the whole course.
        var half = t.HalfWidth + 0.6f;
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
        {
            b.Color = Color.FromHex("#B5432A");
            b.Cylinder(new Vector3(s * half, 0, z), new Vector3(s * half, height + 0.4f, z), 0.18f, 0.15f, 10);
            b.Color = trim;
            b.Ellipsoid(new Vector3(s * half, height + 0.5f, z), new Vector3(0.25f, 0.25f, 0.25f), 8, 6);
            b.Color = Color.FromHex("#3C7FD6");
            Span<Vector3> scarf = [new(s * half, height + 0.2f, z), new(s * (half - 0.2f), height - 1.2f, z + 0.1f), new(s * (half - 0.1f), height - 2.4f, z + 0.2f)];
            Props.Strip(b, scarf, Vector3.UnitX, 0.3f);
        }
        // The banner: a band with a border and a row of diamond-shaped marks in the trim colour.
        var top = height;
        var bottom = height - 1.1f;
        if (SceneryKit.IsSketch(b))
        {
            // Far off: the band and its borders, whole.
            b.Color = trim;
            b.Quad(new Vector3(-half, top, z), new Vector3(half, top, z), new Vector3(half, top - 0.14f, z), new Vector3(-half, top - 0.14f, z), doubleSided: true);
            b.Quad(new Vector3(-half, bottom + 0.14f, z), new Vector3(half, bottom + 0.14f, z), new Vector3(half, bottom, z), new Vector3(-half, bottom, z), doubleSided: true);
            b.Color = main;
            b.Quad(new Vector3(-half, top - 0.14f, z), new Vector3(half, top - 0.14f, z), new Vector3(half, bottom + 0.14f, z), new Vector3(-half, bottom + 0.14f, z), doubleSided: true);
            return;
        }
        const int cells = 24;
        for (var i = 0; i < cells; i++)
        {
            // Edges are computed from the index rather than summed, so one cell's right edge
            // equals the next one's left and no gap opens.
            var x0 = -half + (2 * half * i / cells);
            var x1 = -half + (2 * half * (i + 1) / cells);
            b.Color = trim;
            b.Quad(new Vector3(x0, top, z), new Vector3(x1, top, z), new Vector3(x1, top - 0.14f, z), new Vector3(x0, top - 0.14f, z), doubleSided: true);
            b.Quad(new Vector3(x0, bottom + 0.14f, z), new Vector3(x1, bottom + 0.14f, z), new Vector3(x1, bottom, z), new Vector3(x0, bottom, z), doubleSided: true);
            b.Color = main;
            b.Quad(new Vector3(x0, top - 0.14f, z), new Vector3(x1, top - 0.14f, z), new Vector3(x1, bottom + 0.14f, z), new Vector3(x0, bottom + 0.14f, z), doubleSided: true);
            if (i % 2 == 0)
            {
                var cx = (x0 + x1) / 2;
                var cy = (top + bottom) / 2;
                b.Color = trim;
                // Shifted 0.02 towards -Z, the side the race comes from, so the mark does not
                // share the banner's plane and flicker. Its 0.3 reach fits inside the 0.41 between
                // the banner's middle and either border.
                b.Quad(new Vector3(cx, cy + 0.3f, z - 0.02f), new Vector3(cx + 0.3f, cy, z - 0.02f), new Vector3(cx, cy - 0.3f, z - 0.02f), new Vector3(cx - 0.3f, cy, z - 0.02f), doubleSided: true);
            }
        }
        // Small flags along the top rope.
        for (var i = 0; i <= cells; i++)
        {
            var x = -half + (2 * half * i / cells);
            b.Color = FlagColors[i % FlagColors.Length];
            Span<Vector3> flag = [new(x, top + 0.05f, z), new(x, top + 0.45f, z)];
            Props.Strip(b, flag, Vector3.UnitX, 0.45f);
        }
    }

    /// <summary>A jump of two logs on crossed trestles across the whole course.</summary>
    public static void Obstacle(MeshBuilder b, TrackLayout t, float z)
    {
        // Here z is a position in the world, whereas TrackLayout.Obstacles holds distances from
        // the start, so a caller has to add StartZ to those.
        var half = t.HalfWidth - 0.2f;
        var rnd = new Random((int)z);
        // Nine trestles, one at each end and at each joint between log segments. The 0.01 margin
        // keeps the last from being lost to rounding as x is summed.
        for (var x = -half; x <= half + 0.01f; x += half / 4)
        {
            b.Color = WoodDark;
            foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
            {
                // Swapping the sign of s mirrors the lean, so the two legs cross at half height.
                b.Cylinder(new Vector3(x, 0, z - (s * 0.35f)), new Vector3(x, 0.85f, z + (s * 0.35f)), 0.06f, 0.05f, 6);
            }
        }
        for (var seg = 0; seg < 8; seg++)
        {
            var x0 = -half + (2 * half * seg / 8);
            var x1 = -half + (2 * half * (seg + 1) / 8);
            b.Color = seg % 2 == 0 ? Color.FromHex("#E8E2D6") : Color.FromHex("#C8342C");
            // Only the outermost segments get caps, because the inner ends butt against each other
            // and would hide them.
            b.Cylinder(new Vector3(x0, 0.62f, z), new Vector3(x1, 0.62f, z), 0.11f, 0.11f, 8, caps: seg == 0 || seg == 7);
            b.Color = SceneryKit.Jitter(Wood, rnd, 0.1f);
            b.Cylinder(new Vector3(x0, 0.3f, z), new Vector3(x1, 0.3f, z), 0.1f, 0.1f, 8, caps: seg == 0 || seg == 7);
        }
    }
}
