using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Art.Audio;
using Velmora.Game.Settings;
using Velmora.Protocol.Records;

namespace Velmora.Game.Race;

/// <summary>
/// A horse tied at the hitching line: dressed in its coat and sized and maned by its age, stood a
/// little off its place so that the line does not look drilled, and left to idle on its own, with a
/// gesture and a sound now and then.
/// </summary>
public sealed class HorseInUyaa : Behaviour
{
    public const float MaxShift = 0.3f;
    public const float MaxDepthShift = 0.1f;
    public const float MaxTurnDegrees = 10f;

    /// <summary>Shortest and longest wait between gestures, whole seconds.</summary>
    public const int GestureMinSeconds = 5;
    public const int GestureMaxSeconds = 29;

    // Settable so a test can fix the offsets and the gestures.
    internal Random Random { get; set; } = new();

    public HorseModel horse = null!;

    /// <summary>The rope to the line, on the horse's bones; remade for each dressing.</summary>
    public MeshRenderer? tether;

    /// <summary>Where on the line the horse is tied (the knot, in the scene).</summary>
    public Vector3 knot;

    /// <summary>The horse's sounds; each gesture plays one of them (the shared bank's, once it is made, when none are given).</summary>
    public List<AudioClip> sounds = [];

    private bool _remembered;
    private Vector3 _position;
    private Quaternion _rotation;

    public Horse? Horse { get; private set; }

    /// <summary>The gesture played last ("Random" 13–16), 0 before the first.</summary>
    public int LastGesture { get; private set; }

    protected override void Awake() => Remember();

    protected override void Start()
    {
        horse.animator.Play(HorseAnimation.Locomotion, 0, (float)Random.NextDouble());
        Rest();
    }

    /// <summary>Dresses the horse as <paramref name="h"/>: coat, size and mane by age, and a fresh stance.</summary>
    public void Init(Horse h)
    {
        Remember();
        Horse = h;
        var zus = ResourceControl.InstanceOrNull?.GetHorseZus(h.Zus) ?? HorseCoats.Get(h.Zus);
        horse.Init(zus, h.Age);
        horse.SetHorseMaterial(zus.horseMaterial, zus.hairMaterialHigh);
        Transform.LocalPosition = _position + new Vector3(Range(MaxShift), 0, Range(MaxDepthShift));
        var turn = Range(MaxTurnDegrees) * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * _rotation;
        Tie();
    }

    // The first use keeps the place the scene gave, so every dressing starts from it again.
    private void Remember()
    {
        if (_remembered)
        {
            return;
        }
        _remembered = true;
        _position = Transform.LocalPosition;
        _rotation = Transform.LocalRotation;
    }

    private void Tie()
    {
        if (tether is null)
        {
            return;
        }
        var model = horse.model.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(model, out var toModel))
        {
            return;
        }
        // Bones are posed from the rest pose: the knot is written where it lies at rest.
        tether.Mesh?.Dispose();
        tether.Mesh = HorseTether.Build(Vector3.Transform(knot, toModel));
        tether.OwnsMesh = true;
    }

    private void Rest()
    {
        horse.animator.SetInteger("Random", 0);
        Schedule(nameof(Gesture), Random.Next(GestureMinSeconds, GestureMaxSeconds + 1), Gesture);
    }

    private void Gesture()
    {
        var g = HorseAnimation.Gestures[Random.Next(HorseAnimation.Gestures.Length)];
        LastGesture = g.Random;
        horse.animator.SetInteger("Random", g.Random);
        // The bank's clips exist from the start and fill in behind; only a run that plays sound has one.
        if (sounds.Count == 0 && SoundBank.SharedWanted)
        {
            sounds = [.. SoundBank.Shared.HorseSounds];
        }
        if (sounds.Count > 0)
        {
            SoundManager.InstanceOrNull?.PlayOneShot(sounds[Random.Next(sounds.Count)]);
        }
        horse.animator.SetTrigger("StateOn");
        Schedule(nameof(Rest), 1.0, Rest);
    }

    private float Range(float half) => ((float)Random.NextDouble() * 2f - 1f) * half;
}
