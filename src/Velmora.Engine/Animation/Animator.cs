namespace Velmora.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until a transition uses it or it is reset.</summary>
    Trigger,
}

/// <summary>
/// Plays named states on layers and poses bone nodes with them. Parameters (float, int, bool and
/// trigger) steer the transitions and the pose functions. Evaluated once a frame in LateUpdate,
/// after the game's Update has set the parameters; <see cref="Evaluate"/> runs it by hand.
/// Setting a parameter the animator does not have is logged once and otherwise ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Pose> _scratch = [];
    private Pose? _accumulated;
    private Pose? _layerPose;
    private PoseRig? _rig;

    public PoseRig? Rig
    {
        get => _rig;
        set
        {
            _rig = value;
            _accumulated = null;
            _layerPose = null;
            _scratch.Clear();
        }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    internal PoseContext Context { get; } = new();

    /// <summary>The pose of the last evaluation (rest when never evaluated).</summary>
    public Pose? CurrentPose => _accumulated;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, _layers.Count) { Weight = weight };
        _layers.Add(layer);
        return layer;
    }

    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        _parameters[name] = new Parameter(type) { Value = defaultValue };
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    public AnimatorParameterType? ParameterType(string name) => _parameters.TryGetValue(name, out var p) ? p.Type : null;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var p) ? p.Value : 0;

    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));

    public bool GetBool(string name) => GetFloat(name) != 0;

    public bool IsTriggerSet(string name) => _parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Value != 0;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            if (_reportedMissing.Add(name))
            {
                Log.Write("Animator has no parameter: " + name);
            }
            return;
        }
        // Ints and floats convert into each other as they would in a controller asset.
        if (p.Type != type && !(IsNumber(p.Type) && IsNumber(type)))
        {
            if (_reportedMissing.Add(name))
            {
                Log.Write("Animator parameter " + name + " is a " + p.Type + ", not a " + type);
            }
            return;
        }
        p.Value = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private static bool IsNumber(AnimatorParameterType t) => t is AnimatorParameterType.Float or AnimatorParameterType.Int;

    public bool HasState(string name, int layer = -1) => FindLayer(name, layer) is not null;

    /// <summary>Switches at once to a state (on <paramref name="layer"/>, or on the first layer that has it).</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0)
    {
        if (FindLayer(state, layer) is { } l)
        {
            l.Play(l.Require(state), normalizedTime);
        }
        else
        {
            Log.Write("Animator has no state: " + state);
        }
    }

    /// <summary>Fades from the current pose of the layer to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0)
    {
        if (FindLayer(state, layer) is not { } l)
        {
            Log.Write("Animator has no state: " + state);
            return;
        }
        EnsurePoses();
        // The fade samples the pose it leaves; a pose function may read its animator's parameters,
        // also when the fade comes before this animator's first frame.
        Context.Animator = this;
        l.CrossFade(l.Require(state), seconds, normalizedTime, this, PoseBelow(l.Index));
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0) => _layers[layer].Info;

    public bool IsInTransition(int layer = 0) => _layers[layer].IsInTransition;

    protected internal override void LateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds and poses the rig.</summary>
    public void Evaluate(float dt)
    {
        EnsurePoses();
        var acc = _accumulated!;
        var layerPose = _layerPose!;
        Context.Animator = this;
        acc.Reset();
        foreach (var layer in _layers)
        {
            layer.Advance(this, dt * Speed, acc);
            if (layer.Weight <= 0)
            {
                continue;
            }
            layer.Sample(this, acc, layerPose);
            acc.BlendTowards(layerPose, layer.Weight);
        }
        _rig?.Apply(acc);
    }

    // The pose of the layers below one, as of the last evaluation (a fair stand-in mid-frame).
    private Pose PoseBelow(int layer) => layer == 0 ? RestPose() : _accumulated!;

    private Pose RestPose()
    {
        var rest = Scratch(_layers.Count);
        rest.Reset();
        return rest;
    }

    internal Pose Scratch(int slot)
    {
        var n = _rig?.Count ?? 0;
        while (_scratch.Count <= slot)
        {
            _scratch.Add(new Pose(n));
        }
        return _scratch[slot];
    }

    private void EnsurePoses()
    {
        if (_accumulated is not null)
        {
            return;
        }
        var n = _rig?.Count ?? 0;
        _accumulated = new Pose(n);
        _layerPose = new Pose(n);
        // Every pose a frame may need is made now, with the first one: a fade interrupted in
        // the middle of a race must not allocate then.
        Scratch(_layers.Count);
        foreach (var layer in _layers)
        {
            layer.EnsureFrozen(n);
        }
    }

    private AnimatorLayer? FindLayer(string state, int layer)
    {
        if (layer >= 0)
        {
            return layer < _layers.Count && _layers[layer].HasState(state) ? _layers[layer] : null;
        }
        foreach (var l in _layers)
        {
            if (l.HasState(state))
            {
                return l;
            }
        }
        return null;
    }

    private sealed class Parameter(AnimatorParameterType type)
    {
        public AnimatorParameterType Type { get; } = type;

        public float Value { get; set; }
    }
}
