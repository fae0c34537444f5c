/*
 * Generates the rider's body and whip as one mesh, modelled in the skeleton's rest pose with
 * coordinates in model space. Build fixes the level of detail in two per-thread flags, then passes
 * a single MeshBuilder through the torso, head, arms and legs, and lastly the whip. Each part
 * reads the flags to thin its rings and segments or to return before its small details. Bone and
 * Color are sticky on the builder, so a step that sets neither inherits what the step before it
 * left.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using U = Velmora.Game.Art.UnaachBones;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's body: a child in a deel (robe) with a sash, trims at collar and cuffs, and boots
/// with turned-up toes. Vertex masks for the outfit material: robe (plain), sash and trims (red),
/// skin (green), boots (lowered alpha), shading (blue).
/// </summary>
internal static class UnaachMesh
{
    /// <summary>
    /// These are mask values rather than visible colours, so one mesh serves each outfit. The hats
    /// are built from them too, so changing one recolours hats as well as the body.
    /// </summary>
    internal static readonly Color Robe = new(0, 0, 1, 1);
    internal static readonly Color Sash = new(1, 0, 1, 1);
    internal static readonly Color Skin = new(0, 1, 1, 1);
    internal static readonly Color Leather = new(0, 0, 1, 0);
    /// <summary>
    /// Same mask as the robe with shading cut to 0.1, so hair comes out as a very dark tone without
    /// a material colour of its own.
    /// </summary>
    internal static readonly Color DarkHair = new(0, 0, 0.1f, 1);

    /// <summary>
    /// Per thread, because the lazily built meshes may be made on different threads at once. Build
    /// sets both flags before any part is written; a part called without that would use whatever
    /// the thread last held.
    /// </summary>
    [ThreadStatic]
    private static bool t_low;

    [ThreadStatic]
    private static bool t_far;

    /// <summary>
    /// Scales a full segment count to the current level, never below 4 once reduced. S(14) gives 14
    /// near, 6 low (5.6 rounded) and 4 far; S(8) gives 8, then 4 for both reduced levels, since 3.2
    /// and 2 fall under the floor.
    /// </summary>
    private static int S(int high) => t_far ? Math.Max(4, (int)MathF.Round(high * 0.25f)) : t_low ? Math.Max(4, (int)MathF.Round(high * 0.4f)) : high;

    /// <summary>
    /// The rider with the whip in the right hand (its vertices keep their own colours and ride
    /// the whip's bones, numbered from <see cref="UnaachBones.Count"/>); <paramref name="low"/> for afar.
    /// </summary>
    public static Mesh Build(bool low, bool far = false)
    {
        // Far implies low, so parts can test t_low alone to skip detail, and need t_far only where
        // the two reduced levels differ.
        t_low = low || far;
        t_far = far;
        low = t_low;
        var b = new MeshBuilder { Color = Robe };
        Torso(b);
        HeadAndFace(b);
        Arm(b, 1);
        Arm(b, -1);
        Leg(b, 1);
        Leg(b, -1);
        b.UvOverride = MaskedVertex.LiteralU;
        // The whip is written relative to the grip, and its bones start at index 11. The skeleton
        // must therefore list the whip's bones straight after the body's, as UnaachBuilder does.
        using (b.Push(U.RightHand))
        {
            TashuurArt.Write(b, U.Count, low, t_far);
        }
        b.UvOverride = null;
        return b.Build(far ? "rider far" : low ? "rider low" : "rider");
    }

    // A level ring for a loft that runs upwards.
    private static LoftRing Ring(float y, float rx, float rz, Color c, int bone) =>
        new(new Vector3(0, y, 0), new Vector3(rx, 0, 0), new Vector3(0, 0, -rz), c, bone);

    // A level ring for a loft that runs downwards.
    private static LoftRing Down(float y, float rx, float rz, Color c, int bone) =>
        new(new Vector3(0, y, 0), new Vector3(rx, 0, 0), new Vector3(0, 0, rz), c, bone);

    private static void Torso(MeshBuilder b)
    {
        // Heights rise, hence Ring and not Down: the cross product of a ring's two axes points the
        // way the loft runs, and the outfit material is one-sided. The open top at 1.06 is hidden
        // inside the head, whose underside reaches down to 1.035.
        LoftRing[] body =
        [
            Ring(0.5f, 0.16f, 0.13f, Robe, U.Pelvis),
            Ring(0.6f, 0.145f, 0.11f, Robe, U.Pelvis),
            Ring(0.68f, 0.13f, 0.095f, Sash, U.Pelvis),
            Ring(0.74f, 0.128f, 0.092f, Sash, U.Spine),
            Ring(0.8f, 0.135f, 0.095f, Robe, U.Spine),
            Ring(0.9f, 0.145f, 0.1f, Robe, U.Spine),
            Ring(0.97f, 0.14f, 0.09f, Robe, U.Spine),
            Ring(1.01f, 0.09f, 0.07f, Sash, U.Spine),
            Ring(1.03f, 0.05f, 0.05f, Skin, U.Head),
            Ring(1.06f, 0.045f, 0.045f, Skin, U.Head),
        ];
        if (t_low)
        {
            // Keeps heights 0.5, 0.68, 0.9, 1.01 and 1.06, which still leaves rings on the pelvis,
            // spine and head so the torso bends in a reduced mesh.
            body = [body[0], body[2], body[5], body[7], body[9]];
        }
        b.Loft(body, S(14), capStart: true, capEnd: false);
        if (t_low)
        {
            Span<LoftRing> shortSkirt = [Down(0.64f, 0.15f, 0.115f, Robe, U.Pelvis), Down(0.46f, 0.19f, 0.14f, Sash, U.Pelvis)];
            b.Loft(shortSkirt, S(14), capStart: false, capEnd: true);
            return;
        }
        // The sash knot and its hanging ends on the left hip.
        b.Bone = U.Pelvis;
        b.Color = Sash;
        b.Ellipsoid(new Vector3(0.12f, 0.71f, 0.04f), new Vector3(0.04f, 0.035f, 0.035f), S(8), S(5));
        b.Box(new Vector3(0.14f, 0.62f, 0.05f), new Vector3(0.025f, 0.14f, 0.05f));
        // The robe's overlapping front edge, trimmed, running from the collar to the right side.
        b.Bone = U.Spine;
        Span<Vector3> edge = [new(0.02f, 1.0f, 0.085f), new(-0.06f, 0.92f, 0.1f), new(-0.12f, 0.84f, 0.08f)];
        // Takes its trim colour from the Sash set for the knot above.
        b.Tube(edge, [0.012f], S(5));
        // Skirt of the robe, split for riding, over the top of the thighs.
        b.Bone = U.Pelvis;
        b.Color = Robe;
        Span<LoftRing> skirt =
        [
            Down(0.64f, 0.15f, 0.115f, Robe, U.Pelvis),
            Down(0.52f, 0.175f, 0.13f, Robe, U.Pelvis),
            Down(0.44f, 0.19f, 0.14f, Sash, U.Pelvis),
        ];
        b.Loft(skirt, S(14), capStart: false, capEnd: true);
    }

    private static void HeadAndFace(MeshBuilder b)
    {
        b.Bone = U.Head;
        b.Color = Skin;
        var c = new Vector3(0, 1.135f, 0.005f);
        b.Ellipsoid(c, new Vector3(0.085f, 0.1f, 0.092f), S(14), S(10));
        if (t_low)
        {
            b.Color = DarkHair;
            // Set up and back from the head's centre and slightly wider than it, so hair shows at
            // the sides and back while the face stays clear.
            b.Ellipsoid(c + new Vector3(0, 0.045f, -0.03f), new Vector3(0.089f, 0.075f, 0.085f), t_far ? 5 : 6, t_far ? 3 : 4);
            return;
        }
        // Ears, nose, eyes and a fringe of black hair under the hat.
        b.Ellipsoid(c + new Vector3(0.085f, 0, -0.005f), new Vector3(0.015f, 0.025f, 0.015f), 6, 4);
        b.Ellipsoid(c + new Vector3(-0.085f, 0, -0.005f), new Vector3(0.015f, 0.025f, 0.015f), 6, 4);
        b.Ellipsoid(c + new Vector3(0, -0.01f, 0.09f), new Vector3(0.014f, 0.018f, 0.014f), 6, 4);
        b.Color = DarkHair;
        b.Ellipsoid(c + new Vector3(0.032f, 0.015f, 0.08f), new Vector3(0.011f, 0.008f, 0.006f), 6, 4);
        b.Ellipsoid(c + new Vector3(-0.032f, 0.015f, 0.08f), new Vector3(0.011f, 0.008f, 0.006f), 6, 4);
        b.Ellipsoid(c + new Vector3(0, 0.045f, -0.03f), new Vector3(0.089f, 0.075f, 0.085f), 12, 8);
        b.Color = new Color(0, 0.6f, 0.55f, 1);
        b.Ellipsoid(c + new Vector3(0, -0.05f, 0.075f), new Vector3(0.022f, 0.006f, 0.006f), 6, 3);
    }

    /// <summary>
    /// Side is 1 for the left arm (+X) and -1 for the right. Using upper + 1 for the forearm relies
    /// on each forearm index directly following its upper arm in UnaachBones.
    /// </summary>
    private static void Arm(MeshBuilder b, int side)
    {
        var x = side * 0.135f;
        int upper = side > 0 ? U.UpperArmLeft : U.UpperArmRight;
        LoftRing[] sleeve =
        [
            Down(1.0f, 0.05f, 0.05f, Robe, upper),
            Down(0.93f, 0.048f, 0.048f, Robe, upper),
            Down(0.82f, 0.043f, 0.043f, Robe, upper + 1),
            Down(0.72f, 0.043f, 0.043f, Robe, upper + 1),
            Down(0.66f, 0.047f, 0.047f, Sash, upper + 1),
            Down(0.64f, 0.03f, 0.03f, Skin, upper + 1),
        ];
        for (var i = 0; i < sleeve.Length; i++)
        {
            // Moves each ring out to the shoulder and a little further down the arm: on the left,
            // the last ring lands at 0.135 + 0.015 * 5 / 6 = 0.1475. Done before thinning, so the
            // rings that remain sit in the same place at each level.
            sleeve[i] = sleeve[i] with { Center = sleeve[i].Center + new Vector3(x + (side * 0.015f * i / sleeve.Length), 0, 0) };
        }
        if (t_far)
        {
            // Drops the red cuff but keeps the skin ring, which stands in for the hand that
            // reduced levels leave out.
            sleeve = [sleeve[0], sleeve[3], sleeve[5]];
        }
        else if (t_low)
        {
            sleeve = [sleeve[0], sleeve[2], sleeve[4], sleeve[5]];
        }
        b.Loft(sleeve, S(8), capStart: true, capEnd: false);
        if (t_low)
        {
            return;
        }
        b.Bone = upper + 1;
        b.Color = Skin;
        b.Ellipsoid(new Vector3(x + (side * 0.015f), 0.6f, 0.01f), new Vector3(0.028f, 0.04f, 0.034f), S(8), S(6));
        b.Bone = U.Spine;
        b.Color = Robe;
        // A shoulder cap fixed to the spine, so it covers the joint while the arm swings.
        b.Ellipsoid(new Vector3(x * 0.95f, 0.97f, 0), new Vector3(0.06f, 0.05f, 0.055f), S(8), S(5));
    }

    private static void Leg(MeshBuilder b, int side)
    {
        var x = side * 0.075f;
        int thigh = side > 0 ? U.ThighLeft : U.ThighRight;
        LoftRing[] leg =
        [
            Down(0.62f, 0.07f, 0.075f, Robe, thigh),
            Down(0.45f, 0.06f, 0.065f, Robe, thigh),
            Down(0.34f, 0.052f, 0.056f, Leather, thigh + 1),
            Down(0.2f, 0.05f, 0.053f, Leather, thigh + 1),
            Down(0.06f, 0.046f, 0.05f, Leather, thigh + 1),
        ];
        for (var i = 0; i < leg.Length; i++)
        {
            leg[i] = leg[i] with { Center = leg[i].Center + new Vector3(x, 0, 0) };
        }
        if (t_low)
        {
            // One ring on the thigh and two on the shin, enough to keep the knee bending; the
            // capped end closes the leg where the foot is omitted.
            leg = [leg[0], leg[2], leg[4]];
        }
        b.Loft(leg, S(10), capStart: false, capEnd: true);
        if (t_low)
        {
            return;
        }
        // The boot's foot, its toe turned up as the steppe boot's is.
        b.Bone = thigh + 1;
        Span<LoftRing> foot =
        [
            LoftRing.Around(new Vector3(x, 0.045f, -0.03f), Vector3.UnitZ, 0.045f, 0.04f, Leather, thigh + 1),
            LoftRing.Around(new Vector3(x, 0.04f, 0.06f), Vector3.UnitZ, 0.042f, 0.036f, Leather, thigh + 1),
            LoftRing.Around(new Vector3(x, 0.05f, 0.12f), new Vector3(0, 0.5f, 1), 0.03f, 0.022f, Leather, thigh + 1),
            LoftRing.Around(new Vector3(x, 0.09f, 0.15f), new Vector3(0, 1, 0.3f), 0.008f, 0.008f, Sash, thigh + 1),
        ];
        // Runs from heel to toe along +Z, so both ends need caps.
        b.Loft(foot, S(8), true, true);
        b.Color = Sash;
        b.Cylinder(new Vector3(x, 0.33f, 0), new Vector3(x, 0.36f, 0), 0.057f, 0.057f, S(10), caps: false);
    }
}
