using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Movement;

/// <summary>
/// What a bot presses, step by step: it whips when its bar is above a reserve, jumps
/// just before each obstacle, and wanders a little from side to side, drawn from a seeded random so
/// that a race replayed with the same seed is the same race. The bar refills far slower than whips
/// drain it, so a bot that whipped at every chance would soon ride on an empty bar, slower than
/// one that never whips; keeping a reserve spends only what comes back.
/// </summary>
public sealed class BotDriver
{
    /// <summary>Steps a chosen sideways drift is held before the next one is drawn.</summary>
    public const int STEER_HOLD_STEPS = 30;

    private readonly Random _random;
    private readonly double[] _obstacles;
    private readonly double _steerNoise;
    private readonly double _jumpLead;
    private readonly double _whipReserve;
    private double _drift;
    private long _steps;

    /// <param name="seed">The bot's random seed.</param>
    /// <param name="obstacleZs">The world z of each obstacle across the course.</param>
    /// <param name="steerNoise">The largest sideways drift, as a joystick x.</param>
    /// <param name="jumpLead">How far before an obstacle the bot jumps.</param>
    /// <param name="whipReserve">The bar level the bot keeps: it whips only at or above it.</param>
    public BotDriver(int seed, IEnumerable<double> obstacleZs, double steerNoise = 0.15, double jumpLead = 2, double whipReserve = 0.9)
    {
        ArgumentNullException.ThrowIfNull(obstacleZs);
        _random = new Random(seed);
        _obstacles = [.. obstacleZs.Where(double.IsFinite).Order()];
        _steerNoise = Math.Clamp(steerNoise, 0, 1);
        _jumpLead = Math.Max(0, jumpLead);
        _whipReserve = whipReserve;
    }

    /// <summary>The obstacles' z, in course order.</summary>
    public IReadOnlyList<double> Obstacles => _obstacles;

    /// <summary>The input for the next step of <paramref name="movement"/>.</summary>
    public MovementInput Decide(SimpleMovement movement)
    {
        ArgumentNullException.ThrowIfNull(movement);
        if (_steps++ % STEER_HOLD_STEPS == 0)
        {
            _drift = _steerNoise * (2 * _random.NextDouble() - 1);
        }
        // Pulled back towards the middle, harder the further out, so the drift never pins it to a side.
        var steerX = Math.Clamp(_drift - movement.X / MAX_X, -1, 1);
        var whip = !movement.IsBoosting && movement.Bar >= _whipReserve
            && movement.EnergyFactor >= STRONG_BOOST_MIN_FACTOR;
        var jump = !movement.IsJumping && ObstacleWithin(movement.Z, _jumpLead);
        return new MovementInput(steerX, 1, whip, jump);
    }

    private bool ObstacleWithin(double z, double lead)
    {
        foreach (var obstacle in _obstacles)
        {
            if (obstacle > z)
            {
                return obstacle - z <= lead;
            }
        }
        return false;
    }
}
