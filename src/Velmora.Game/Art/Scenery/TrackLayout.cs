namespace Velmora.Game.Art.Scenery;

/// <summary>
/// Where the race runs: a straight course towards +Z from the start line at <see cref="StartZ"/>
/// to the finish line, sixteen lanes side by side across X.
/// </summary>
public sealed class TrackLayout
{
    public const int Lanes = 16;

    public float StartZ { get; init; }

    public float FinishZ { get; init; } = 480f;

    public float LaneSpacing { get; init; } = 1.7f;

    /// <summary>Half the width between the fences.</summary>
    public float HalfWidth => (Lanes * LaneSpacing * 0.5f) + 2.5f;

    /// <summary>Obstacles across the course, by their distance from the start.</summary>
    public float[] Obstacles { get; init; } = [110f, 230f, 350f];

    /// <summary>The centre of lane <paramref name="slot"/> (0 at the far left).</summary>
    public float LaneX(int slot) => (slot - ((Lanes - 1) * 0.5f)) * LaneSpacing;

    /// <summary>The winners' area, beyond the finish and to the side.</summary>
    public System.Numerics.Vector3 WinnersArea => new(HalfWidth + 22f, 0, FinishZ + 35f);

    public static TrackLayout Default { get; } = new();
}
