using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Net;

/// <summary>
/// Replays a recorded path: walks its node through the point transforms in order, one leg per
/// consecutive pair, each leg lasting <see cref="interval"/> seconds, the same spacing at which
/// racer states are sent, so that a recording plays back at the speed it was made.
/// </summary>
public sealed class SmoothMovement : Behaviour
{
    public const float DefaultInterval = 0.06f;

    /// <summary>The recorded poses, in order.</summary>
    public List<Transform> points = [];

    /// <summary>Seconds per leg.</summary>
    public float interval = DefaultInterval;

    private Routine? _walk;

    /// <summary>True while a walk is under way.</summary>
    public bool IsMoving => _walk is { IsDone: false };

    protected override void Start() => StartMovement();

    /// <summary>Walks the path from its first point; a walk already under way is stopped first.</summary>
    public void StartMovement()
    {
        StopRoutine(_walk);
        _walk = StartRoutine(Walk());
    }

    private IEnumerator Walk()
    {
        var t = Transform;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var from = points[i];
            var into = points[i + 1];
            var elapsed = 0f;
            while (elapsed < interval)
            {
                var k = Math.Clamp(elapsed / interval, 0f, 1f);
                t.Position = Vector3.Lerp(from.Position, into.Position, k);
                t.Rotation = Quaternion.Slerp(from.Rotation, into.Rotation, k);
                elapsed += Time.DeltaTime;
                yield return Wait.Frame;
            }
        }
    }
}
