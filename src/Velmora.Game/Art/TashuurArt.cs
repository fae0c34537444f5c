using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The whip (tashuur): a short painted wooden handle and a leather lash on three bones, hanging
/// from the rider's right hand. Its controller's states: "normalIdle", "savlahIdle", "tashuur",
/// "rotateIdle_0" and "rotateIdle_1" (whirled one way or the other).
/// </summary>
public static class TashuurArt
{
    public const int Handle = 0;
    public const int Lash1 = 1;
    public const int Lash2 = 2;
    public const int Lash3 = 3;

    public const string NormalIdle = "normalIdle";
    public const string SavlahIdle = "savlahIdle";
    public const string Tashuur = "tashuur";

    // Made once: the idle whirl is picked every few seconds on every horse.
    private static readonly string[] s_rotateIdles = ["rotateIdle_0", "rotateIdle_1"];

    public static string RotateIdle(int variant) =>
        (uint)variant < (uint)s_rotateIdles.Length ? s_rotateIdles[variant] : "rotateIdle_" + variant;

    public const int BoneCount = 4;

    private static readonly float[] BoneHeights = [0f, -0.32f, -0.46f, -0.6f];

    /// <summary>
    /// Builds the whip under the hand: its spinning holder, bones and controller. Its mesh is
    /// drawn with the rider's (see <see cref="Write"/>), on these bones.
    /// </summary>
    public static (Node Holder, Node[] Bones, Animator Animator) Build(Node hand)
    {
        var holder = new Node("TashuurParentRotate", hand);
        var bones = new Node[BoneHeights.Length];
        string[] names = ["Handle", "Lash1", "Lash2", "Lash3"];
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i] = new Node(names[i], i == 0 ? holder : bones[i - 1]);
            bones[i].Transform.LocalPosition = new Vector3(0, BoneHeights[i] - (i == 0 ? 0 : BoneHeights[i - 1]), 0);
        }
        var animator = holder.AddComponent<Animator>();
        Setup(animator);
        animator.Rig = new PoseRig(bones);
        return (holder, bones, animator);
    }

    public static void Setup(Animator a)
    {
        var layer = a.AddLayer("Base");
        layer.AddState(NormalIdle, Normal, 1f, loop: true);
        layer.AddState(SavlahIdle, Wave, 1f, loop: true);
        layer.AddState(Tashuur, Strike, UnaachAnimation.StrikeSeconds, loop: false);
        layer.AddState(RotateIdle(0), (c, p) => Whirl(c, p, 1f), 1f, loop: true);
        layer.AddState(RotateIdle(1), (c, p) => Whirl(c, p, -1f), 1f, loop: true);
    }

    /// <summary>
    /// Writes the whip (grip at the frame's origin, hanging down) into a mesh, its parts on bones
    /// <paramref name="firstBone"/> (handle) to <paramref name="firstBone"/> + 3 (lash tip).
    /// </summary>
    public static void Write(MeshBuilder b, int firstBone, bool low, bool far = false)
    {
        var n = far ? 3 : low ? 4 : 8;
        b.Bone = firstBone + Handle;
        b.Color = Color.FromHex("#9A6232");
        b.Cylinder(new Vector3(0, 0.07f, 0), new Vector3(0, -0.32f, 0), 0.013f, 0.009f, n, caps: !far);
        if (!low)
        {
            b.Color = Color.FromHex("#B8342A");
            b.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, -0.03f, 0), 0.015f, 0.015f, n);
            b.Cylinder(new Vector3(0, -0.2f, 0), new Vector3(0, -0.23f, 0), 0.012f, 0.012f, n);
            b.Color = Color.FromHex("#E2B33C");
            b.Ellipsoid(new Vector3(0, 0.075f, 0), new Vector3(0.017f, 0.012f, 0.017f), 6, 4);
        }
        var leather = Color.FromHex("#4A2E1C");
        Span<LoftRing> lash =
        [
            new(new Vector3(0, -0.31f, 0), new Vector3(0.007f, 0, 0), new Vector3(0, 0, 0.007f), leather, firstBone + Handle),
            new(new Vector3(0, -0.4f, 0), new Vector3(0.006f, 0, 0), new Vector3(0, 0, 0.006f), leather, firstBone + Lash1),
            new(new Vector3(0, -0.53f, 0), new Vector3(0.005f, 0, 0), new Vector3(0, 0, 0.005f), leather, firstBone + Lash2),
            new(new Vector3(0, -0.66f, 0), new Vector3(0.004f, 0, 0), new Vector3(0, 0, 0.004f), leather, firstBone + Lash3),
            new(new Vector3(0, -0.8f, 0), new Vector3(0.0025f, 0, 0), new Vector3(0, 0, 0.0025f), leather, firstBone + Lash3),
        ];
        // Far off the lash is a line: its root, middle and tip.
        b.Loft(far ? [lash[0], lash[2], lash[4]] : lash, low ? 3 : 5, false, !far);
    }

    private static void Lag(Pose p, float x, float y)
    {
        p.SetRotation(Lash1, Pose.Euler(x, y, 0));
        p.SetRotation(Lash2, Pose.Euler(x * 1.2f, y * 1.2f, 0));
        p.SetRotation(Lash3, Pose.Euler(x * 1.4f, y * 1.4f, 0));
    }

    private static void Normal(PoseContext c, Pose p)
    {
        var sway = MathF.Sin(c.Time * 2.1f);
        p.SetRotation(Handle, Pose.Euler(30f, 0, 0));
        Lag(p, 12f + (4f * sway), 3f * sway);
    }

    private static void Wave(PoseContext c, Pose p)
    {
        var a = c.Time * 2f * MathF.PI * 1.3f;
        p.SetRotation(Handle, Pose.Euler(-20f, 45f * MathF.Sin(a), 0));
        Lag(p, 10f, -25f * MathF.Sin(a - 0.9f));
    }

    private static void Strike(PoseContext c, Pose p)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        var swing = t < 0.35f ? -70f * HorsePoses.Smooth(0f, 0.35f, t)
            : t < 0.55f ? -70f + (160f * HorsePoses.Smooth(0.35f, 0.55f, t))
            : 90f - (60f * HorsePoses.Smooth(0.55f, 1f, t));
        p.SetRotation(Handle, Pose.Euler(swing, 0, 0));
        var crack = MathF.Sin(MathF.PI * HorsePoses.Smooth(0.3f, 0.7f, t));
        Lag(p, -30f * crack, 0);
    }

    private static void Whirl(PoseContext c, Pose p, float direction)
    {
        var spin = direction * c.Time * 360f * 1.6f;
        p.SetRotation(Handle, Pose.Euler(-115f, spin, 0));
        Lag(p, 18f, -direction * 20f);
    }
}
