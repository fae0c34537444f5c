namespace Velmora.Engine.Animation;

/// <summary>What a pose function sees: its animator (for the parameters) and where it is in its state.</summary>
public sealed class PoseContext
{
    public Animator Animator { get; internal set; } = null!;

    /// <summary>Seconds of state time since the state was entered (scaled by the state's speed).</summary>
    public float Time { get; internal set; }

    /// <summary>State time over the state's length: 0 to 1 in its first cycle, growing on in a loop.</summary>
    public float NormalizedTime { get; internal set; }

    /// <summary>Where a looping state is in its cycle, 0 to 1.</summary>
    public float Cycle => NormalizedTime - MathF.Floor(NormalizedTime);
}

/// <summary>
/// Writes the bones a state moves into the pose; bones it leaves alone keep what the layers below
/// gave them.
/// </summary>
public delegate void PoseFunction(PoseContext context, Pose pose);

/// <summary>
/// A named state of a layer: a pose function played over <see cref="Length"/> seconds, looping or
/// not. A state that does not loop can hand over to <see cref="Next"/> when it reaches
/// <see cref="ExitTime"/> (a normalised time).
/// </summary>
public sealed class AnimatorState(string name, PoseFunction? pose, float length = 1f, bool loop = true)
{
    public string Name { get; } = name;

    /// <summary>Null for a state that moves nothing (an empty state of an upper layer).</summary>
    public PoseFunction? Pose { get; } = pose;

    public float Length { get; } = length > 0 ? length : 1f;

    public bool Loop { get; } = loop;

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (a playback-speed parameter).</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>A rate worked out from the parameters, multiplying the speed (a gait's step rate).</summary>
    public Func<Animator, float>? SpeedFunction { get; set; }

    public string? Next { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float NextFadeSeconds { get; set; } = 0.2f;

    internal float RateFor(Animator animator)
    {
        var rate = Speed;
        if (SpeedParameter is { } p)
        {
            rate *= animator.GetFloat(p);
        }
        if (SpeedFunction is { } f)
        {
            rate *= f(animator);
        }
        return rate;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A change of state taken by the layer when its condition holds: from one named state (or from
/// any state when <see cref="From"/> is null), when the <see cref="Trigger"/> is set (and then
/// consumed) and <see cref="Condition"/> holds.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }

    public required string To { get; init; }

    public float DurationSeconds { get; init; } = 0.2f;

    public string? Trigger { get; init; }

    public Func<Animator, bool>? Condition { get; init; }

    /// <summary>
    /// When false and the layer is already in <see cref="To"/>, the state goes on undisturbed (its
    /// trigger is still used up, so it cannot fire later by surprise).
    /// </summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>Where a layer is: its current state and how far into it.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
}
