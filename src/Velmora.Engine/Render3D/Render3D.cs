/*
 * Turns the contents of a host's RenderWorld into GPU draws. DrawScene picks a camera pose,
 * uploads view and atmosphere, then culls each renderer, chooses its detail level and routes it to
 * the opaque arrays, the batch or the sorted transparent list. The drawing helpers share static
 * caches of the last material and bones sent, so code that writes either by another route must
 * reset the matching cache. Since the queues, caches and row buffer are static too, calls must not
 * overlap, and they need the window's graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Render3D;

/// <summary>
/// Draws the 3D part of the active scenes. The window host calls it once a frame, inside the
/// frame's drawing and before the interface is drawn over it; the headless host never does.
/// A scene with no camera brain and no virtual camera draws nothing here.
/// Order: opaque meshes, the sky behind them, then transparent meshes far to near, then particles.
/// Opaque draws are grouped so that little changes between them: one-sided before two-sided, then
/// by material, then by skeleton, and bones are sent again only when they are not the last ones sent.
/// </summary>
public static class Render3D
{
    /// <summary>
    /// Both planes feed Perspective and raylib's clip planes alike. The far to near ratio, 12000
    /// here, sets how coarse depth becomes in the distance, so lowering the near plane costs
    /// precision.
    /// </summary>
    public const float NearPlane = 0.25f;
    public const float FarPlane = 3000f;

    /// <summary>
    /// At four vertices a quad this makes 16384 vertices, with 16383 as the highest index. The
    /// ushort indices would wrap beyond 16384 quads.
    /// </summary>
    private const int MaxParticleQuads = 4096;

    /// <summary>
    /// Runs parallel to s_transparentDepth: entry i of one belongs to entry i of the other, so both
    /// are added to, shifted and cleared together.
    /// </summary>
    private static readonly List<MeshRenderer> s_transparent = [];
    private static readonly List<float> s_transparentDepth = [];
    private static readonly MeshBatch s_batch = new();
    /// <summary>
    /// Bone b takes rows b * 3 to b * 3 + 2. A mesh without a skeleton uses only the slot of bone
    /// 0.
    /// </summary>
    private static readonly Vector4[] s_rows = new Vector4[Skeleton.MaxBones * 3];
    private static Mesh? s_particles;
    private static Material? s_lastMaterial;
    private static Skeleton? s_lastSkeleton;
    /// <summary>
    /// Means something only while s_rigidSent is true; the flag falls whenever other bones
    /// overwrite slot 0.
    /// </summary>
    private static Matrix4x4 s_lastRigid;
    private static bool s_rigidSent;
    /// <summary>
    /// The four arrays always have equal length. Sorting moves only the keys and the order; the
    /// order then holds indices into the renderer and mesh arrays, which stay where they were
    /// filled.
    /// </summary>
    private static MeshRenderer[] s_opaque = new MeshRenderer[256];
    private static Mesh[] s_opaqueMesh = new Mesh[256];
    private static ulong[] s_opaqueKey = new ulong[256];
    private static int[] s_opaqueOrder = new int[256];
    private static int s_opaqueCount;
    private static long s_frame;

    /// <summary>What the last drawn frame contained (for benchmarks and the viewer).</summary>
    public static FrameStats LastFrame { get; private set; }

    /// <summary>When set, told of every mesh drawn (benchmarks list what a frame is made of).</summary>
    public static Action<MeshRenderer, Mesh>? DrawnObserver { get; set; }

    public static void DrawScene(GameHost host)
    {
        var world = RenderWorld.Of(host);
        CameraPose pose;
        // A brain without an active camera does not count, so the view then falls to the enabled
        // camera with the highest priority.
        if (world.Brain is { } brain && brain.ActiveCamera is not null)
        {
            pose = brain.Pose;
        }
        else if (HighestCamera(world) is { } cam)
        {
            // A field of view of 0 or less cannot make a projection, so such a state is replaced
            // by one worked out on the spot.
            pose = cam.State.FieldOfView > 0 ? cam.State : cam.UpdateState(0);
        }
        else
        {
            // Clears the counts, so that readers do not take the previous frame's numbers for this
            // one.
            LastFrame = default;
            return;
        }

        // Flushes what raylib has queued so far. Left pending, it would be drawn later, under the
        // shader and depth state set below.
        Rlgl.DrawRenderBatchActive();
        GpuResources.EnsureReady();
        GpuResources.FreeReleased();
        s_frame++;
        // Other drawing may have changed the culling state since the last frame, and a material
        // may have been edited. Forgetting both caches makes the first draw send everything again.
        s_lastMaterial = null;
        ForgetBones();

        // A window reporting a size of 0 would otherwise give a zero or undefined aspect, and
        // Perspective divides by it.
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        var aspect = (float)width / height;
        var env = world.Environment;
        var forward = pose.Forward;
        var up = pose.Up;
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Position + forward, up);
        var projection = Perspective(pose.FieldOfView * MathF.PI / 180f, aspect, NearPlane, FarPlane);
        var viewProj = view * projection;
        // The right and up vectors of the picture itself: up is rebuilt square to forward, since
        // the pose's up need not be. Looking along -Z with Y up gives (1, 0, 0) and (0, 1, 0). The
        // sky and the particle quads use both.
        var screenRight = Vector3.Normalize(Vector3.Cross(forward, up));
        var screenUp = Vector3.Cross(screenRight, forward);

        // Dividing by 360 rather than 180 halves the angle: a view of 60 degrees gives tan 30,
        // about 0.577.
        var tanHalf = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);

        // Keep raylib's own 3D state in step with ours, so anything drawn with it lines up.
        Rlgl.SetClipPlanes(NearPlane, FarPlane);
        // Raylib builds its projection from the clip planes in force at this call, so they have to
        // be set first.
        Raylib.BeginMode3D(new Camera3D(pose.Position, pose.Position + forward, up, pose.FieldOfView, CameraProjection.Perspective));

        var shader = GpuResources.Lit;
        var loc = GpuResources.LitLoc;
        Rlgl.EnableShader(shader.Id);
        SetViewProj(loc.ViewProj, viewProj);
        SetAtmosphere(loc.Atmosphere, env, (float)host.Time.RealtimeSinceStartup);
        GpuResources.SetVec3(loc.CameraPos, pose.Position);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();

        var frustum = Frustum.FromViewProjection(viewProj);
        // Keeps detail tied to apparent size: 50 degrees is neutral, and a narrower view pushes
        // the switch outwards. At 25 degrees the scale is 2, squared to 4 because distances are
        // compared squared, so a LodDistance of 40 takes effect beyond 80.
        var lodScale = 50f / MathF.Max(pose.FieldOfView, 1f);
        lodScale *= lodScale;
        var stats = new FrameStats();
        s_transparent.Clear();
        s_transparentDepth.Clear();
        s_batch.Clear();
        foreach (var r in world.Renderers)
        {
            // Renderers lacking a mesh or material are counted as culled too. The test uses the
            // full mesh's bounds, before any lighter mesh is chosen.
            if (r.Mesh is not { } mesh || r.Material is not { } material || !Visible(r, mesh, frustum, out var center))
            {
                stats.Culled++;
                continue;
            }
            // The parts of a posed figure change level together, at the distance of its root.
            var d2 = Vector3.DistanceSquared(r.Skeleton is { } s ? s.Root.Transform.LocalToWorld.Translation : center, pose.Position);
            // The far mesh is tested first, because a renderer beyond both distances would
            // otherwise stop at the middle level.
            if (r.FarMesh is { } far && d2 > lodScale * r.FarDistance * r.FarDistance)
            {
                mesh = far;
                stats.Lod++;
            }
            else if (r.LodMesh is { } lod && d2 > lodScale * r.LodDistance * r.LodDistance)
            {
                mesh = lod;
                stats.Lod++;
            }
            // Batched meshes are drawn under one identity matrix, so a mesh posed by a skeleton
            // cannot join them and goes to the sorted list.
            if (material.Transparent && r.Batched && r.Skeleton is null)
            {
                s_batch.Add(r, mesh);
                continue;
            }
            if (material.Transparent)
            {
                s_transparent.Add(r);
                s_transparentDepth.Add(d2);
                continue;
            }
            AddOpaque(r, mesh, material);
        }
        DrawOpaque(ref stats);

        // The sky goes in behind everything opaque, so only the pixels left uncovered pay for it.
        DrawSky(env, forward, screenRight, screenUp, new Vector2(tanHalf * aspect, tanHalf), (float)host.Time.RealtimeSinceStartup);
        Rlgl.EnableShader(shader.Id);
        // The sky pass switched culling back on without going through SetMaterial, so the cached
        // material no longer describes the state. The bone caches stay valid, as uniforms belong
        // to their own shader program.
        s_lastMaterial = null;

        DrawBatched(ref stats);
        if (s_transparent.Count > 0)
        {
            SortFarToNear();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Transparent surfaces are still hidden by opaque ones but write no depth, so they
            // cannot cut holes in each other; the far to near order does the layering.
            Rlgl.DisableDepthMask();
            foreach (var r in s_transparent)
            {
                DrawRenderer(r, r.Mesh!, r.Material!, ref stats);
            }
        }
        DrawParticles(world, screenRight, screenUp, ref stats);

        // Puts back the state that later 2D drawing expects. Depth writes matter beyond this frame
        // as well, since clearing the depth buffer obeys the same mask.
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        LastFrame = stats;
    }

    /// <summary>
    /// Frees every mesh buffer and shader on the GPU. The window host calls it before closing
    /// the window; drawing again afterwards sets things up anew.
    /// </summary>
    public static void ReleaseGpuResources()
    {
        // Dropping the reference makes the next DrawParticles build a new mesh instead of using
        // the disposed one.
        s_particles?.Dispose();
        s_particles = null;
        s_batch.Release();
        GpuResources.ReleaseAll();
    }

    /// <summary>
    /// On equal priority the camera earlier in the list wins, because only a strictly higher one
    /// replaces it. Returns null when there are no cameras.
    /// </summary>
    private static VirtualCamera? HighestCamera(RenderWorld world)
    {
        VirtualCamera? best = null;
        foreach (var cam in world.Cameras)
        {
            if (best is null || cam.Priority > best.Priority)
            {
                best = cam;
            }
        }
        return best;
    }

    /// <summary>
    /// Tests a bounding sphere against the view. The centre is set whatever the result, since
    /// DrawScene measures detail and sorting distance from it even for renderers that are never
    /// culled.
    /// </summary>
    private static bool Visible(MeshRenderer r, Mesh mesh, in Frustum frustum, out Vector3 center)
    {
        Matrix4x4 m;
        float slack;
        if (r.Skeleton is { } skeleton)
        {
            // The bind-pose bounds carried by the root, with room for limbs swinging out of them.
            m = skeleton.Root.Transform.LocalToWorld;
            slack = 1.5f;
        }
        else
        {
            m = r.Transform.LocalToWorld;
            slack = 1f;
        }
        center = Vector3.Transform(mesh.BoundsCenter, m);
        if (r.NeverCull)
        {
            return true;
        }
        // The sphere has to grow with the largest axis scale, which is the longest of the first
        // three rows. With a scale of (1, 2, 1), a radius of 3 becomes 6, or 9 with the slack for
        // a skeleton.
        var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return frustum.Intersects(center, mesh.BoundsRadius * scale * slack);
    }

    private static void AddOpaque(MeshRenderer r, Mesh mesh, Material material)
    {
        if (s_opaqueCount == s_opaque.Length)
        {
            var n = s_opaque.Length * 2;
            Array.Resize(ref s_opaque, n);
            Array.Resize(ref s_opaqueMesh, n);
            Array.Resize(ref s_opaqueKey, n);
            Array.Resize(ref s_opaqueOrder, n);
        }
        var i = s_opaqueCount++;
        s_opaque[i] = r;
        s_opaqueMesh[i] = mesh;
        s_opaqueOrder[i] = i;
        // The key packs the grouping into one number: bit 63 for two-sided, bits 31 to 62 for the
        // material, bits 0 to 30 for the skeleton. One-sided, material 2, skeleton 5 gives 2 *
        // 2^31 + 5. No skeleton counts as 0, so rigid meshes come first within a material.
        var sided = material.DoubleSided ? 1UL << 63 : 0UL;
        var skeleton = (ulong)(uint)(r.Skeleton?.SortId ?? 0) & 0x7FFFFFFF;
        s_opaqueKey[i] = sided | ((ulong)(uint)material.SortId << 31) | skeleton;
    }

    private static void DrawOpaque(ref FrameStats stats)
    {
        Array.Sort(s_opaqueKey, s_opaqueOrder, 0, s_opaqueCount);
        for (var k = 0; k < s_opaqueCount; k++)
        {
            var i = s_opaqueOrder[k];
            var r = s_opaque[i];
            DrawRenderer(r, s_opaqueMesh[i], r.Material!, ref stats);
            // Clearing the slots keeps these long-lived arrays from holding on to renderers and
            // meshes that have since left the scene.
            s_opaque[i] = null!;
            s_opaqueMesh[i] = null!;
        }
        s_opaqueCount = 0;
    }

    /// <summary>
    /// Must follow any bone upload made outside DrawRenderer. Otherwise the next renderer with the
    /// remembered skeleton or matrix would skip its upload and be drawn with the wrong bones.
    /// </summary>
    private static void ForgetBones()
    {
        s_lastSkeleton = null;
        s_rigidSent = false;
    }

    private static void DrawRenderer(MeshRenderer r, Mesh mesh, Material material, ref FrameStats stats)
    {
        // A mesh that cannot be synced is skipped and left out of the counts. Past this point its
        // Gpu buffer is taken to be present.
        if (!GpuResources.Sync(mesh))
        {
            return;
        }
        var loc = GpuResources.LitLoc;
        if (r.Skeleton is { } skeleton)
        {
            // Meshes of one figure share a palette, so a run of five parts sends it once. The
            // palette may hold at most Skeleton.MaxBones matrices, the room there is in s_rows.
            if (!ReferenceEquals(skeleton, s_lastSkeleton))
            {
                var palette = skeleton.Palette(s_frame);
                for (var i = 0; i < palette.Length; i++)
                {
                    WriteRows(i, palette[i]);
                }
                GpuResources.SetVec4Array(loc.Bones, s_rows.AsSpan(0, palette.Length * 3));
                s_lastSkeleton = skeleton;
                // The palette has just overwritten bone 0, where the rigid matrix was; the rigid
                // branch drops the remembered skeleton for the same reason.
                s_rigidSent = false;
            }
        }
        else
        {
            var m = r.Transform.LocalToWorld;
            // Merged scenery mostly sits at the origin: one matrix for many draws.
            if (!s_rigidSent || m != s_lastRigid)
            {
                WriteRows(0, m);
                GpuResources.SetVec4Array(loc.Bones, s_rows.AsSpan(0, 3));
                s_lastRigid = m;
                s_rigidSent = true;
                s_lastSkeleton = null;
            }
        }
        SetMaterial(material);
        GpuResources.Draw(mesh.Gpu!, mesh.IndexCount);
        stats.DrawCalls++;
        stats.Triangles += mesh.TriangleCount;
        DrawnObserver?.Invoke(r, mesh);
    }

    private static void SetMaterial(Material m)
    {
        if (ReferenceEquals(m, s_lastMaterial))
        {
            return;
        }
        // Culling is touched only when sidedness changes or is unknown, which is why the opaque
        // key puts sidedness above the material.
        if (s_lastMaterial is null || s_lastMaterial.DoubleSided != m.DoubleSided)
        {
            if (m.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        s_lastMaterial = m;
        var loc = GpuResources.LitLoc;
        GpuResources.SetVec4(loc.MatColor, ToVector(m.Color));
        GpuResources.SetVec4(loc.MatSecondary, ToVector(m.SecondaryColor));
        GpuResources.SetVec4(loc.MatMark, ToVector(m.MarkColor));
        GpuResources.SetVec4(loc.MatAccent, ToVector(m.AccentColor));
        GpuResources.SetVec4(loc.MatPatch, new Vector4(m.PatchColor.R, m.PatchColor.G, m.PatchColor.B, m.PatchAmount));
        GpuResources.SetVec4(loc.MatParams, new Vector4((int)m.Mode, m.Sheen, m.PatchScale, m.PatchSharpness));
    }

    // The batched transparent meshes, a draw for each material, before the others: they lie on the
    // ground, under whatever else is transparent.
    private static void DrawBatched(ref FrameStats stats)
    {
        if (s_batch.Count == 0)
        {
            return;
        }
        // WriteRun merges neighbours, so equal materials have to be adjacent before the loop
        // starts.
        s_batch.SortByMaterial();
        // With identity as the only bone, the merged vertices are taken to be in world space
        // already.
        WriteRows(0, Matrix4x4.Identity);
        GpuResources.SetVec4Array(GpuResources.LitLoc.Bones, s_rows.AsSpan(0, 3));
        ForgetBones();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (var start = 0; start < s_batch.Count;)
        {
            var first = s_batch.Renderer(start);
            // Moves start past the whole run before any skip, so a run without a usable mesh does
            // not stall the loop.
            start = s_batch.WriteRun(start, out var mesh);
            if (mesh is null || !GpuResources.Sync(mesh))
            {
                continue;
            }
            SetMaterial(first.Material!);
            GpuResources.Draw(mesh.Gpu!, mesh.IndexCount);
            stats.DrawCalls++;
            stats.Triangles += mesh.TriangleCount;
            DrawnObserver?.Invoke(first, mesh);
        }
    }

    private static void DrawParticles(RenderWorld world, Vector3 right, Vector3 up, ref FrameStats stats)
    {
        if (world.Emitters.Count == 0)
        {
            return;
        }
        s_particles ??= ParticleMesh();
        var vertices = s_particles.RawVertices.AsSpan();
        // Emitters that share a material are drawn together; the first emitter's material wins.
        Material? material = null;
        var quads = 0;
        foreach (var e in world.Emitters)
        {
            if (e.ParticleCount == 0 || e.Material is null)
            {
                continue;
            }
            material ??= e.Material;
            // Each emitter writes after the previous ones: with 10 quads done, the next starts at
            // vertex 40. WriteBillboards stops at the end of its span, so once 4096 quads are
            // filled, later emitters add none.
            quads += e.WriteBillboards(vertices[(quads * 4)..], right, up);
        }
        if (quads == 0 || material is null)
        {
            return;
        }
        s_particles.SetCounts(quads * 4, quads * 6);
        if (!GpuResources.Sync(s_particles))
        {
            return;
        }
        WriteRows(0, Matrix4x4.Identity);
        GpuResources.SetVec4Array(GpuResources.LitLoc.Bones, s_rows.AsSpan(0, 3));
        ForgetBones();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        SetMaterial(material);
        // Has to come after SetMaterial, which may just have enabled culling for a one-sided
        // material. The cached material then no longer matches the culling state, so particles are
        // drawn last.
        Rlgl.DisableBackfaceCulling();
        GpuResources.Draw(s_particles.Gpu!, quads * 6);
        stats.DrawCalls++;
        stats.Particles += quads;
    }

    /// <summary>
    /// The indices never change, so they are built once for the largest count and each frame draws
    /// only a leading part. Quad 2 starts at vertex 8 and gives 8, 9, 10 and 8, 10, 11, matching
    /// the corner order in WriteBillboards.
    /// </summary>
    private static Mesh ParticleMesh()
    {
        var indices = new ushort[MaxParticleQuads * 6];
        for (var q = 0; q < MaxParticleQuads; q++)
        {
            var v = (ushort)(q * 4);
            indices[(q * 6) + 0] = v;
            indices[(q * 6) + 1] = (ushort)(v + 1);
            indices[(q * 6) + 2] = (ushort)(v + 2);
            indices[(q * 6) + 3] = v;
            indices[(q * 6) + 4] = (ushort)(v + 2);
            indices[(q * 6) + 5] = (ushort)(v + 3);
        }
        return new Mesh("particles", new MeshVertex[MaxParticleQuads * 4], indices, dynamic: true);
    }

    private static void SortFarToNear()
    {
        // Insertion sort: few transparent meshes, and no allocation.
        for (var i = 1; i < s_transparent.Count; i++)
        {
            var r = s_transparent[i];
            var d = s_transparentDepth[i];
            var j = i - 1;
            // Squared distances 4, 25, 9 end as 25, 9, 4. The strict comparison leaves equal
            // distances in their order of arrival, so they do not swap places.
            while (j >= 0 && s_transparentDepth[j] < d)
            {
                s_transparent[j + 1] = s_transparent[j];
                s_transparentDepth[j + 1] = s_transparentDepth[j];
                j--;
            }
            s_transparent[j + 1] = r;
            s_transparentDepth[j + 1] = d;
        }
    }

    private static void DrawSky(EnvironmentSettings env, Vector3 forward, Vector3 right, Vector3 up, Vector2 lens, float time)
    {
        var sky = GpuResources.Sky;
        var loc = GpuResources.SkyLoc;
        Rlgl.EnableShader(sky.Id);
        SetAtmosphere(loc.Atmosphere, env, time);
        GpuResources.SetVec3(loc.CamForward, forward);
        GpuResources.SetVec3(loc.CamRight, right);
        GpuResources.SetVec3(loc.CamUp, up);
        GpuResources.SetVec2(loc.Lens, lens);
        GpuResources.SetFloat(loc.CloudTurn, env.CloudTurn);
        Rlgl.EnableDepthTest();
        // The sky is tested against the opaque depth but writes none, so transparent meshes drawn
        // later are not hidden by it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        GpuResources.Draw(GpuResources.SkyTriangle!, 3);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The lit and sky shaders both get their light and fog here, which keeps them matched. The
    /// shader owning the locations must be bound, and SunDirection must not be zero, as normalising
    /// it would give NaN.
    /// </summary>
    private static void SetAtmosphere(GpuResources.AtmosphereLocations loc, EnvironmentSettings env, float time)
    {
        GpuResources.SetVec3(loc.SunDir, Vector3.Normalize(env.SunDirection));
        // Only the sun colour is converted to linear light, before the intensity scales it; a
        // channel of 0.5 becomes about 0.22. The other colours are sent as they are.
        var sun = Linear(env.SunColor) * env.SunIntensity;
        GpuResources.SetVec3(loc.SunColor, sun);
        GpuResources.SetVec3(loc.SkyZenith, Rgb(env.SkyZenith));
        GpuResources.SetVec3(loc.SkyHorizon, Rgb(env.SkyHorizon));
        GpuResources.SetVec3(loc.GroundColor, Rgb(env.GroundColor));
        GpuResources.SetVec4(loc.Atmo, new Vector4(env.AmbientIntensity, env.FogDensity, env.CloudCover, time));
    }

    private static void SetViewProj(int loc, Matrix4x4 m)
    {
        // Each entry is a column of the row-vector matrix, so a dot product with the position
        // yields one clip coordinate. Unlike a bone, the projection needs the fourth one, for the
        // perspective divide.
        Span<Vector4> rows =
        [
            new(m.M11, m.M21, m.M31, m.M41),
            new(m.M12, m.M22, m.M32, m.M42),
            new(m.M13, m.M23, m.M33, m.M43),
            new(m.M14, m.M24, m.M34, m.M44),
        ];
        GpuResources.SetVec4Array(loc, rows);
    }

    // An affine matrix for row vectors, as the three rows the shader dots a column vector with.
    private static void WriteRows(int bone, in Matrix4x4 m)
    {
        // Translation lands in the last component: a move of 5 along X makes the first row (1, 0,
        // 0, 5). The matrix's fourth column is dropped, being 0, 0, 0, 1 for an affine matrix.
        var o = bone * 3;
        s_rows[o] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        s_rows[o + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        s_rows[o + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    /// <summary>An OpenGL perspective projection (depth −1 to 1) for row vectors.</summary>
    internal static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // A view of 90 degrees gives 1 and a narrower one more, which magnifies. Written out by
        // hand because the System.Numerics perspective maps depth to 0 to 1; here a point at the
        // near plane gets -near / near = -1 and one at the far plane gets 1.
        var f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Vector3 Linear(Color c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));
}

/// <summary>Counts of one drawn frame.</summary>
public struct FrameStats
{
    /// <summary>
    /// A merged batch run or the whole particle pass counts as one call; the sky is not counted.
    /// </summary>
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    /// <summary>
    /// Quads written this frame, at most 4096; their triangles are not added to Triangles.
    /// </summary>
    public int Particles;

    /// <summary>Renderers drawn with their lighter mesh.</summary>
    public int Lod;
}
