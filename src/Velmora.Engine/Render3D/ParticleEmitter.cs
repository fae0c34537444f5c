using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// Puffs of dust, sand or smoke: particles born at the node while <see cref="Emitting"/>, moving
/// in world space, growing and fading over their life, drawn as soft camera-facing discs with
/// <see cref="Material"/>. Simulated in Update, so headless hosts run them too.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private float _spawnDebt;
    private Random _random = new(1);
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    public Material? Material { get; set; }

    public bool Emitting { get; set; } = true;

    public int MaxParticles { get; set; } = 48;

    /// <summary>Particles a second.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles per metre the emitter moves (dust kicked up by a moving horse).</summary>
    public float RatePerMetre { get; set; }

    public float Lifetime { get; set; } = 1.2f;

    public float LifetimeJitter { get; set; } = 0.3f;

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 1.2f;

    public Color StartColor { get; set; } = new(0.8f, 0.72f, 0.58f, 0.5f);

    public Color EndColor { get; set; } = new(0.8f, 0.72f, 0.58f, 0f);

    /// <summary>Starting velocity in the node's space, picked between the two corners.</summary>
    public Vector3 VelocityMin { get; set; } = new(-0.5f, 0.3f, -0.5f);

    public Vector3 VelocityMax { get; set; } = new(0.5f, 1.2f, 0.5f);

    /// <summary>Spread of birth positions around the node, in its space.</summary>
    public Vector3 SpawnBox { get; set; } = new(0.3f, 0.05f, 0.3f);

    public float Gravity { get; set; } = -0.5f;

    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; } = 1.5f;

    public int ParticleCount => _count;

    public void Seed(int seed) => _random = new Random(seed);

    public void Play() => Emitting = true;

    /// <summary>Stops emitting; living particles fade out on their own.</summary>
    public void Stop() => Emitting = false;

    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        RenderWorld.Of(Host).Emitters.Add(this);
        _hasLastPosition = false;
    }

    protected internal override void OnDisable() => RenderWorld.Of(Host).Emitters.Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);

    public void Simulate(float dt)
    {
        if (_particles.Length != MaxParticles)
        {
            Array.Resize(ref _particles, MaxParticles);
            _count = Math.Min(_count, MaxParticles);
        }
        var drag = MathF.Max(0, 1f - (Drag * dt));
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity * drag) + new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            i++;
        }

        var position = Transform.Position;
        var moved = _hasLastPosition ? Vector3.Distance(position, _lastPosition) : 0f;
        _lastPosition = position;
        _hasLastPosition = true;
        if (!Emitting || dt <= 0)
        {
            return;
        }
        _spawnDebt += (Rate * dt) + (RatePerMetre * moved);
        if (_spawnDebt < 1f)
        {
            return;
        }
        var world = Transform.LocalToWorld;
        while (_spawnDebt >= 1f)
        {
            _spawnDebt -= 1f;
            if (_count == _particles.Length)
            {
                _spawnDebt = 0;
                break;
            }
            var local = new Vector3(Jitter(SpawnBox.X), Jitter(SpawnBox.Y), Jitter(SpawnBox.Z));
            var velocity = new Vector3(Between(VelocityMin.X, VelocityMax.X), Between(VelocityMin.Y, VelocityMax.Y), Between(VelocityMin.Z, VelocityMax.Z));
            _particles[_count++] = new Particle
            {
                Position = Vector3.Transform(local, world),
                Velocity = Vector3.TransformNormal(velocity, world),
                Life = MathF.Max(0.05f, Lifetime + Jitter(LifetimeJitter)),
                SizeScale = 0.75f + (0.5f * (float)_random.NextDouble()),
            };
        }
    }

    private float Jitter(float half) => ((float)_random.NextDouble() * 2f - 1f) * half;

    private float Between(float a, float b) => a + ((b - a) * (float)_random.NextDouble());

    /// <summary>Writes one quad per living particle facing the camera; returns the quads written.</summary>
    internal int WriteBillboards(Span<MeshVertex> vertices, Vector3 right, Vector3 up)
    {
        var n = Math.Min(_count, vertices.Length / 4);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = (StartSize + ((EndSize - StartSize) * t)) * p.SizeScale * 0.5f;
            var color = MeshVertex.Pack(Color.Lerp(StartColor, EndColor, t));
            var r = right * size;
            var u = up * size;
            var normal = Vector3.Cross(up, right);
            var o = i * 4;
            vertices[o] = new MeshVertex(p.Position - r - u, normal, color, new Vector2(0, 0), 0);
            vertices[o + 1] = new MeshVertex(p.Position + r - u, normal, color, new Vector2(1, 0), 0);
            vertices[o + 2] = new MeshVertex(p.Position + r + u, normal, color, new Vector2(1, 1), 0);
            vertices[o + 3] = new MeshVertex(p.Position - r + u, normal, color, new Vector2(0, 1), 0);
        }
        return n;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float SizeScale;
    }
}
