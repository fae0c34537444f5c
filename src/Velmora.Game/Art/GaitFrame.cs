using System.Numerics;
using Velmora.Engine.Animation;
using B = Velmora.Game.Art.HorseBones;

namespace Velmora.Game.Art;

/// <summary>The turns of one leg in degrees; positive swings the part below the joint backwards.</summary>
internal struct LegFrame
{
    public float Upper;
    public float Lower;
    public float Pastern;

    public static LegFrame Lerp(LegFrame a, LegFrame b, float t) => new()
    {
        Upper = a.Upper + ((b.Upper - a.Upper) * t),
        Lower = a.Lower + ((b.Lower - a.Lower) * t),
        Pastern = a.Pastern + ((b.Pastern - a.Pastern) * t),
    };
}

/// <summary>
/// A whole horse pose as a handful of numbers, so gaits blend by plain arithmetic before any
/// rotation is made. Angles in degrees: body pitch positive dips the nose; neck pitch positive
/// lowers the head; head pitch positive tucks the nose in; tail pitch positive lifts the tail.
/// </summary>
internal struct GaitFrame
{
    public float BodyY;
    public float BodyZ;
    public float BodyPitch;
    public float BodyRoll;
    public float NeckPitch;
    public float NeckYaw;
    public float HeadPitch;
    public float HeadYaw;
    public float HeadRoll;
    public LegFrame FrontLeft;
    public LegFrame FrontRight;
    public LegFrame HindLeft;
    public LegFrame HindRight;
    public float Tail1;
    public float Tail2;
    public float Tail3;
    public float TailYaw;

    public static GaitFrame Lerp(in GaitFrame a, in GaitFrame b, float t) => new()
    {
        BodyY = L(a.BodyY, b.BodyY, t),
        BodyZ = L(a.BodyZ, b.BodyZ, t),
        BodyPitch = L(a.BodyPitch, b.BodyPitch, t),
        BodyRoll = L(a.BodyRoll, b.BodyRoll, t),
        NeckPitch = L(a.NeckPitch, b.NeckPitch, t),
        NeckYaw = L(a.NeckYaw, b.NeckYaw, t),
        HeadPitch = L(a.HeadPitch, b.HeadPitch, t),
        HeadYaw = L(a.HeadYaw, b.HeadYaw, t),
        HeadRoll = L(a.HeadRoll, b.HeadRoll, t),
        FrontLeft = LegFrame.Lerp(a.FrontLeft, b.FrontLeft, t),
        FrontRight = LegFrame.Lerp(a.FrontRight, b.FrontRight, t),
        HindLeft = LegFrame.Lerp(a.HindLeft, b.HindLeft, t),
        HindRight = LegFrame.Lerp(a.HindRight, b.HindRight, t),
        Tail1 = L(a.Tail1, b.Tail1, t),
        Tail2 = L(a.Tail2, b.Tail2, t),
        Tail3 = L(a.Tail3, b.Tail3, t),
        TailYaw = L(a.TailYaw, b.TailYaw, t),
    };

    private static float L(float a, float b, float t) => a + ((b - a) * t);

    public readonly void Write(Pose p)
    {
        p.SetOffset(B.Body, new Vector3(0, BodyY, BodyZ));
        p.SetRotation(B.Body, Pose.Euler(BodyPitch, 0, BodyRoll));
        p.SetRotation(B.Neck, Pose.Euler(NeckPitch, NeckYaw, 0));
        p.SetRotation(B.Head, Pose.Euler(HeadPitch, HeadYaw, HeadRoll));
        Leg(p, B.FrontLeftUpper, FrontLeft);
        Leg(p, B.FrontRightUpper, FrontRight);
        Leg(p, B.HindLeftUpper, HindLeft);
        Leg(p, B.HindRightUpper, HindRight);
        // The tail hangs back, so lifting it is a turn the other way about X.
        p.SetRotation(B.Tail1, Pose.Euler(-Tail1, TailYaw, 0));
        p.SetRotation(B.Tail2, Pose.Euler(-Tail2, TailYaw * 0.8f, 0));
        p.SetRotation(B.Tail3, Pose.Euler(-Tail3, TailYaw * 0.6f, 0));
    }

    private static void Leg(Pose p, int upper, in LegFrame leg)
    {
        p.SetEuler(upper, leg.Upper);
        p.SetEuler(upper + 1, leg.Lower);
        p.SetEuler(upper + 2, leg.Pastern);
    }
}
