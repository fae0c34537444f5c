using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>
/// A scripted rider for scenes that show a race without a player (demonstrations, captures): once
/// started it moves its node straight towards <see cref="target"/> and stops there.
/// </summary>
public sealed class TestMovementControl : Behaviour
{
    public Transform? target;

    public float speed = 40;

    public bool IsMoving { get; private set; }

    public void StartMove() => IsMoving = true;

    public void StopMove() => IsMoving = false;

    protected override void Update()
    {
        if (!IsMoving || target is not { } to || to.Node.IsDestroyed)
        {
            return;
        }
        var from = Transform.Position;
        var left = to.Position - from;
        var step = speed * (float)Host.Time.DeltaTime;
        Transform.Position = left.Length() <= step ? to.Position : from + (Vector3.Normalize(left) * step);
    }
}
