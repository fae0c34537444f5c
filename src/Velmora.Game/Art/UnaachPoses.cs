using System.Numerics;
using Velmora.Engine.Animation;
using U = Velmora.Game.Art.UnaachBones;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's movements. Base layer: riding (upright at a walk, crouched up in the stirrups at a
/// gallop, by "Vertical"), the crouch over a jump, and six standing idles "idle_0" to "idle_5".
/// Arm layer (the whip arm): holding, waving the whip, whirling it overhead, and the stroke.
/// </summary>
internal static class UnaachPoses
{
    public static void Ride(PoseContext c, Pose p) => Mounted(c, p, jump: 0);

    public static void RideJump(PoseContext c, Pose p)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        Mounted(c, p, jump: MathF.Sin(MathF.PI * t));
    }

    private static void Mounted(PoseContext c, Pose p, float jump)
    {
        var v = MathF.Max(0, c.Animator.GetFloat("Vertical"));
        var crouch = MathF.Max(HorsePoses.Smooth(1.5f, 4f, v), jump);
        var bob = MathF.Sin(c.Time * 2f * MathF.PI * HorsePoses.StrideRate(v)) * crouch;
        var turn = Math.Clamp(c.Animator.GetFloat("Horizontal"), -1f, 1f);
        p.SetOffset(U.Pelvis, new Vector3(0, -U.PelvisHeight + 0.03f + (0.07f * crouch) + (0.02f * bob), -0.02f - (0.04f * crouch)));
        p.SetRotation(U.Pelvis, Pose.Euler(10f * crouch, 0, -4f * turn));
        p.SetRotation(U.Spine, Pose.Euler(8f + (34f * crouch) + (3f * bob), 0, 0));
        p.SetRotation(U.Head, Pose.Euler(-8f - (36f * crouch), 6f * turn, 0));
        // Knees gripping the horse, feet back in short stirrups.
        p.SetRotation(U.ThighLeft, Pose.Euler(-70f + (12f * crouch), 0, 30f));
        p.SetRotation(U.ThighRight, Pose.Euler(-70f + (12f * crouch), 0, -30f));
        p.SetRotation(U.ShinLeft, Pose.Euler(75f + (35f * crouch), 0, -8f));
        p.SetRotation(U.ShinRight, Pose.Euler(75f + (35f * crouch), 0, 8f));
        // Both hands forward on the reins.
        p.SetRotation(U.UpperArmLeft, Pose.Euler(-38f - (15f * crouch), 0, -8f));
        p.SetRotation(U.ForearmLeft, Pose.Euler(-48f + (10f * crouch), 0, -10f));
        p.SetRotation(U.UpperArmRight, Pose.Euler(-38f - (15f * crouch), 0, 8f));
        p.SetRotation(U.ForearmRight, Pose.Euler(-48f + (10f * crouch), 0, 10f));
    }

    /// <summary>Standing idles, for the rider on foot (the outfit shop).</summary>
    public static PoseFunction StandingIdle(int n) => (c, p) =>
    {
        var t = c.Time;
        var breath = MathF.Sin(t * 1.8f);
        p.SetRotation(U.Spine, Pose.Euler(1.5f * breath, 0, 0));
        p.SetRotation(U.UpperArmLeft, Pose.Euler(0, 0, 8f));
        p.SetRotation(U.UpperArmRight, Pose.Euler(0, 0, -8f));
        p.SetRotation(U.ForearmLeft, Pose.Euler(-12f, 0, 0));
        p.SetRotation(U.ForearmRight, Pose.Euler(-12f, 0, 0));
        switch (n)
        {
            case 1:
                p.SetRotation(U.Head, Pose.Euler(-4f, 40f * MathF.Sin(t * 0.9f), 0));
                break;
            case 2:
                p.SetRotation(U.UpperArmLeft, Pose.Euler(5f, 0, 42f));
                p.SetRotation(U.ForearmLeft, Pose.Euler(-70f, -60f, 0));
                p.SetRotation(U.UpperArmRight, Pose.Euler(5f, 0, -42f));
                p.SetRotation(U.ForearmRight, Pose.Euler(-70f, 60f, 0));
                break;
            case 3:
                p.SetRotation(U.UpperArmRight, Pose.Euler(-20f, 0, -150f));
                p.SetRotation(U.ForearmRight, Pose.Euler(0, 0, -25f * MathF.Sin(t * 7f)));
                p.SetRotation(U.Head, Pose.Euler(-5f, 10f, 0));
                break;
            case 4:
                p.SetOffset(U.Pelvis, new Vector3(0.03f * MathF.Sin(t * 0.8f), -0.01f, 0));
                p.SetRotation(U.Pelvis, Pose.Euler(0, 0, 4f * MathF.Sin(t * 0.8f)));
                p.SetRotation(U.ThighRight, Pose.Euler(-15f, 0, -4f));
                p.SetRotation(U.ShinRight, Pose.Euler(25f, 0, 0));
                break;
            case 5:
                p.SetRotation(U.UpperArmRight, Pose.Euler(-95f, 0, -60f));
                p.SetRotation(U.ForearmRight, Pose.Euler(-100f + (8f * MathF.Sin(t * 3f)), 0, 0));
                p.SetRotation(U.Head, Pose.Euler(4f, -8f, 0));
                break;
            default:
                p.SetRotation(U.Head, Pose.Euler(2f * MathF.Sin(t * 0.5f), 5f * MathF.Sin(t * 0.3f), 0));
                break;
        }
    };

    /// <summary>"normalIdle": the whip hand resting by the reins.</summary>
    public static void ArmNormal(PoseContext c, Pose p)
    {
        p.SetRotation(U.UpperArmRight, Pose.Euler(-25f, 0, -12f));
        p.SetRotation(U.ForearmRight, Pose.Euler(-40f, 0, 0));
    }

    /// <summary>"savlahIdle": the whip waved to and fro beside the horse's shoulder.</summary>
    public static void ArmWave(PoseContext c, Pose p)
    {
        var s = MathF.Sin(c.Time * 2f * MathF.PI * 1.3f);
        p.SetRotation(U.UpperArmRight, Pose.Euler(-55f + (10f * s), 0, -35f));
        p.SetRotation(U.ForearmRight, Pose.Euler(-35f, 30f * s, 0));
    }

    /// <summary>"rotateIdle": the whip arm raised, whirling the whip overhead.</summary>
    public static void ArmRotate(PoseContext c, Pose p)
    {
        var a = c.Time * 2f * MathF.PI * 1.6f;
        p.SetRotation(U.UpperArmRight, Pose.Euler(-155f + (8f * MathF.Sin(a)), 0, -10f + (8f * MathF.Cos(a))));
        p.SetRotation(U.ForearmRight, Pose.Euler(-20f, 0, 0));
    }

    /// <summary>"tashuur": the stroke of the whip, raised and brought down behind.</summary>
    public static void ArmStrike(PoseContext c, Pose p)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        float upper;
        if (t < 0.35f)
        {
            upper = -30f - (120f * HorsePoses.Smooth(0f, 0.35f, t));
        }
        else if (t < 0.55f)
        {
            upper = -150f + (185f * HorsePoses.Smooth(0.35f, 0.55f, t));
        }
        else
        {
            upper = 35f - (65f * HorsePoses.Smooth(0.55f, 1f, t));
        }
        p.SetRotation(U.UpperArmRight, Pose.Euler(upper, 0, -25f));
        p.SetRotation(U.ForearmRight, Pose.Euler(-25f, 0, 0));
        p.SetRotation(U.Spine, p.Rotation(U.Spine) * Pose.Euler(0, -12f * MathF.Sin(MathF.PI * t), 0));
    }
}
