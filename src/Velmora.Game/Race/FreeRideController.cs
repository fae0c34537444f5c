using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Rules.Movement;

namespace Velmora.Game.Race;

/// <summary>
/// A horse and its rider ridden freely, outside any race: only their animation parameters are set
/// and the animation carries the horse. A pointer press starts the ride; the stick steers, F jumps
/// and B whips; between whips the rider plays a cycle of idle gestures. The two free-ride
/// controllers differ only in how they jump and in what they do with the whip prop.
/// </summary>
public abstract class FreeRideController<T> : Singleton<T> where T : FreeRideController<T>
{
    public const float BASE_SPEED = 5;
    public const float WEAK_WHIP_SPEED = 5.5f;
    public const float STRONG_WHIP_SPEED = 6;
    public const float WHIP_SECONDS = 2;
    public const float WHIP_COST = 0.1f;
    public const float IDLE_AFTER_WHIP_SECONDS = 0.8f;
    public const float IDLE_EVERY_SECONDS = 3;
    public const float CROSS_FADE_SECONDS = 0.2f;
    public const int RIDER_GESTURE_LAYER = 1;
    public const float WHIP_SPIN_DEGREES_PER_SECOND = 1000;

    public static readonly string[] IDLES = ["normalIdle", "rotateIdle", "savlahIdle"];

    protected const string StateParameter = "State";
    protected const string StateOnTrigger = "StateOn";
    protected const string JumpTimer = "Jump";
    protected const string EndJumpTimer = "EndJump";

    private const string StateOnTimer = "StateOn";
    private const string WhipEndTimer = "WhipEnd";
    private const string IdleTimer = "PlayRandomIdle";

    public VirtualJoystick? joystick;
    public Animator? horseAnimator;
    public Animator? riderAnimator;
    public Node? dustEffect;
    public Node? sandEffect;

    /// <summary>The energy bar the whip and the jump spend from; the scene's indicator when unset.</summary>
    public Indicator? indicator;

    /// <summary>The whip in the rider's hand, spun by the rotating idle.</summary>
    public Node? tashuurProp;

    public float speed = BASE_SPEED;
    public float currentEnergy = 1;
    public float currentObstacle = 1;
    public bool isStarted;
    public bool isJumping;

    /// <summary>The whip prop's spin about its right axis, degrees per second; 0 when still.</summary>
    public float tashuurSpin;

    /// <summary>Where the idle choices come from; a scene or a test may seed it.</summary>
    public Random random = new();

    private Vector2 _lastDirection;
    private int _lastIdle = -1;

    /// <summary>The idle gesture played last, if any.</summary>
    public string? CurrentIdle => _lastIdle >= 0 ? IDLES[_lastIdle] : null;

    protected Indicator? Bar => indicator ?? Indicator.InstanceOrNull;

    /// <summary>Seconds from the F key to the jump.</summary>
    protected abstract float JumpKeyDelay { get; }

    /// <summary>Whether an obstacle contact lowers the obstacle factor.</summary>
    protected abstract bool ObstaclesSlow { get; }

    public abstract void Jump();

    /// <summary>The movement energy factor from a bar level, as the race's ghost computes it.</summary>
    public void SetEnergy(float energy) => currentEnergy = (float)MovementRules.EnergyFactor(energy, currentObstacle);

    /// <summary>The horse's trigger touched something on <paramref name="layer"/>.</summary>
    public void OnObstacleTrigger(int layer)
    {
        if (!ObstaclesSlow || layer != SimpleMovement.OBSTACLE_LAYER)
        {
            return;
        }
        currentObstacle = 0.8f;
        Schedule("RemoveObstacle", MovementRules.OBSTACLE_SECONDS, () => currentObstacle = 1);
    }

    public void StartMove()
    {
        if (isStarted)
        {
            return;
        }
        isStarted = true;
        ForBoth(a => a.SetInteger(StateParameter, 1));
        Schedule(StateOnTimer, 0.1, () => ForBoth(a => a.SetTrigger(StateOnTrigger)));
        dustEffect?.SetActive(true);
        sandEffect?.SetActive(true);
        Log.Write("Start move");
    }

    public void BoostSpeed()
    {
        riderAnimator?.CrossFade("tashuur", CROSS_FADE_SECONDS, RIDER_GESTURE_LAYER);
        speed = currentEnergy < MovementRules.STRONG_BOOST_MIN_FACTOR ? WEAK_WHIP_SPEED : STRONG_WHIP_SPEED;
        tashuurSpin = 0;
        Schedule(WhipEndTimer, WHIP_SECONDS, () => speed = BASE_SPEED);
        Bar?.UseEnergy(WHIP_COST);
        // The gesture ends with the next idle; the cycle starts over from it.
        ScheduleRepeating(IdleTimer, IDLE_AFTER_WHIP_SECONDS, IDLE_EVERY_SECONDS, PlayRandomIdle);
    }

    /// <summary>One of the three idles, never the same twice in a row.</summary>
    public void PlayRandomIdle()
    {
        var next = random.Next(IDLES.Length);
        if (next == _lastIdle)
        {
            next = (next + 1) % IDLES.Length;
        }
        _lastIdle = next;
        tashuurSpin = IDLES[next] == "rotateIdle"
            ? (random.Next(2) == 0 ? -WHIP_SPIN_DEGREES_PER_SECOND : WHIP_SPIN_DEGREES_PER_SECOND)
            : 0;
        riderAnimator?.CrossFade(IDLES[next], CROSS_FADE_SECONDS, RIDER_GESTURE_LAYER);
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (!isStarted && input.PointerPressed)
        {
            StartMove();
        }
        if (isStarted)
        {
            Drive();
        }
        if (input.WasPressed(Key.F))
        {
            if (JumpKeyDelay > 0)
            {
                Schedule(JumpTimer, JumpKeyDelay, Jump);
            }
            else
            {
                Jump();
            }
        }
        if (input.WasPressed(Key.B))
        {
            BoostSpeed();
        }
        if (tashuurSpin != 0 && tashuurProp is { IsDestroyed: false } prop)
        {
            var turn = tashuurSpin * (float)Host.Time.DeltaTime * (MathF.PI / 180);
            prop.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn);
        }
    }

    private void Drive()
    {
        var d = joystick is { IsDestroyed: false } stick ? stick.Direction : Vector2.Zero;
        // A released stick keeps the horse going the way it went.
        if (d.LengthSquared() >= 1e-10f)
        {
            _lastDirection = d;
        }
        var gain = speed * currentEnergy;
        ForBoth(a =>
        {
            a.SetFloat("Vertical", _lastDirection.Y * gain);
            a.SetFloat("Horizontal", _lastDirection.X * gain);
        });
    }

    protected void ForBoth(Action<Animator> set)
    {
        if (horseAnimator is not null)
        {
            set(horseAnimator);
        }
        if (riderAnimator is not null)
        {
            set(riderAnimator);
        }
    }
}
