using static Velmora.Rules.Movement.MovementRules;

namespace Velmora.Rules.Movement;

/// <summary>
/// One racer's movement: the player's ghost on the client, a bot on the server. It is stepped at
/// <see cref="MovementRules.FIXED_STEP"/> only, and every timer (boost, obstacle, jump, trailing
/// bar) counts whole steps, so the same inputs on the same steps give the same states on every
/// machine. Physics contacts, animation and camera are the caller's; they read the flags here.
/// </summary>
public sealed class SimpleMovement
{
    private readonly FixedStepper _stepper = new();
    private readonly double _speedMultiplier;

    private bool _whipPending;
    private bool _jumpPending;
    private long _boostEndsAt;
    private long _obstacleEndsAt;
    private long _jumpEndsAt;
    private long _trailingEndsAt;

    /// <param name="bar">The bar's level at creation (a full bar in a race; a lesson may start lower).</param>
    public SimpleMovement(double x = 0, double z = 0, double bar = ENERGY_TOTAL, double speedMultiplier = SPEED_MULTIPLIER)
    {
        if (!double.IsFinite(speedMultiplier) || speedMultiplier < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(speedMultiplier), speedMultiplier, "A speed multiplier is a finite, non-negative number.");
        }
        if (!double.IsFinite(x) || !double.IsFinite(z) || double.IsNaN(bar))
        {
            throw new ArgumentException("The start position and bar must be numbers.");
        }
        X = Math.Clamp(x, -MAX_X, MAX_X);
        Z = z;
        Bar = Math.Clamp(bar, ENERGY_FLOOR, ENERGY_TOTAL);
        TrailingFill = BarFill;
        EnergyFactor = MovementRules.EnergyFactor(Bar, ObstacleFactor);
        _speedMultiplier = speedMultiplier;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long Tick { get; private set; }

    public double X { get; private set; }
    public double Z { get; private set; }

