using System.Numerics;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's skeleton: bone indices, names and rest positions (metres, in the model's space:
/// ground at y = 0, nose towards +Z). Every bone rests unturned, so a pose's turn about X swings a
/// limb forward or back in the horse's own side view.
/// </summary>
public static class HorseBones
{
    public const int Body = 0;
    public const int Neck = 1;
    public const int Head = 2;
    public const int FrontLeftUpper = 3;
    public const int FrontLeftLower = 4;
    public const int FrontLeftPastern = 5;
    public const int FrontRightUpper = 6;
    public const int FrontRightLower = 7;
    public const int FrontRightPastern = 8;
    public const int HindLeftUpper = 9;
    public const int HindLeftLower = 10;
    public const int HindLeftPastern = 11;
    public const int HindRightUpper = 12;
    public const int HindRightLower = 13;
    public const int HindRightPastern = 14;
    public const int Tail1 = 15;
    public const int Tail2 = 16;
    public const int Tail3 = 17;
    public const int Count = 18;

    /// <summary>The first (upper) bone of each leg: front left, front right, hind left, hind right.</summary>
    public static readonly int[] LegRoots = [FrontLeftUpper, FrontRightUpper, HindLeftUpper, HindRightUpper];

    public static readonly string[] Names =
    [
        "Body", "Neck", "Head",
        "FrontLeftUpper", "FrontLeftLower", "FrontLeftPastern",
        "FrontRightUpper", "FrontRightLower", "FrontRightPastern",
        "HindLeftUpper", "HindLeftLower", "HindLeftPastern",
        "HindRightUpper", "HindRightLower", "HindRightPastern",
        "Tail1", "Tail2", "Tail3",
    ];

    /// <summary>Each bone's parent bone, −1 for the body (carried by the model node).</summary>
    public static readonly int[] Parents = [-1, Body, Neck, Body, 3, 4, Body, 6, 7, Body, 9, 10, Body, 12, 13, Body, 15, 16];

    public const float LegSpreadFront = 0.15f;
    public const float LegSpreadHind = 0.16f;

    /// <summary>Joint positions in model space.</summary>
    public static readonly Vector3[] Joints =
    [
        new(0, 1.00f, 0),
        new(0, 1.16f, 0.50f),
        new(0, 1.56f, 0.90f),
        new(LegSpreadFront, 0.98f, 0.46f), new(LegSpreadFront, 0.42f, 0.52f), new(LegSpreadFront, 0.145f, 0.53f),
        new(-LegSpreadFront, 0.98f, 0.46f), new(-LegSpreadFront, 0.42f, 0.52f), new(-LegSpreadFront, 0.145f, 0.53f),
        new(LegSpreadHind, 1.02f, -0.48f), new(LegSpreadHind, 0.49f, -0.62f), new(LegSpreadHind, 0.145f, -0.57f),
        new(-LegSpreadHind, 1.02f, -0.48f), new(-LegSpreadHind, 0.49f, -0.62f), new(-LegSpreadHind, 0.145f, -0.57f),
        new(0, 1.13f, -0.74f),
        new(0, 0.90f, -0.84f),
        new(0, 0.62f, -0.87f),
    ];

    /// <summary>Where the rider sits, in model space (on the body bone).</summary>
    public static readonly Vector3 Saddle = new(0, 1.31f, 0.18f);

    public static bool IsFront(int legRoot) => legRoot is FrontLeftUpper or FrontRightUpper;
}
