using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Makes its node's colliders (and those of its children) a moving body. There is no solver: a
/// kinematic body goes exactly where it is put (<see cref="MovePosition"/> or its transform), and a
/// body that is not kinematic drifts with its velocities, without gravity. Solid contacts are
/// reported, never pushed apart; answering them is the game's business.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3? _pendingPosition;
    private Quaternion? _pendingRotation;

    public bool IsKinematic { get; set; }

    /// <summary>World units per second, applied at each step to a body that is not kinematic.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about a world axis (the vector's direction), as <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity { get; set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Puts the body at a world position at this frame's step, before contacts are found.</summary>
    public void MovePosition(Vector3 position)
    {
        // A body that takes no part in the steps would keep the move until it is switched on
        // again, long after; it goes there at once instead.
        if (IsActiveAndEnabled)
        {
            _pendingPosition = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    /// <summary>Turns the body to a world rotation at this frame's step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (IsActiveAndEnabled)
        {
            _pendingRotation = rotation;
        }
        else
        {
            Transform.Rotation = Quaternion.Normalize(rotation);
        }
    }

    internal void Advance(float deltaSeconds)
    {
        if (_pendingPosition is { } p)
        {
            Transform.Position = p;
            _pendingPosition = null;
        }
        if (_pendingRotation is { } q)
        {
            Transform.Rotation = Quaternion.Normalize(q);
            _pendingRotation = null;
        }
        if (IsKinematic || deltaSeconds <= 0)
        {
            return;
        }
        if (Velocity != Vector3.Zero)
        {
            Transform.Position += Velocity * deltaSeconds;
        }
        var spin = AngularVelocity.Length();
        if (spin > 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(AngularVelocity / spin, spin * deltaSeconds);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
        }
    }

    protected internal override void OnEnable() => Host.Physics.Add(this);

    // A move still waiting when the body is switched off is made now, as if it had been asked for after.
    protected internal override void OnDisable()
    {
        if (_pendingPosition is { } p && !Node.IsDestroyed)
        {
            Transform.Position = p;
        }
        if (_pendingRotation is { } q && !Node.IsDestroyed)
        {
            Transform.Rotation = Quaternion.Normalize(q);
        }
        _pendingPosition = null;
        _pendingRotation = null;
        Host.Physics.Remove(this);
    }
}
