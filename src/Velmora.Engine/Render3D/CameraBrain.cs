namespace Velmora.Engine.Render3D;

/// <summary>
/// Shows the live virtual camera. When the live camera changes, the view moves from where it was
/// to the new camera over <see cref="DefaultBlendTime"/> seconds of scaled time (0 cuts at once);
/// a change during a blend starts a new blend from the view as it is.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _live;
    private CameraPose _blendFrom;
    private float _blendDuration;
    private float _blendElapsed;
    private bool _hasPose;

    public float DefaultBlendTime { get; set; } = 2f;

    /// <summary>The pose to draw from, as of this frame's LateUpdate.</summary>
    public CameraPose Pose { get; private set; } = new(new(0, 2, -10), System.Numerics.Quaternion.Identity, 50);

    public VirtualCamera? ActiveCamera => _live;

    public bool IsBlending => _live is not null && _blendElapsed < _blendDuration;

    protected internal override void OnEnable() => RenderWorld.Of(Host).Brains.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Brains.Remove(this);

    protected internal override void LateUpdate() => Tick(Time.DeltaTime);

    /// <summary>Chooses the live camera and moves the view on by <paramref name="deltaTime"/>.</summary>
    public void Tick(float deltaTime)
    {
        var next = ChooseLive();
        if (next is null)
        {
            _live = null;
            return;
        }
        if (!ReferenceEquals(next, _live))
        {
            var first = !_hasPose;
            _live = next;
            _blendFrom = Pose;
            _blendElapsed = 0;
            _blendDuration = first ? 0 : DefaultBlendTime;
            // The new camera starts from its target, not from wherever it last stood.
            next.UpdateState(0);
        }
        else
        {
            _blendElapsed += deltaTime;
        }
        var target = next.UpdateState(deltaTime);
        if (_blendElapsed >= _blendDuration - 1e-4f || _blendDuration <= 0)
        {
            Pose = target;
        }
        else
        {
            var t = _blendElapsed / _blendDuration;
            t = t * t * (3f - (2f * t));
            Pose = CameraPose.Lerp(_blendFrom, target, t);
        }
        _hasPose = true;
    }

    private VirtualCamera? ChooseLive()
    {
        VirtualCamera? best = null;
        foreach (var cam in RenderWorld.Of(Host).Cameras)
        {
            if (best is null || cam.Priority > best.Priority || (cam.Priority == best.Priority && cam.ActivationStamp > best.ActivationStamp))
            {
                best = cam;
            }
        }
        return best;
    }
}
