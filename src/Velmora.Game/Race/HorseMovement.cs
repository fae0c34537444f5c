using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Velmora.Game.Race;

/// <summary>
/// The free-ride controller of the player's own horse: a jump on F comes after a short wind-up,
/// cannot be started again mid-air, lifts the horse off its bottom collider for as long as the
/// jump lasts (shorter on more energy), and obstacles slow it for a second.
/// </summary>
public sealed class HorseMovement : FreeRideController<HorseMovement>
{
    public const float JUMP_KEY_DELAY = 0.2f;
    public const float JUMP_COST = 0.05f;
    public const float JUMP_SECONDS_AT_FULL_ENERGY = 0.5f;

    public static readonly Vector3 TASHUUR_ROTATION = new(-90, 0, -90);
    public static readonly Vector3 TASHUUR_HINGE_AXIS = new(1, 1, 1);

    /// <summary>The horse's collider against the ground, off while in the air.</summary>
    public Behaviour? bottomCollider;

    /// <summary>The rider's hand, where the whip prop hangs.</summary>
    public Transform? tashuurConnector;

    /// <summary>The axis the whip prop swings about on its hinge to the hand.</summary>
    public Vector3 hingeAxis = TASHUUR_HINGE_AXIS;

    protected override float JumpKeyDelay => JUMP_KEY_DELAY;

    protected override bool ObstaclesSlow => true;

    protected override void Start()
    {
        if (tashuurConnector is { } hand && tashuurProp is null)
        {
            // Hung from the hand so it follows the rider; the swing about the hinge is the physics'.
            var prop = new Node("TashuurProp", hand.Node);
            prop.Transform.Position = hand.Position;
            prop.Transform.Rotation = Pose.Euler(TASHUUR_ROTATION.X, TASHUUR_ROTATION.Y, TASHUUR_ROTATION.Z);
            tashuurProp = prop;
        }
    }

    public override void Jump()
    {
        if (isJumping)
        {
            return;
        }
        isJumping = true;
        Log.Write("Jump");
        var energy = Math.Max(currentEnergy, 0.01f);
        if (horseAnimator is { } horse)
        {
            horse.SetFloat("JumpSpeed", energy * 1.5f);
            horse.SetInteger(StateParameter, 2);
            horse.SetTrigger(StateOnTrigger);
        }
        if (bottomCollider is not null)
        {
            bottomCollider.Enabled = false;
        }
        Schedule(EndJumpTimer, JUMP_SECONDS_AT_FULL_ENERGY / energy, Land);
        Bar?.UseEnergy(JUMP_COST);
    }

    private void Land()
    {
        if (bottomCollider is not null)
        {
            bottomCollider.Enabled = true;
        }
        if (horseAnimator is { } horse)
        {
            horse.SetInteger(StateParameter, 1);
            horse.SetTrigger(StateOnTrigger);
        }
        isJumping = false;
    }
}
