using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>Builds a horse's nodes: model, bones, renderers, animator and effects.</summary>
public static class HorseBuilder
{
    private static readonly Lazy<Material> s_shadow = new(() => new Material("blob shadow") { Mode = MaterialMode.Unlit, Transparent = true });

    /// <summary>A horse under <paramref name="parent"/> wearing coat <paramref name="zus"/>, sized and maned for <paramref name="age"/>.</summary>
    public static HorseModel Build(Node? parent, HorseZus zus, int age, string name = "Horse", int seed = 0)
    {
        var root = new Node(name, parent);
        var model = new Node("Model", root);
        var bones = new Node[HorseBones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var p = HorseBones.Parents[i];
            bones[i] = new Node(HorseBones.Names[i], p < 0 ? model : bones[p]);
            bones[i].Transform.LocalPosition = HorseBones.Joints[i] - (p < 0 ? Vector3.Zero : HorseBones.Joints[p]);
        }
        var skeleton = new Skeleton(model, bones);

        var horse = root.AddComponent<HorseModel>();
        horse.model = model;
        horse.bones = bones;
        horse.skeleton = skeleton;
        horse.bodyMeshRenderer = Skinned("BodyMesh", model, HorseMeshes.Body, HorseMeshes.BodyLow, skeleton);
        horse.bodyMeshRenderer.FarMesh = HorseMeshes.BodyFar;

        var tail = Skinned("Tail", model, HorseMeshes.Tail, HorseMeshes.TailLow, skeleton);
        tail.FarMesh = HorseMeshes.TailFar;
        horse.normalDel = new Node("NormalDel", model);
        var mane = Skinned("Mane", horse.normalDel, HorseMeshes.Mane, HorseMeshes.ManeLow, skeleton);
        mane.FarMesh = HorseMeshes.ManeFar;
        horse.azargaDel = new Node("AzargaDel", model);
        var stallionMane = Skinned("Mane", horse.azargaDel, HorseMeshes.StallionMane, HorseMeshes.StallionManeLow, skeleton);
        horse.huhul = new Node("Huhul", model);
        var forelock = Skinned("Forelock", horse.huhul, HorseMeshes.Forelock, HorseMeshes.ForelockLow, skeleton);
        horse.hairRenderers = [tail, mane, stallionMane, forelock];
        horse.boolttoiUsRender = Skinned("BoolttoiUs", model, HorseMeshes.TiedHair, HorseMeshes.TiedHairLow, skeleton);

        horse.shadow = new Node("Shadow", root);
        var shadow = horse.shadow.AddComponent<MeshRenderer>();
        shadow.Mesh = HorseMeshes.Shadow;
        shadow.Material = s_shadow.Value;
        // Sixteen of one colour on the ground: one draw between them.
        shadow.Batched = true;

        horse.saddle = new Node("Saddle", bones[HorseBones.Body]);
        horse.saddle.Transform.LocalPosition = HorseBones.Saddle - HorseBones.Joints[HorseBones.Body];

        var animator = root.AddComponent<Animator>();
        HorseAnimation.Setup(animator);
        animator.Rig = new PoseRig(bones);
        horse.animator = animator;

        (horse.sand, horse.dust) = HorseDust.Attach(root, seed);
        horse.Init(zus, age);
        return horse;
    }

    /// <summary>Beyond this many metres a horse is drawn with its lighter meshes.</summary>
    public const float LodDistance = 14f;

    /// <summary>
    /// Beyond this many metres a horse or rider is a few dozen pixels tall, and the coarsest body,
    /// mane and tail (joints only, fewer strands) read the same as the lighter ones.
    /// </summary>
    public const float FarDistance = 20f;

    private static MeshRenderer Skinned(string name, Node parent, Mesh mesh, Mesh? low, Skeleton skeleton)
    {
        var r = new Node(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.LodMesh = low;
        r.LodDistance = LodDistance;
        r.FarDistance = FarDistance;
        r.Skeleton = skeleton;
        return r;
    }
}
