namespace Velmora.Rules.Movement;

/// <summary>
/// A server bot: a <see cref="SimpleMovement"/> driven by a <see cref="BotDriver"/>. With no
/// physics on the server, an obstacle is a line across the course: crossing one while not in the
/// air slows the bot exactly as an obstacle hit slows a player.
/// </summary>
public sealed class BotRacer
{
    private readonly FixedStepper _stepper = new();

    public BotRacer(SimpleMovement movement, BotDriver driver)
    {
        Movement = movement ?? throw new ArgumentNullException(nameof(movement));
        Driver = driver ?? throw new ArgumentNullException(nameof(driver));
    }

    public SimpleMovement Movement { get; }
    public BotDriver Driver { get; }

    /// <summary>Obstacles crossed on the ground so far.</summary>
    public int ObstaclesHit { get; private set; }

    /// <summary>Runs the fixed steps that <paramref name="frameSeconds"/> completes.</summary>
    public MovementFrame Advance(double frameSeconds)
    {
        var steps = _stepper.Accumulate(frameSeconds);
        bool whipped = false, jumped = false;
        for (var i = 0; i < steps; i++)
        {
            var (w, j) = Step();
            whipped |= w;
            jumped |= j;
        }
        return new MovementFrame(steps, whipped, jumped);
    }

    /// <summary>One fixed step.</summary>
    public (bool Whipped, bool Jumped) Step()
    {
        var before = Movement.Z;
        var result = Movement.Step(Driver.Decide(Movement));
        if (!Movement.IsJumping)
        {
            foreach (var obstacle in Driver.Obstacles)
            {
                if (obstacle > before && obstacle <= Movement.Z)
                {
                    ObstaclesHit++;
                    Movement.OnObstacleEnter();
                }
            }
        }
        return result;
    }
}
