using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// One built horse: its bones, renderers, hair pieces, animator, effects and the seat for a rider.
/// The race's horse display dresses it through <see cref="SetHorseMaterial"/> and
/// <see cref="UpdateDelByAge"/>.
/// </summary>
public sealed class HorseModel : Behaviour
{
    /// <summary>Size per age class, foals smallest.</summary>
    public static readonly float[] HORSE_SCALE = [0.9f, 0.95f, 0.97f, 1f, 1f, 1f];

    /// <summary>The age class drawn with the stallion's mane and forelock.</summary>
    public const int StallionAge = 4;

    public Node model = null!;
    public Node[] bones = [];
    public Skeleton skeleton = null!;
    public Animator animator = null!;
    /// <summary>The body, wearing its saddle, cloth and bridle.</summary>
    public MeshRenderer bodyMeshRenderer = null!;

    /// <summary>Mane and tail meshes: they all wear the coat's hair material.</summary>
    public List<MeshRenderer> hairRenderers = [];
    public MeshRenderer boolttoiUsRender = null!;
    public Node normalDel = null!;
    public Node azargaDel = null!;
    public Node huhul = null!;
    public Node shadow = null!;

    /// <summary>Where a rider is put (a child of the body bone, so it rides every bounce).</summary>
    public Node saddle = null!;

    public ParticleEmitter sand = null!;
    public ParticleEmitter dust = null!;

    public HorseZus? Zus { get; private set; }

    public int Age { get; private set; }

    public static float ScaleFor(int age) => HORSE_SCALE[Math.Clamp(age, 0, HORSE_SCALE.Length - 1)];

    /// <summary>Dresses the horse: coat, mane by age and size by age.</summary>
    public void Init(HorseZus zus, int age)
    {
        InitZusFromHorseZus(zus);
        UpdateDelByAge(age);
    }

    public void InitZusFromHorseZus(HorseZus zus)
    {
        Zus = zus;
        SetHorseMaterial(zus.horseMaterial, zus.hairMaterial);
    }

    /// <summary>The body takes the body material; every hair mesh and the tied hair take the hair material.</summary>
    public void SetHorseMaterial(Material body, Material hair)
    {
        bodyMeshRenderer.Material = body;
        foreach (var r in hairRenderers)
        {
            r.Material = hair;
        }
        boolttoiUsRender.Material = hair;
    }

    /// <summary>The stallion class shows the long mane and forelock; every other class the ordinary mane.</summary>
    public void UpdateDelByAge(int age)
    {
        Age = age;
        var stallion = age == StallionAge;
        azargaDel.SetActive(stallion);
        huhul.SetActive(stallion);
        normalDel.SetActive(!stallion);
        var s = ScaleFor(age);
        model.Transform.LocalScale = new System.Numerics.Vector3(s);
        shadow.Transform.LocalScale = new System.Numerics.Vector3(s);
    }

    public void StartFX()
    {
        sand.Play();
        dust.Play();
    }

    public void StopFX()
    {
        sand.Stop();
        dust.Stop();
    }
}
