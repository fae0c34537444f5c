namespace Velmora.Engine.Render3D;

/// <summary>
/// Draws a mesh with a material while its node is active: carried rigidly by the node, or posed by
/// a <see cref="Skeleton"/> (several renderers may share one skeleton: a body and its hair).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// A lighter mesh drawn instead beyond <see cref="LodDistance"/> metres from the camera (for a
    /// posed mesh, measured to its skeleton's root, so all the parts of a figure change together).
    /// </summary>
    public Mesh? LodMesh { get; set; }

    /// <summary>Distance (at a 50° field of view; wider views switch sooner) from which <see cref="LodMesh"/> is drawn.</summary>
    public float LodDistance { get; set; } = 15f;

    /// <summary>A still coarser mesh for beyond <see cref="FarDistance"/>, where a figure is a few dozen pixels tall.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Distance (as <see cref="LodDistance"/>) from which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; } = 32f;

    /// <summary>When set, the mesh follows these bones instead of this node.</summary>
    public Skeleton? Skeleton { get; set; }

    /// <summary>The renderer frees the mesh's GPU copy when it is destroyed (meshes made for one scene).</summary>
    public bool OwnsMesh { get; set; }

    /// <summary>Never left out for being outside the view (huge backdrops whose bounds say little).</summary>
    public bool NeverCull { get; set; }

    /// <summary>
    /// Drawn in one draw with the other batched renderers of its material, its vertices carried
    /// into world space on the CPU each frame, and ahead of the other transparent meshes: for small
    /// transparent meshes of one colour on the ground (blob shadows), which blend alike in any
    /// order. A posed renderer is never batched.
    /// </summary>
    public bool Batched { get; set; }

    protected internal override void OnEnable() => RenderWorld.Of(Host).Renderers.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Renderers.Remove(this);

    protected internal override void OnDestroy()
    {
        if (OwnsMesh)
        {
            Mesh?.Dispose();
            LodMesh?.Dispose();
            FarMesh?.Dispose();
        }
    }
}