    /// <summary>The heading, unnormalised: x from the joystick, z in 0.1..1. Zero until the start.</summary>
    public double DirectionX { get; private set; }
    public double DirectionZ { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>10, or 11 or 13 while a boost lasts.</summary>
    public double Speed { get; private set; } = BASE_SPEED;

    public bool IsBoosting { get; private set; }
    public bool IsJumping { get; private set; }

    /// <summary>The energy bar's level; below zero for one step after a spend from a low bar.</summary>
    public double Bar { get; private set; }

    /// <summary>The bar's fill as the HUD shows it, 0..1.</summary>
    public double BarFill => Math.Clamp(Bar / ENERGY_TOTAL, 0, 1);

    /// <summary>The trailing bar's fill: the level before the last spend, for 3 s after it.</summary>
    public double TrailingFill { get; private set; }

    public double ObstacleFactor { get; private set; } = 1;
    public bool IsObstacleSlowed { get; private set; }

    /// <summary>The factor the speed is scaled by, from the bar and the obstacle factor.</summary>
    public double EnergyFactor { get; private set; }

    /// <summary>The published speed: energy factor × speed × 0.5.</summary>
    public double PublishedSpeed => EnergyFactor * Speed * PUBLISHED_SPEED_SCALE;

    public double HeadingDegrees => MovementRules.HeadingDegrees(DirectionX, DirectionZ);

    public MovementSnapshot Snapshot => new(X, Z, PublishedSpeed, HeadingDegrees);

    public void StartRace()
    {
        IsStarted = true;
        DirectionX = 0;
        DirectionZ = 1;
    }

    /// <summary>The ghost stays where it is; the bar goes on refilling.</summary>
    public void StopRace() => IsStarted = false;

    /// <summary>
    /// Runs the fixed steps that <paramref name="frameSeconds"/> completes, all with the joystick
    /// of <paramref name="input"/>. A button press is taken at the first step that runs; a press in
    /// a frame too short for a step waits for the next step rather than being lost.
    /// </summary>
    public MovementFrame Advance(double frameSeconds, MovementInput input)
    {
        _whipPending |= input.Whip;
        _jumpPending |= input.Jump;
        var steps = _stepper.Accumulate(frameSeconds);
        bool whipped = false, jumped = false;
        for (var i = 0; i < steps; i++)
        {
            var (w, j) = Step(input with { Whip = _whipPending, Jump = _jumpPending });
            _whipPending = _jumpPending = false;
            whipped |= w;
            jumped |= j;
        }
        return new MovementFrame(steps, whipped, jumped);
    }

    /// <summary>
    /// One fixed step: timers that are due end, the bar refills and gives the energy factor, the
    /// buttons act, then the racer moves. Returns whether a whip and a jump were accepted.
    /// </summary>
    public (bool Whipped, bool Jumped) Step(MovementInput input)
    {
        Tick++;
        EndDueTimers();

        Bar = Math.Clamp(Bar + ENERGY_REFILL_PER_SECOND * FIXED_STEP, ENERGY_FLOOR, ENERGY_TOTAL);
        if (Tick >= _trailingEndsAt)
        {
            TrailingFill = BarFill;
        }
        EnergyFactor = MovementRules.EnergyFactor(Bar, ObstacleFactor);

        var whipped = input.Whip && TryWhip();
        var jumped = input.Jump && TryJump();

        if (IsStarted)
        {
            Steer(input.SteerX, input.SteerY);
            Move();
        }
        return (whipped, jumped);
    }

    /// <summary>
    /// An obstacle touched (by the visible horse's trigger when it is not jumping, or by the
    /// ghost): the obstacle factor drops by 0.2, not below 0.4, until 1 s after the last hit. It
    /// reaches the speed at the next step.
    /// </summary>
    public void OnObstacleEnter()
    {
        IsObstacleSlowed = true;
        ObstacleFactor = Math.Clamp(ObstacleFactor - OBSTACLE_PENALTY, OBSTACLE_FACTOR_MIN, 1);
        _obstacleEndsAt = Tick + StepsIn(OBSTACLE_SECONDS);
    }

    /// <summary>Ends an obstacle slow-down now rather than at its timer.</summary>
    public void RemoveObstacle()
    {
        IsObstacleSlowed = false;
        ObstacleFactor = 1;
    }

    /// <summary>The ghost itself ran into an obstacle: it is set back by two headings, then slowed.</summary>
    public void OnGhostCollision()
    {
        X = Math.Clamp(X - OBSTACLE_PUSH_BACK * DirectionX, -MAX_X, MAX_X);
        Z -= OBSTACLE_PUSH_BACK * DirectionZ;
        OnObstacleEnter();
    }

    private void EndDueTimers()
    {
        if (IsBoosting && Tick >= _boostEndsAt)
        {
            IsBoosting = false;
            Speed = BASE_SPEED;
        }
        if (IsObstacleSlowed && Tick >= _obstacleEndsAt)
        {
            IsObstacleSlowed = false;
            ObstacleFactor = 1;
        }
        if (IsJumping && Tick >= _jumpEndsAt)
        {
            IsJumping = false;
        }
    }

    private bool TryWhip()
    {
        if (IsBoosting)
        {
            return false;
        }
        IsBoosting = true;
        Speed = EnergyFactor < STRONG_BOOST_MIN_FACTOR ? WEAK_BOOST_SPEED : STRONG_BOOST_SPEED;
        _boostEndsAt = Tick + StepsIn(BOOST_SECONDS);
        Spend(WHIP_COST);
        return true;
    }

    private bool TryJump()
    {
        if (IsJumping)
        {
            return false;
        }
        IsJumping = true;
        _jumpEndsAt = Tick + Math.Max(1, StepsIn(JumpSeconds(PublishedSpeed)));
        Spend(JUMP_COST);
        return true;
    }

    // No lower bound here: the next step's refill lifts the bar back to its floor.
    private void Spend(double amount)
    {
        TrailingFill = BarFill;
        Bar -= amount;
        _trailingEndsAt = Tick + StepsIn(TRAILING_BAR_SECONDS);
    }

    // A released (or unreadable) joystick keeps the last heading; the horse never turns back.
    private void Steer(double jx, double jy)
    {
        if (!double.IsFinite(jx) || !double.IsFinite(jy) || jx * jx + jy * jy < 1e-10)
        {
            return;
        }
        DirectionX = Math.Clamp(jx, -1, 1);
        DirectionZ = Math.Clamp(jy, MIN_FORWARD_STEER, 1);
    }

    private void Move()
    {
        var length = Math.Sqrt(DirectionX * DirectionX + DirectionZ * DirectionZ);
        if (length == 0)
        {
            return;
        }
        var step = _speedMultiplier * EnergyFactor * Speed * FIXED_STEP;
        X = Math.Clamp(X + DirectionX / length * step, -MAX_X, MAX_X);
        Z += DirectionZ / length * step;
    }
}
