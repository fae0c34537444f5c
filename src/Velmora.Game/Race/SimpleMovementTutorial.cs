using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Settings;
using Velmora.Rules.Movement;
using Model = Velmora.Rules.Movement.SimpleMovement;

namespace Velmora.Game.Race;

/// <summary>
/// The tutorial's ghost: the race's own movement rules (same model, same fixed step), but nobody
/// to race against, so the ride begins with the player's first touch rather than a countdown, the
/// visible horse sits on the ghost itself, and nothing goes to a server.
/// </summary>
public sealed class SimpleMovementTutorial : Singleton<SimpleMovementTutorial>
{
    public const int OBSTACLE_LAYER = Race.SimpleMovement.OBSTACLE_LAYER;
    public const float TurnFactor = 0.125f;
    public const float PitchPerSpeed = 1f / 5f;

    public static readonly float[] SPEED_AGE = Race.SimpleMovement.SPEED_AGE;

    // Scene data.
    public VirtualJoystick? joystick;
    public Button? jumpButton;
    public Button? boostButton;
    public AudioSource? horseFootAudioSource;
    public HorseRender? horseRender;

    public float speedMultiplier = (float)MovementRules.SPEED_MULTIPLIER;
    public float currentSpeed;

    /// <summary>Input is taken; true from creation until the finish.</summary>
    public bool isStarted;

    /// <summary>The first touch has been made and the horse is riding.</summary>
    public bool isSoundPlaying;

    /// <summary>The visible horse's last rotation y component.</summary>
    public float lastY;

    /// <summary>The hoof sound's pitch as the gallop sets it (the mixer plays at one rate).</summary>
    public float footPitch = 1;

    private Indicator? _indicator;
    private Model? _model;
    private bool _whipPressed;
    private bool _jumpPressed;

    public Model Model => _model ??= NewModel();

    public bool isBoosting => Model.IsBoosting;

    public bool isObstacleEnter => Model.IsObstacleSlowed;

    public float speed => (float)Model.Speed;

    public float currentEnergy => (float)Model.EnergyFactor;

    public float currentObstacle => (float)Model.ObstacleFactor;

    public Vector3 direction => new((float)Model.DirectionX, 0, (float)Model.DirectionZ);

    protected override void Start()
    {
        _indicator = Indicator.InstanceOrNull;
        isStarted = true;
        if (horseRender is not null)
        {
            horseRender.RegisterOnObstacleEnterAction(OnObstacleEnter);
        }
        if (_indicator is not null)
        {
            _indicator.RegisterSetEnergyAction(SetEnergy);
            _indicator.Follow(Model);
        }
        jumpButton?.AddListener(Jump);
        boostButton?.AddListener(BoostSpeed);
    }

    /// <summary>Kept for the race's shape: the tutorial rides at one multiplier for every age, so nothing calls it.</summary>
    public void SetAge(int age)
    {
        speedMultiplier = SPEED_AGE[Math.Clamp(age, 0, SPEED_AGE.Length - 1)];
        if (_model is { IsStarted: false })
        {
            _model = NewModel();
            _indicator?.Follow(_model);
        }
    }

    /// <summary>Rides <paramref name="model"/> from now on (a ride set up part-way along the course).</summary>
    internal void UseModel(Model model)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        Transform.Position = new Vector3((float)model.X, Transform.Position.Y, (float)model.Z);
        _indicator?.Follow(model);
    }

    public void SetHorseRender(HorseRender horse)
    {
        horseRender = horse ?? throw new ArgumentNullException(nameof(horse));
        horse.RegisterOnObstacleEnterAction(OnObstacleEnter);
    }

    /// <summary>The ride proper: straight ahead from where the ghost stands.</summary>
    public void StartRace() => Model.StartRace();

    /// <summary>Past the finish: no more input, and the hooves fall silent.</summary>
    public void StopRace()
    {
        isStarted = false;
        Model.StopRace();
        horseFootAudioSource?.Stop();
    }

    public void BoostSpeed()
    {
        if (!Model.IsBoosting)
        {
            _whipPressed = true;
        }
    }

    /// <summary>The model ends a boost itself, three seconds after the whip; there is no timer here to stop.</summary>
    public void DisableBoostSpeed()
    {
    }

    public void Jump()
    {
        if (horseRender is { isJumping: true } || Model.IsJumping)
        {
            return;
        }
        _jumpPressed = true;
    }

    /// <summary>The HUD shows the model's own bar, from which the model takes its factor; nothing to copy back.</summary>
    public void SetEnergy(float energy) => _ = energy;

    public float GetCurrentSpeed() => currentSpeed;

    public float GetY() => (float)Model.HeadingDegrees;

    public void SetSpeed(float value) => footPitch = value * PitchPerSpeed;

    public void OnObstacleEnter() => Model.OnObstacleEnter();

    public void RemoveObstacle() => Model.RemoveObstacle();

    /// <summary>An obstacle the ghost runs into sets it back by two headings as well as slowing it.</summary>
    public void OnGhostCollision(int layer)
    {
        if (layer != OBSTACLE_LAYER)
        {
            return;
        }
        Model.OnGhostCollision();
        PlaceGhost();
    }

    protected override void OnCollisionEnter(Engine.Physics.Collision collision) => OnGhostCollision(collision.Node.Layer);

    protected override void Update()
    {
        if (!isStarted)
        {
            return;
        }
        if (!isSoundPlaying && Host.Input.PointerPressed)
        {
            BeginRide();
        }
        var stick = joystick is { IsDestroyed: false } j ? j.Direction : Vector2.Zero;
        var frame = Model.Advance(Host.Time.DeltaTime, new MovementInput(stick.X, stick.Y, _whipPressed, _jumpPressed));
        _whipPressed = _jumpPressed = false;
        if (Model.IsStarted)
        {
            PlaceGhost();
        }
        currentSpeed = (float)Model.PublishedSpeed;
        _indicator?.ShowModel();

        if (horseRender is { IsDestroyed: false } horse)
        {
            if (frame.Whipped)
            {
                horse.BoostSpeed();
            }
            if (frame.Jumped)
            {
                horse.Jump(currentSpeed);
            }
            // Nothing is in flight between ghost and horse here, so the horse rides on the ghost itself.
            var t = horse.Node.Transform;
            t.Position = Transform.Position;
            t.Rotation = Quaternion.Slerp(t.Rotation, Pose.Euler(0, GetY(), 0), TurnFactor);
            horse.SetSpeed(currentSpeed);
            lastY = t.Rotation.Y;
        }
        _indicator?.UpdatePosition(Transform.Position);
        SetSpeed(currentSpeed);
    }

    private void BeginRide()
    {
        horseRender?.StartMove();
        SoundManager.InstanceOrNull?.PlayBackGroundMusic();
        StartRace();
        if (horseFootAudioSource is not null)
        {
            horseFootAudioSource.Loop = true;
            horseFootAudioSource.Play();
        }
        isSoundPlaying = true;
    }

    private void PlaceGhost() => Transform.Position = new Vector3((float)Model.X, Transform.Position.Y, (float)Model.Z);

    private Model NewModel()
    {
        var here = Transform.Position;
        return new Model(here.X, here.Z, MovementRules.ENERGY_TOTAL, speedMultiplier);
    }
}
