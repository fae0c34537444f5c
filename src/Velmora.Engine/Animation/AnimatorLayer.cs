namespace Velmora.Engine.Animation;

/// <summary>
/// One layer of an <see cref="Animator"/>: named states, one of them current, transitions between
/// them, and a cross-fade in progress. Layers are applied in order, each over the pose of those
/// below it with its <see cref="Weight"/>.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = [];
    private AnimatorState? _current;
    private float _time;

    // The state faded from: still playing, or frozen into a pose when a fade was interrupted.
    private AnimatorState? _from;
    private float _fromTime;
    private bool _fromFrozen;
    private float _fadeElapsed;
    private float _fadeDuration;
    private Pose? _frozen;

    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    public float Weight { get; set; } = 1f;

    public AnimatorState? CurrentState => _current;

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public bool IsInTransition => (_from is not null || _fromFrozen) && _fadeElapsed < _fadeDuration;

    public AnimatorState AddState(AnimatorState state)
    {
        _states.Add(state.Name, state);
        _current ??= state;
        return state;
    }

    public AnimatorState AddState(string name, PoseFunction? pose, float length = 1f, bool loop = true) =>
        AddState(new AnimatorState(name, pose, length, loop));

    public void AddTransition(AnimatorTransition transition) => _transitions.Add(transition);

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>The state a layer starts in (the first added unless set).</summary>
    public void SetDefault(string name)
    {
        _current = Require(name);
        _time = 0;
    }

    public AnimatorStateInfo Info => _current is { } s
        ? new AnimatorStateInfo(s.Name, _time / s.Length, s.Length)
        : new AnimatorStateInfo("", 0, 0);

    internal AnimatorState Require(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException("no state '" + name + "' on layer " + Name);

    internal void Play(AnimatorState state, float normalizedTime)
    {
        _current = state;
        _time = normalizedTime * state.Length;
        _from = null;
        _fromFrozen = false;
        _fadeDuration = 0;
        _fadeElapsed = 0;
    }

    /// <summary>Makes the pose an interrupted fade freezes into, ahead of the first interruption.</summary>
    internal void EnsureFrozen(int boneCount)
    {
        if (_frozen is null || _frozen.BoneCount != boneCount)
        {
            _frozen = new Pose(boneCount);
        }
    }

    internal void CrossFade(AnimatorState state, float seconds, float normalizedTime, Animator animator, Pose below)
    {
        if (seconds <= 0 || _current is null)
        {
            Play(state, normalizedTime);
            return;
        }
        if (IsInTransition)
        {
            // Interrupted: fade on from the blend as it stands now.
            _frozen ??= new Pose(below.BoneCount);
            Sample(animator, below, _frozen);
            _fromFrozen = true;
            _from = null;
        }
        else
        {
            _from = _current;
            _fromTime = _time;
            _fromFrozen = false;
        }
        _current = state;
        _time = normalizedTime * state.Length;
        _fadeElapsed = 0;
        _fadeDuration = seconds;
    }

    /// <summary>Takes the first transition whose conditions hold, then moves time on.</summary>
    internal void Advance(Animator animator, float dt, Pose below)
    {
        foreach (var t in _transitions)
        {
            if (t.From is not null && t.From != _current?.Name)
            {
                continue;
            }
            if (t.Trigger is not null && !animator.IsTriggerSet(t.Trigger))
            {
                continue;
            }
            if (t.Condition is not null && !t.Condition(animator))
            {
                continue;
            }
            if (t.Trigger is not null)
            {
                animator.ResetTrigger(t.Trigger);
            }
            if (!t.CanTransitionToSelf && t.To == _current?.Name)
            {
                // Asked for the state it is already in: the trigger is used up, the state goes on.
                continue;
            }
            CrossFade(Require(t.To), t.DurationSeconds, 0, animator, below);
            break;
        }

        if (_current is null)
        {
            return;
        }
        _time += dt * _current.RateFor(animator);
        if (_from is not null)
        {
            _fromTime += dt * _from.RateFor(animator);
        }
        if (_fadeDuration > 0)
        {
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration - 1e-5f)
            {
                _from = null;
                _fromFrozen = false;
                _fadeDuration = 0;
                _fadeElapsed = 0;
            }
        }
        if (!_current.Loop)
        {
            var normalized = _time / _current.Length;
            if (_current.Next is { } next && normalized >= _current.ExitTime && !IsInTransition)
            {
                CrossFade(Require(next), _current.NextFadeSeconds, 0, animator, below);
            }
            else
            {
                _time = MathF.Min(_time, _current.Length);
            }
        }
    }

    /// <summary>Writes this layer's pose (over <paramref name="below"/>) into <paramref name="output"/>.</summary>
    internal void Sample(Animator animator, Pose below, Pose output)
    {
        output.CopyFrom(below);
        if (_current is null)
        {
            return;
        }
        Run(animator, _current, _time, output);
        if (!IsInTransition)
        {
            return;
        }
        var scratch = animator.Scratch(Index);
        if (_fromFrozen && _frozen is not null)
        {
            scratch.CopyFrom(_frozen);
        }
        else if (_from is not null)
        {
            scratch.CopyFrom(below);
            Run(animator, _from, _fromTime, scratch);
        }
        var t = _fadeElapsed / _fadeDuration;
        scratch.BlendTowards(output, t);
        output.CopyFrom(scratch);
    }

    private static void Run(Animator animator, AnimatorState state, float time, Pose pose)
    {
        if (state.Pose is null)
        {
            return;
        }
        var ctx = animator.Context;
        ctx.Time = time;
        ctx.NormalizedTime = time / state.Length;
        state.Pose(ctx, pose);
    }
}
