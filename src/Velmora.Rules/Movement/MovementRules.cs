namespace Velmora.Rules.Movement;

/// <summary>
/// The numbers of the horse movement. Client ghost and server bots read them from here, so a
/// change of balance reaches both at once.
/// </summary>
public static class MovementRules
{
    /// <summary>The length of one movement step. The model only ever advances by whole steps, so
    /// client and server agree whatever frame rate either runs at.</summary>
    public const double FIXED_STEP = 1.0 / 60.0;

    /// <summary>Steps run at most for one frame; the time of a longer stall is dropped rather than
    /// replayed in a burst that would stall the next frame too.</summary>
    public const int MAX_STEPS_PER_ADVANCE = 15;

    public const double BASE_SPEED = 10;
    public const double WEAK_BOOST_SPEED = 11;
    public const double STRONG_BOOST_SPEED = 13;

    /// <summary>The energy factor a whip needs for the strong boost.</summary>
    public const double STRONG_BOOST_MIN_FACTOR = 0.855;

    public const double BOOST_SECONDS = 3;
    public const double WHIP_COST = 0.125;
    public const double JUMP_COST = 0.03;

    public const double SPEED_MULTIPLIER = 2.2;

    /// <summary>What the published speed is scaled by (it is not the ground speed).</summary>
    public const double PUBLISHED_SPEED_SCALE = 0.5;

    public const double ENERGY_TOTAL = 1;
    public const double ENERGY_FLOOR = 0.1;
    public const double ENERGY_REFILL_PER_SECOND = 0.02;

    /// <summary>How long the trailing bar shows the level before the last spend.</summary>
    public const double TRAILING_BAR_SECONDS = 3;

    public const double ENERGY_FACTOR_MIN = 0.8;
    public const double ENERGY_FACTOR_RANGE = 0.2;

    public const double OBSTACLE_PENALTY = 0.2;
    public const double OBSTACLE_FACTOR_MIN = 0.4;
    public const double OBSTACLE_SECONDS = 1;

    /// <summary>How far a ghost that runs into an obstacle is set back, in headings.</summary>
    public const double OBSTACLE_PUSH_BACK = 2;

    public const double MIN_FORWARD_STEER = 0.1;
    public const double MAX_X = 60;

    /// <summary>A jump lasts <see cref="JUMP_BASE_SECONDS"/> divided by a playback factor of
    /// 1 + 0.5 × clamp01(published speed / 6).</summary>
    public const double JUMP_BASE_SECONDS = 0.9;
    public const double JUMP_SPEED_FOR_FULL_PLAYBACK = 6;
    public const double JUMP_PLAYBACK_GAIN = 0.5;

    /// <summary>The per-age multiplier table; races apply <see cref="SPEED_MULTIPLIER"/> to every
    /// age, and the table is kept for a caller that chooses to differ.</summary>
    public static IReadOnlyList<double> SpeedByAge { get; } = [1.5, 1.7, 1.9, 2.1, 2.1, 2.1];

    /// <summary>Whole steps in a span of time, so that timers end on a step boundary.</summary>
    public static long StepsIn(double seconds) => (long)Math.Round(seconds / FIXED_STEP);

    /// <summary>The movement energy factor for a bar level and an obstacle factor.</summary>
    public static double EnergyFactor(double bar, double obstacle) =>
        (ENERGY_FACTOR_MIN + ENERGY_FACTOR_RANGE * Math.Clamp(bar, 0, 1)) * obstacle;

    /// <summary>How long a jump lasts at a published speed.</summary>
    public static double JumpSeconds(double publishedSpeed)
    {
        var playback = double.IsNaN(publishedSpeed)
            ? 1
            : 1 + JUMP_PLAYBACK_GAIN * Math.Clamp(publishedSpeed / JUMP_SPEED_FOR_FULL_PLAYBACK, 0, 1);
        return JUMP_BASE_SECONDS / playback;
    }

    /// <summary>The yaw in degrees, 0 to under 360, of looking along (x, z) with world up; a zero
    /// heading looks straight ahead.</summary>
    public static double HeadingDegrees(double x, double z)
    {
        if (x == 0 && z == 0)
        {
            return 0;
        }
        var degrees = Math.Atan2(x, z) * (180 / Math.PI);
        if (degrees < 0)
        {
            degrees += 360;
        }
        return degrees >= 360 ? 0 : degrees;
    }
}
