using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Rules.Movement;
using Model = Velmora.Rules.Movement.SimpleMovement;

namespace Velmora.Game.Race;

/// <summary>
/// The player's ghost in a race: steered by the joystick, sped by the whip, slowed by obstacles.
/// The rules themselves live in the shared movement model, stepped at its fixed step, so the
/// ghost covers the same path at any frame rate and rides exactly as the server's bots do; this
/// component only feeds it the controls and hands its results to the scene (ghost position, the
/// visible horse's whip and jump, the race channel's events).
/// </summary>
public sealed class SimpleMovement : Singleton<SimpleMovement>, IGhostMovement
{
    /// <summary>The physics layer of obstacles.</summary>
    public const int OBSTACLE_LAYER = 8;

    public const int TARGET_FRAME_RATE = 60;

    public static readonly float[] SPEED_AGE = [.. MovementRules.SpeedByAge.Select(s => (float)s)];

    public VirtualJoystick? joystick;
    public TestMovementControl? testMovementControl;
    public HorseRender? horseRender;

    public float speedMultiplier = (float)MovementRules.SPEED_MULTIPLIER;

    /// <summary>The ghost's forward lead over the visible local horse, read by the rivals' ghost markers.</summary>
    public float currentOffsetZ;

    public float currentSpeed;

    /// <summary>The last joystick reading.</summary>
    public Vector2 joyDirection;

    private Indicator? _indicator;
    private Model? _model;
    private bool _whipPressed;
    private bool _jumpPressed;
    private bool _scripted;

    /// <summary>The movement model; made at the ghost's position when first needed.</summary>
    public Model Model => _model ??= NewModel(MovementRules.ENERGY_TOTAL);

    public bool isStarted => Model.IsStarted || _scripted;

    public bool isBoosting => Model.IsBoosting;

    public bool isObstacleEnter => Model.IsObstacleSlowed;

    /// <summary>10, or 11 or 13 while a whip boost lasts.</summary>
    public float speed => (float)Model.Speed;

    /// <summary>The movement energy factor: bar and obstacle together.</summary>
    public float currentEnergy => (float)Model.EnergyFactor;

    public float currentObstacle => (float)Model.ObstacleFactor;

    /// <summary>The heading, unnormalised, y always 0.</summary>
    public Vector3 direction => new((float)Model.DirectionX, 0, (float)Model.DirectionZ);

    protected override void Awake() => Host.TargetFrameRate = TARGET_FRAME_RATE;

    /// <summary>
    /// Chooses the per-age multiplier. Races keep one multiplier for every age so that the ghost and
    /// the server's bots agree, so no race calls this; a race already under way keeps its multiplier.
    /// </summary>
    public void SetAge(int age)
    {
        speedMultiplier = SPEED_AGE[Math.Clamp(age, 0, SPEED_AGE.Length - 1)];
        if (_model is { IsStarted: false } m)
        {
            _model = NewModel(m.Bar);
        }
    }

    /// <summary>Rides <paramref name="model"/> from now on (a race set up at a chosen bar level).</summary>
    internal void UseModel(Model model)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        Transform.Position = new Vector3((float)model.X, Transform.Position.Y, (float)model.Z);
        _indicator?.Follow(model);
    }

    public void SetHorseRender(HorseRender horse, Indicator indicator)
    {
        horseRender = horse ?? throw new ArgumentNullException(nameof(horse));
        _indicator = indicator ?? throw new ArgumentNullException(nameof(indicator));
        horse.RegisterOnObstacleEnterAction(OnObstacleEnter);
        indicator.RegisterSetEnergyAction(SetEnergy);
        indicator.Follow(Model);
    }

    public void StartRace()
    {
        // The race places the ghost on its start marker after this component was made.
        var here = Transform.Position;
        if (Model.X != here.X || Model.Z != here.Z)
        {
            _model = NewModel(Model.Bar);
            _indicator?.Follow(_model);
        }
        if (testMovementControl is not null)
        {
            // Straight ahead as for the player, while the model itself stays put.
            Model.StartRace();
            Model.StopRace();
            _scripted = true;
            testMovementControl.StartMove();
            currentSpeed = (float)(MovementRules.BASE_SPEED * MovementRules.PUBLISHED_SPEED_SCALE);
            return;
        }
        Model.StartRace();
    }

    /// <summary>The ghost stays where it is; the bar goes on refilling.</summary>
    public void StopRace()
    {
        Model.StopRace();
        _scripted = false;
        testMovementControl?.StopMove();
    }

    /// <summary>The whip button. Taken at the next movement step; ignored while a boost lasts.</summary>
    public void BoostSpeed()
    {
        if (!Model.IsBoosting)
        {
            _whipPressed = true;
        }
    }

    /// <summary>The jump button; ignored while the visible horse is in the air.</summary>
    public void Jump()
    {
        if (horseRender is { isJumping: true } || Model.IsJumping)
        {
            return;
        }
        _jumpPressed = true;
    }

    /// <summary>
    /// The bar level from the indicator. The indicator shows the model's own bar, from which the
    /// model derives its factor at every step, so there is nothing left to take here.
    /// </summary>
    public void SetEnergy(float energy) => _ = energy;

    public float GetCurrentSpeed() => currentSpeed;

    public float GetY() => (float)Model.HeadingDegrees;

    /// <summary>The visible local horse's trigger met an obstacle while on the ground, or the ghost did.</summary>
    public void OnObstacleEnter() => Model.OnObstacleEnter();

    public void RemoveObstacle() => Model.RemoveObstacle();

    /// <summary>
    /// The ghost's collider touched something on <paramref name="layer"/>. An obstacle sets the
    /// ghost back by two headings and slows it; anything else is not the movement's business.
    /// </summary>
    public void OnGhostCollision(int layer)
    {
        if (layer != OBSTACLE_LAYER)
        {
            return;
        }
        Model.OnGhostCollision();
        PlaceGhost();
    }

    /// <summary>The ghost's body met something solid: an obstacle on its layer sets the ghost back.</summary>
    protected override void OnCollisionEnter(Engine.Physics.Collision collision) => OnGhostCollision(collision.Node.Layer);

    protected override void Update()
    {
        if (_scripted)
        {
            return;
        }
        var input = ReadJoystick();
        var frame = Model.Advance(Host.Time.DeltaTime, input with { Whip = _whipPressed, Jump = _jumpPressed });
        // A press waits inside the model for its first step, so it is handed over once.
        _whipPressed = _jumpPressed = false;

        if (Model.IsStarted)
        {
            PlaceGhost();
        }
        currentSpeed = (float)Model.PublishedSpeed;
        _indicator?.ShowModel();

        if (frame.Whipped)
        {
            horseRender?.BoostSpeed();
            ZudaUDP.InstanceOrNull?.SendTashuur();
        }
        if (frame.Jumped)
        {
            horseRender?.Jump(currentSpeed);
            ZudaUDP.InstanceOrNull?.SendJump();
        }
    }

    private MovementInput ReadJoystick()
    {
        var j = joystick is { IsDestroyed: false } stick ? stick.Direction : Vector2.Zero;
        joyDirection = j;
        return new MovementInput(j.X, j.Y);
    }

    private void PlaceGhost()
    {
        var y = Transform.Position.Y;
        Transform.Position = new Vector3((float)Model.X, y, (float)Model.Z);
        if (horseRender is { IsDestroyed: false } horse)
        {
            currentOffsetZ = horse.GetOffsetZ(Transform);
        }
    }

    private Model NewModel(double bar)
    {
        var here = Transform.Position;
        return new Model(here.X, here.Z, bar, speedMultiplier);
    }
}
