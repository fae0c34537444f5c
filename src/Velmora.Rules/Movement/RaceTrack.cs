using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Movement;

/// <summary>An obstacle across the course: a line at <see cref="Z"/> from <see cref="MinX"/> to <see cref="MaxX"/>.</summary>
public readonly record struct TrackObstacle(double Z, double MinX, double MaxX)
{
    public bool Spans(double x) => x >= MinX && x <= MaxX;
}

/// <summary>
/// The ground a race is run on, as every side must agree on it: the server's bots ride it and its
/// referee judges crossings of its finish line, and the client's race scene is laid out from it.
/// The course runs along +z; every age class races the same course at the same speeds, since races
/// apply one speed multiplier to all ages.
/// </summary>
public sealed class RaceTrack
{
    /// <summary>Start markers, one per racer a lobby can hold.</summary>
    public const int START_MARKERS = 16;

    /// <summary>Lateral room between two neighbouring start markers.</summary>
    public const double MARKER_SPACING = 3;

    public const double START_Z = 0;

    /// <summary>About 68 to 71 s for the bots, 72 s for a rider who whips at every chance and 75 s
    /// for one who never whips.</summary>
    public const double FINISH_Z = 1650;

    public const double OBSTACLE_SPACING = 200;

    /// <summary>Seconds after the start at which a race still running is ended.</summary>
    public const double TIME_LIMIT_SECONDS = 150;

    /// <summary>
    /// Seconds of lead granted at the start when judging whether a racer could have come so far: a
    /// client places the start on its own clock through a measured offset, which can be off by a
    /// round trip or so, and may start that much early.
    /// </summary>
    public const double PLAUSIBLE_LEAD_SECONDS = 2;

    /// <summary>Distance granted whatever the time: a ghost starts on its marker, not on the line.</summary>
    public const double PLAUSIBLE_MARGIN = 5;

    private static readonly RaceTrack s_standard = new();

    private RaceTrack()
    {
        StartMarkers = [.. Enumerable.Range(0, START_MARKERS).Select(i => ((i - (START_MARKERS - 1) / 2.0) * MARKER_SPACING, START_Z))];
        var obstacles = new List<TrackObstacle>();
        for (var z = START_Z + OBSTACLE_SPACING; z < FINISH_Z - OBSTACLE_SPACING / 2; z += OBSTACLE_SPACING)
        {
            obstacles.Add(new TrackObstacle(z, MinX, MaxX));
        }
        Obstacles = obstacles;
    }

    /// <summary>The course; the same for every age class.</summary>
    public static RaceTrack Standard => s_standard;

    /// <summary>The course for horses of <paramref name="ageClass"/> (0 to 5).</summary>
    public static RaceTrack For(int ageClass)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ageClass);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(ageClass, SpeedByAge.Count);
        return s_standard;
    }

    public double StartZ => START_Z;
    public double FinishZ => FINISH_Z;
    public double Length => FINISH_Z - START_Z;

    /// <summary>The start markers by slot: (x, z).</summary>
    public IReadOnlyList<(double X, double Z)> StartMarkers { get; }

    /// <summary>In course order.</summary>
    public IReadOnlyList<TrackObstacle> Obstacles { get; }

    public double MinX => -MAX_X;
    public double MaxX => MAX_X;

    /// <summary>What the movement multiplies its speed by on this course.</summary>
    public double SpeedMultiplier => SPEED_MULTIPLIER;

    /// <summary>The fastest a horse can go: a strong boost on a full bar, free of obstacles.</summary>
    public double MostPlausibleSpeed => SpeedMultiplier * STRONG_BOOST_SPEED * 1.0;

    public double TimeLimitSeconds => TIME_LIMIT_SECONDS;

    /// <summary>The start marker of <paramref name="slot"/>; slots past the markers share the last ones' row.</summary>
    public (double X, double Z) StartMarker(int slot) => StartMarkers[Math.Clamp(slot, 0, START_MARKERS - 1)];

    /// <summary>
    /// Whether a racer could be at <paramref name="z"/> <paramref name="secondsSinceStart"/> after
    /// the start: never further than the fastest speed covers in that time, with the start's lead.
    /// Checked against the whole time since the start, so a burst of late datagrams from a slow link
    /// is not mistaken for speed, while a jump ahead of what was possible is.
    /// </summary>
    public bool IsPlausible(double z, double secondsSinceStart)
    {
        if (!double.IsFinite(z) || double.IsNaN(secondsSinceStart))
        {
            return false;
        }
        var reach = PLAUSIBLE_MARGIN + MostPlausibleSpeed * Math.Max(0, secondsSinceStart + PLAUSIBLE_LEAD_SECONDS);
        return z - START_Z <= reach;
    }

    /// <summary>The obstacles' z, for a <see cref="BotDriver"/>.</summary>
    public IEnumerable<double> ObstacleZs => Obstacles.Select(o => o.Z);
}
