using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>
/// The free-ride controller of a horse shown beside the player's: it jumps at once on F, whenever
/// asked, and is back to running 1.1 s later; obstacles do not slow it. It and its whip mesh leave
/// their parents at creation, so the horse it rides is moved by its own animation alone.
/// </summary>
public sealed class OtherHorseMovement : FreeRideController<OtherHorseMovement>
{
    public const float JUMP_COST = 0.1f;
    public const float JUMP_SECONDS = 1.1f;

    /// <summary>The whip's mesh, detached with this controller.</summary>
    public Node? tashuurMesh;

    protected override float JumpKeyDelay => 0;

    protected override bool ObstaclesSlow => false;

    protected override void Start()
    {
        Detach(Node);
        if (tashuurMesh is { IsDestroyed: false } mesh)
        {
            Detach(mesh);
        }
    }

    public override void Jump()
    {
        isJumping = true;
        Log.Write("Jump");
        if (horseAnimator is { } horse)
        {
            horse.SetInteger(StateParameter, 2);
            horse.SetTrigger(StateOnTrigger);
        }
        Schedule(EndJumpTimer, JUMP_SECONDS, () =>
        {
            horseAnimator?.SetInteger(StateParameter, 1);
            horseAnimator?.SetTrigger(StateOnTrigger);
            isJumping = false;
        });
        Bar?.UseEnergy(JUMP_COST);
    }

    // Where it stood in the world stays where it stands.
    private static void Detach(Node node)
    {
        if (node.Parent is null)
        {
            return;
        }
        var (position, rotation) = (node.Transform.Position, node.Transform.Rotation);
        node.SetParent(null);
        node.Transform.Position = position;
        node.Transform.Rotation = rotation;
    }
}
