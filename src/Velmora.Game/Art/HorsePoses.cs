using Velmora.Engine.Animation;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's movements as pose functions: a locomotion state that goes from standing through
/// the walk to the gallop as "Vertical" rises (with "Horizontal" leaning it into turns), the jump,
/// and four idle gestures.
/// </summary>
internal static class HorsePoses
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";

    /// <summary>Strides a second at a forward speed: a slow walk at 1, a racing gallop at 5.</summary>
    public static float StrideRate(float vertical)
    {
        var v = MathF.Max(0, vertical);
        var walk = 0.55f + (0.35f * MathF.Min(v, 1.5f));
        var gallop = 1.45f + (0.16f * v);
        return v < 0.05f ? 0.4f : Lerp(walk, gallop, GallopWeight(v));
    }

    private static float WalkWeight(float v) => Smooth(0.02f, 0.5f, v);

    private static float GallopWeight(float v) => Smooth(1.4f, 2.6f, v);

    public static void Locomotion(PoseContext c, Pose pose)
    {
        var v = MathF.Max(0, c.Animator.GetFloat(Vertical));
        var turn = Math.Clamp(c.Animator.GetFloat(Horizontal), -1f, 1f);
        var phase = c.Cycle;
        var frame = Stand(c.Time);
        var walk = WalkWeight(v);
        if (walk > 0)
        {
            frame = GaitFrame.Lerp(frame, Walk(phase), walk);
        }
        var gallop = GallopWeight(v);
        if (gallop > 0)
        {
            frame = GaitFrame.Lerp(frame, Gallop(phase, MathF.Min(v / 5f, 1.3f)), gallop);
        }
        frame.BodyRoll -= turn * 7f * Smooth(0.5f, 3f, v);
        frame.NeckYaw += turn * 14f;
        frame.HeadYaw += turn * 8f;
        frame.Write(pose);
    }

    private static GaitFrame Stand(float time)
    {
        var breath = MathF.Sin(time * 1.6f);
        return new GaitFrame
        {
            BodyY = 0.004f * breath,
            NeckPitch = -4f + (1.5f * MathF.Sin(time * 0.37f)),
            NeckYaw = 3f * MathF.Sin(time * 0.23f),
            HeadPitch = 2f,
            HindRight = new LegFrame { Upper = 2f, Lower = -6f, Pastern = 14f },
            HindLeft = new LegFrame { Upper = -1f },
            Tail1 = 6f,
            Tail2 = 2f,
            TailYaw = 4f * MathF.Sin(time * 0.9f),
        };
    }

    // Four beats, each leg in turn: left hind, left fore, right hind, right fore.
    private static GaitFrame Walk(float phase)
    {
        var nod = MathF.Cos(4 * MathF.PI * phase);
        return new GaitFrame
        {
            BodyY = -0.012f + (0.012f * nod),
            BodyPitch = 0.6f * nod,
            NeckPitch = 3f + (4f * MathF.Cos((4 * MathF.PI * phase) + 0.8f)),
            HeadPitch = 4f,
            HindLeft = Leg(Wrap(phase), 0.62f, 15f, 17f, -28f, 28f, hind: true),
            FrontLeft = Leg(Wrap(phase - 0.25f), 0.62f, 18f, 14f, 45f, 30f, hind: false),
            HindRight = Leg(Wrap(phase - 0.5f), 0.62f, 15f, 17f, -28f, 28f, hind: true),
            FrontRight = Leg(Wrap(phase - 0.75f), 0.62f, 18f, 14f, 45f, 30f, hind: false),
            Tail1 = 8f,
            Tail2 = 3f,
            TailYaw = 5f * MathF.Sin(2 * MathF.PI * phase),
        };
    }

    // A transverse gallop on the right lead: hinds land close together, then the fores, then a
    // moment of flight; the body rocks nose-down as the fores land.
    private static GaitFrame Gallop(float phase, float effort)
    {
        var rock = MathF.Sin(2 * MathF.PI * (phase - 0.3f));
        var lift = MathF.Cos(2 * MathF.PI * (phase - 0.92f));
        var reach = 0.85f + (0.2f * effort);
        return new GaitFrame
        {
            BodyY = 0.01f + (0.05f * lift),
            BodyPitch = 5.5f * rock,
            NeckPitch = 16f - (8f * rock),
            HeadPitch = -8f + (4f * rock),
            HindLeft = Leg(Wrap(phase), 0.38f, 34f * reach, 36f * reach, -62f, 55f, hind: true),
            HindRight = Leg(Wrap(phase - 0.1f), 0.38f, 34f * reach, 36f * reach, -62f, 55f, hind: true),
            FrontLeft = Leg(Wrap(phase - 0.42f), 0.36f, 42f * reach, 30f * reach, 105f, 40f, hind: false),
            FrontRight = Leg(Wrap(phase - 0.53f), 0.36f, 42f * reach, 30f * reach, 105f, 40f, hind: false),
            Tail1 = 32f + (6f * rock),
            Tail2 = 14f + (5f * MathF.Sin(4 * MathF.PI * phase)),
            Tail3 = 8f + (6f * MathF.Sin((4 * MathF.PI * phase) - 1f)),
            TailYaw = 5f * MathF.Sin(2 * MathF.PI * phase),
        };
    }

    /// <summary>
    /// One leg through a stride: on the ground for the first <paramref name="duty"/> of the cycle,
    /// sweeping from <paramref name="forward"/> degrees ahead to <paramref name="back"/> behind, then
    /// swung forward again folded at the knee (or hock) and fetlock.
    /// </summary>
    private static LegFrame Leg(float phase, float duty, float forward, float back, float flexLower, float flexPastern, bool hind)
    {
        if (phase < duty)
        {
            var t = phase / duty;
            var upper = Lerp(-forward, back, t);
            return new LegFrame
            {
                Upper = upper,
                // The hind cannon stays near upright while the thigh sweeps; the fetlock gives at push-off.
                Lower = hind ? -upper * 0.45f : MathF.Max(0, upper) * 0.15f,
                Pastern = Smooth(0.55f, 1f, t) * flexPastern * 0.45f,
            };
        }
        var s = (phase - duty) / (1 - duty);
        var fold = MathF.Sin(MathF.PI * MathF.Pow(s, 0.8f));
        var upperSwing = Lerp(back, -forward, Smooth(0f, 1f, s));
        return new LegFrame
        {
            Upper = upperSwing,
            Lower = (flexLower * fold) + (hind ? -upperSwing * 0.2f : 0f),
            Pastern = flexPastern * fold,
        };
    }

    /// <summary>Jump over an obstacle, 0.9 s long at "JumpSpeed" 1.</summary>
    public static void Jump(PoseContext c, Pose pose)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        Span<float> at = [0f, 0.18f, 0.42f, 0.66f, 0.84f, 1f];
        var k = 0;
        while (k < at.Length - 2 && t > at[k + 1])
        {
            k++;
        }
        var u = Smooth(0f, 1f, (t - at[k]) / (at[k + 1] - at[k]));
        GaitFrame.Lerp(JumpKey(k), JumpKey(k + 1), u).Write(pose);
    }

    private static GaitFrame JumpKey(int k) => k switch
    {
        // Approach: still in the gallop's reach.
        0 => new GaitFrame
        {
            BodyY = 0.02f, NeckPitch = 14f, HeadPitch = -6f, Tail1 = 30f, Tail2 = 12f,
            FrontLeft = new LegFrame { Upper = -20f, Lower = 10f },
            FrontRight = new LegFrame { Upper = 5f },
            HindLeft = new LegFrame { Upper = 10f, Lower = -5f },
            HindRight = new LegFrame { Upper = 20f, Lower = -8f, Pastern = 15f },
        },
        // Gather: hinds under the body, fores pushing, nose rising.
        1 => new GaitFrame
        {
            BodyY = -0.04f, BodyPitch = -10f, NeckPitch = 4f, HeadPitch = -4f, Tail1 = 25f, Tail2 = 10f,
            FrontLeft = new LegFrame { Upper = 22f, Lower = 5f, Pastern = 20f },
            FrontRight = new LegFrame { Upper = 18f, Lower = 5f, Pastern = 20f },
            HindLeft = new LegFrame { Upper = -26f, Lower = 28f, Pastern = -10f },
            HindRight = new LegFrame { Upper = -22f, Lower = 25f, Pastern = -10f },
        },
        // Take-off: fores tucked tight, hinds thrown back.
        2 => new GaitFrame
        {
            BodyY = 0.42f, BodyPitch = -16f, NeckPitch = 10f, HeadPitch = -8f, Tail1 = 40f, Tail2 = 18f, Tail3 = 10f,
            FrontLeft = new LegFrame { Upper = -55f, Lower = 125f, Pastern = 45f },
            FrontRight = new LegFrame { Upper = -50f, Lower = 120f, Pastern = 40f },
            HindLeft = new LegFrame { Upper = 42f, Lower = -10f, Pastern = 30f },
            HindRight = new LegFrame { Upper = 40f, Lower = -8f, Pastern = 30f },
        },
        // Over the top: body level, hinds folding up.
        3 => new GaitFrame
        {
            BodyY = 0.5f, BodyPitch = 8f, NeckPitch = 20f, HeadPitch = -2f, Tail1 = 45f, Tail2 = 20f, Tail3 = 12f,
            FrontLeft = new LegFrame { Upper = -40f, Lower = 70f, Pastern = 20f },
            FrontRight = new LegFrame { Upper = -35f, Lower = 60f, Pastern = 15f },
            HindLeft = new LegFrame { Upper = 15f, Lower = -70f, Pastern = 55f },
            HindRight = new LegFrame { Upper = 12f, Lower = -65f, Pastern = 50f },
        },
        // Landing on the fores, nose low.
        4 => new GaitFrame
        {
            BodyY = 0.1f, BodyPitch = 12f, NeckPitch = 5f, HeadPitch = -10f, Tail1 = 35f, Tail2 = 15f,
            FrontLeft = new LegFrame { Upper = -30f, Lower = 0f, Pastern = -5f },
            FrontRight = new LegFrame { Upper = -18f, Lower = 5f },
            HindLeft = new LegFrame { Upper = -5f, Lower = -45f, Pastern = 40f },
            HindRight = new LegFrame { Upper = -10f, Lower = -40f, Pastern = 35f },
        },
        // Away again into the gallop.
        _ => new GaitFrame
        {
            BodyY = 0.02f, BodyPitch = 3f, NeckPitch = 14f, HeadPitch = -6f, Tail1 = 30f, Tail2 = 12f,
            FrontLeft = new LegFrame { Upper = 10f },
            FrontRight = new LegFrame { Upper = -10f, Lower = 20f },
            HindLeft = new LegFrame { Upper = -20f, Lower = 5f },
            HindRight = new LegFrame { Upper = -5f },
        },
    };

    /// <summary>Gesture 13: throws the head up and shakes it.</summary>
    public static void HeadToss(PoseContext c, Pose pose)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        var f = Stand(c.Time);
        var up = Smooth(0.05f, 0.25f, t) * (1 - Smooth(0.7f, 1f, t));
        f.NeckPitch -= 30f * up;
        f.HeadPitch -= 22f * up;
        var shake = Smooth(0.25f, 0.35f, t) * (1 - Smooth(0.6f, 0.75f, t));
        f.HeadYaw += 14f * shake * MathF.Sin(t * 40f);
        f.HeadRoll += 8f * shake * MathF.Sin((t * 40f) + 1f);
        f.BodyPitch -= 2f * up;
        f.Write(pose);
    }

    /// <summary>Gesture 14: paws the ground three times with the right fore.</summary>
    public static void HoofPaw(PoseContext c, Pose pose)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        var f = Stand(c.Time);
        var on = Smooth(0f, 0.12f, t) * (1 - Smooth(0.85f, 1f, t));
        var stroke = MathF.Sin(t * 3f * 2f * MathF.PI);
        f.FrontRight = new LegFrame
        {
            Upper = on * (-22f + (18f * stroke)),
            Lower = on * (55f + (35f * stroke)),
            Pastern = on * 25f,
        };
        f.NeckPitch += 14f * on;
        f.HeadPitch += 6f * on;
        f.Write(pose);
    }

    /// <summary>Gesture 15: swishes the tail from side to side.</summary>
    public static void TailSwish(PoseContext c, Pose pose)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        var f = Stand(c.Time);
        var on = Smooth(0f, 0.15f, t) * (1 - Smooth(0.8f, 1f, t));
        f.TailYaw = 38f * on * MathF.Sin(t * 2.5f * 2f * MathF.PI);
        f.Tail1 += 16f * on;
        f.Tail2 += 8f * on;
        f.NeckYaw += -10f * on;
        f.Write(pose);
    }

    /// <summary>Gesture 16: looks round to one side, then the other.</summary>
    public static void LookAround(PoseContext c, Pose pose)
    {
        var t = Math.Clamp(c.NormalizedTime, 0f, 1f);
        var f = Stand(c.Time);
        var on = Smooth(0f, 0.12f, t) * (1 - Smooth(0.85f, 1f, t));
        f.NeckYaw = 32f * on * MathF.Sin(t * 2f * MathF.PI);
        f.HeadYaw = 16f * on * MathF.Sin((t * 2f * MathF.PI) - 0.4f);
        f.NeckPitch -= 12f * on;
        f.HeadPitch -= 6f * on;
        f.Write(pose);
    }

    private static float Wrap(float x) => x - MathF.Floor(x);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    internal static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - (2 * t));
    }
}
