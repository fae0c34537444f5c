using System.Numerics;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's skeleton: a child jockey about 1.3 m tall, standing in its rest pose with the feet
/// at y = 0 and facing +Z. Mounted, the riding pose lowers the pelvis onto the model's origin,
/// which is put on the horse's saddle.
/// </summary>
public static class UnaachBones
{
    public const int Pelvis = 0;
    public const int Spine = 1;
    public const int Head = 2;
    public const int UpperArmLeft = 3;
    public const int ForearmLeft = 4;
    public const int UpperArmRight = 5;
    public const int ForearmRight = 6;
    public const int ThighLeft = 7;
    public const int ShinLeft = 8;
    public const int ThighRight = 9;
    public const int ShinRight = 10;
    public const int Count = 11;

    public static readonly string[] Names =
    [
        "Pelvis", "Spine", "Head", "UpperArmLeft", "ForearmLeft", "UpperArmRight", "ForearmRight",
        "ThighLeft", "ShinLeft", "ThighRight", "ShinRight",
    ];

    public static readonly int[] Parents = [-1, Pelvis, Spine, Spine, UpperArmLeft, Spine, UpperArmRight, Pelvis, ThighLeft, Pelvis, ThighRight];

    public const float PelvisHeight = 0.6f;

    public static readonly Vector3[] Joints =
    [
        new(0, PelvisHeight, 0),
        new(0, 0.76f, 0),
        new(0, 1.02f, 0),
        new(0.135f, 0.97f, 0), new(0.15f, 0.78f, 0),
        new(-0.135f, 0.97f, 0), new(-0.15f, 0.78f, 0),
        new(0.075f, 0.58f, 0), new(0.075f, 0.31f, 0),
        new(-0.075f, 0.58f, 0), new(-0.075f, 0.31f, 0),
    ];

    /// <summary>The right hand's grip, in model space (the whip hangs from it).</summary>
    public static readonly Vector3 RightHand = new(-0.15f, 0.6f, 0.01f);

    /// <summary>Where hats sit, in model space (on the head bone).</summary>
    public static readonly Vector3 HatSeat = new(0, 1.2f, 0);
}
