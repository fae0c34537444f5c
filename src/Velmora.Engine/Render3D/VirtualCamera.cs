using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// A view the <see cref="CameraBrain"/> can show. It is a candidate while active and enabled; the
/// brain shows the one of highest <see cref="Priority"/> (on a tie, the one switched on last).
/// Without a <see cref="Follow"/> target it stands at its node; with one it keeps
/// <see cref="FollowOffset"/> from it (turned with the target when <see cref="OffsetInTargetSpace"/>).
/// It looks at <see cref="LookAt"/> when set, otherwise along its node's forward (+Z).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private bool _hasState;
    private Vector3 _position;

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public Node? Follow { get; set; }

    public Vector3 FollowOffset { get; set; }

    public bool OffsetInTargetSpace { get; set; } = true;

    /// <summary>Seconds for the position to close most of the way to the follow point; 0 sticks to it.</summary>
    public float FollowDamping { get; set; }

    public Node? LookAt { get; set; }

    /// <summary>Added to the look-at target's position (in world space).</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Order of switching on, for ties in priority.</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The pose the camera had at its last update.</summary>
    public CameraPose State { get; private set; }

    protected internal override void OnEnable()
    {
        var world = RenderWorld.Of(Host);
        ActivationStamp = world.NextActivation();
        world.Cameras.Add(this);
        _hasState = false;
    }

    protected internal override void OnDisable() => RenderWorld.Of(Host).Cameras.Remove(this);

    /// <summary>Moves the camera on by a frame; the brain calls it for the camera it shows.</summary>
    public CameraPose UpdateState(float deltaTime)
    {
        var target = TargetPosition();
        if (!_hasState || FollowDamping <= 0 || Follow is null)
        {
            _position = target;
        }
        else
        {
            // Frame-rate independent exponential approach.
            var k = 1f - MathF.Exp(-deltaTime * 3f / FollowDamping);
            _position = Vector3.Lerp(_position, target, k);
        }
        _hasState = true;
        Quaternion rotation;
        if (LookAt is { IsDestroyed: false } look)
        {
            rotation = CameraPose.LookRotation(look.Transform.Position + LookAtOffset - _position);
        }
        else
        {
            rotation = Transform.Rotation;
        }
        State = new CameraPose(_position, rotation, FieldOfView);
        return State;
    }

    private Vector3 TargetPosition()
    {
        if (Follow is not { IsDestroyed: false } follow)
        {
            return Transform.Position;
        }
        var t = follow.Transform;
        return OffsetInTargetSpace
            ? t.Position + Vector3.Transform(FollowOffset, t.Rotation)
            : t.Position + FollowOffset;
    }
}
