using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>Builds a rider: bones, body, hats on the head, whip in the right hand, controllers.</summary>
public static class UnaachBuilder
{
    private static readonly Lazy<Mesh> s_body = new(() => UnaachMesh.Build(low: false));
    private static readonly Lazy<Mesh> s_bodyLow = new(() => UnaachMesh.Build(low: true));
    private static readonly Lazy<Mesh> s_bodyFar = new(() => UnaachMesh.Build(low: true, far: true));

    /// <summary>The rider's body with the whip, near and far versions.</summary>
    public static Mesh BodyMesh => s_body.Value;

    public static Mesh BodyMeshLow => s_bodyLow.Value;

    public static Mesh BodyMeshFar => s_bodyFar.Value;

    /// <summary>
    /// A rider under <paramref name="parent"/>: on a horse's saddle it rides (the default state);
    /// on the ground, play a standing idle.
    /// </summary>
    public static Unaach Build(Node? parent, int hatIndex = 0, int clothIndex = 0, string name = "Unaach")
    {
        var root = new Node(name, parent);
        var bones = new Node[UnaachBones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var p = UnaachBones.Parents[i];
            bones[i] = new Node(UnaachBones.Names[i], p < 0 ? root : bones[p]);
            bones[i].Transform.LocalPosition = UnaachBones.Joints[i] - (p < 0 ? System.Numerics.Vector3.Zero : UnaachBones.Joints[p]);
        }
        var hand = new Node("RightHand", bones[UnaachBones.ForearmRight]);
        hand.Transform.LocalPosition = UnaachBones.RightHand - UnaachBones.Joints[UnaachBones.ForearmRight];
        var (holder, whipBones, whipAnimator) = TashuurArt.Build(hand);
        // One skeleton for body and whip, so both are a single draw.
        var skeleton = new Skeleton(root, [.. bones, .. whipBones]);
        var unaach = root.AddComponent<Unaach>();
        unaach.bodyRenderer = new Node("Body", root).AddComponent<MeshRenderer>();
        unaach.bodyRenderer.Mesh = BodyMesh;
        unaach.bodyRenderer.LodMesh = BodyMeshLow;
        unaach.bodyRenderer.LodDistance = HorseBuilder.LodDistance;
        unaach.bodyRenderer.FarMesh = BodyMeshFar;
        unaach.bodyRenderer.FarDistance = HorseBuilder.FarDistance;
        unaach.bodyRenderer.Skeleton = skeleton;
        unaach.tashuurParentRotate = holder;
        unaach.whipRenderer = unaach.bodyRenderer;
        unaach.whipAnimator = whipAnimator;

        var hatRoot = new Node("Hats", root);
        for (var i = 0; i < UnaachHats.Meshes.Count; i++)
        {
            var hat = new Node("Hat" + i, hatRoot, active: false);
            var r = hat.AddComponent<MeshRenderer>();
            r.Mesh = UnaachHats.Meshes[i];
            r.LodMesh = UnaachHats.LowMeshes[i];
            r.LodDistance = HorseBuilder.LodDistance;
            r.FarMesh = UnaachHats.FarMeshes[i];
            r.FarDistance = HorseBuilder.FarDistance;
            r.Skeleton = skeleton;
            unaach.hats.Add(hat);
            unaach.hatRenderers.Add(r);
        }

        var animator = root.AddComponent<Animator>();
        UnaachAnimation.Setup(animator);
        animator.Rig = new PoseRig(bones);
        unaach.animator = animator;
        unaach.Init(hatIndex, clothIndex);
        return unaach;
    }

    /// <summary>A rider sat on a horse's saddle.</summary>
    public static Unaach Mount(HorseModel horse, int hatIndex, int clothIndex) =>
        Build(horse.saddle, hatIndex, clothIndex);
}
