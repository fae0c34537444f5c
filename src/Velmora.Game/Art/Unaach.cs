using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The rider (jockey): body, hats (one shown), whip and animation controller. Dressed by
/// <see cref="Init"/> with a hat and an outfit; on foot it plays its standing idles.
/// </summary>
public sealed class Unaach : Behaviour
{
    // Settable so a test can fix the sequence of idle gestures.
    internal Random Random { get; set; } = new();

    public List<Node> hats = [];
    public List<MeshRenderer> hatRenderers = [];
    public MeshRenderer bodyRenderer = null!;
    /// <summary>Draws the whip; the whip is part of the body's mesh, so this is the body's renderer.</summary>
    public MeshRenderer whipRenderer = null!;
    public Animator animator = null!;
    public Animator whipAnimator = null!;

    /// <summary>The whip's holder, which spins when the whip is whirled.</summary>
    public Node tashuurParentRotate = null!;

    public int lastHatIndex;

    public int ClothIndex { get; private set; }

    public void Init(int hatIndex, int clothIndex)
    {
        ChangeCloth(clothIndex);
        ChangeHat(hatIndex);
    }

    /// <summary>Hides the hat shown so far and shows hat <paramref name="i"/> (wrapping round the hats).</summary>
    public void ChangeHat(int i)
    {
        if (hats.Count == 0)
        {
            return;
        }
        hats[Wrap(lastHatIndex, hats.Count)].SetActive(false);
        lastHatIndex = Wrap(i, hats.Count);
        hats[lastHatIndex].SetActive(true);
    }

    /// <summary>The body and every hat take outfit <paramref name="i"/> (modulo the outfits).</summary>
    public void ChangeCloth(int i)
    {
        ClothIndex = i;
        var material = ResourceControl.InstanceOrNull?.GetUnaachClothMaterial(i) ?? UnaachOutfits.Get(i);
        bodyRenderer.Material = material;
        foreach (var r in hatRenderers)
        {
            r.Material = material;
        }
    }

    public MeshRenderer GetHatRender() => hatRenderers[Wrap(lastHatIndex, hatRenderers.Count)];

    /// <summary>Fades to a random standing idle, then again after 3–5 s.</summary>
    public void PlayIdleAnims()
    {
        animator.CrossFade(UnaachAnimation.Idle(Random.Next(UnaachAnimation.IdleCount)), 0.2f);
        Schedule(nameof(PlayIdleAnims), 3 + (Random.NextDouble() * 2), PlayIdleAnims);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
