/*
 * Sets up two shader programs and mesh buffers through raylib and finds where their uniforms sit.
 * A frame calls EnsureReady first, then Sync for a mesh, and then passes the handle in that mesh's
 * Gpu to Draw. Sync uploads, refills or replaces buffers by comparing the mesh with its handle.
 * Replaced or released handles wait in a second list until FreeReleased deletes them, and one lock
 * guards both lists. ReleaseAll undoes the setup and clears Ready, so the next EnsureReady builds
 * everything again.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Render3D;

/// <summary>The GPU buffers of one mesh.</summary>
internal sealed class GpuMeshHandle
{
    /// <summary>
    /// Lets ReleaseAll find the mesh and clear its Gpu reference once these buffers are gone.
    /// </summary>
    public Mesh? Owner;
    public uint Vao;
    public uint Vbo;
    public uint Ebo;
    /// <summary>
    /// The mesh version these buffers hold; Sync refills them when the mesh's own version differs.
    /// </summary>
    public int Version;
    /// <summary>
    /// Room in the vertex buffer, counted in vertices, not bytes. A mesh that outgrows it gets a
    /// new handle.
    /// </summary>
    public int VertexCapacity;
    public int IndexCapacity;
}

/// <summary>
/// Everything the 3D pass keeps on the GPU: the two shader programs and the mesh buffers. Only
/// the window's thread touches it, and only while a window exists; meshes go up the first time
/// they are drawn and come down on <see cref="Mesh.Dispose"/> (at the next frame) or at
/// <see cref="ReleaseAll"/>.
/// </summary>
internal static unsafe partial class GpuResources
{
    /// <summary>
    /// The OpenGL values GL_FLOAT and, below, GL_UNSIGNED_BYTE, as the attribute calls expect them.
    /// </summary>
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// Handles whose buffers are in use. Release moves a handle from here to s_released, so it is
    /// never in both lists.
    /// </summary>
    private static readonly List<GpuMeshHandle> s_live = [];
    private static readonly List<GpuMeshHandle> s_released = [];
    private static readonly object s_gate = new();

    public static bool Ready { get; private set; }

    public static Shader Lit { get; private set; }

    public static Shader Sky { get; private set; }

    /// <summary>
    /// Starts with zeros so that it is never null; real locations arrive in EnsureReady.
    /// </summary>
    public static LitLocations LitLoc { get; private set; } = new();

    public static SkyLocations SkyLoc { get; private set; } = new();

    public static GpuMeshHandle? SkyTriangle { get; private set; }

    [LibraryImport("raylib")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    public static void EnsureReady()
    {
        if (Ready)
        {
            return;
        }
        Lit = Raylib.LoadShaderFromMemory(ShaderSource.LitVertex, ShaderSource.LitFragment);
        Sky = Raylib.LoadShaderFromMemory(ShaderSource.SkyVertex, ShaderSource.SkyFragment);
        LitLoc = new LitLocations(Lit);
        SkyLoc = new SkyLocations(Sky);
        var b = new MeshBuilder();
        // One oversized triangle covers the whole square from -1 to 1: its long edge runs from
        // (3,-1) to (-1,3), where x + y = 2, and so just touches the corner (1,1).
        b.Triangle(b.Vertex(new(-1, -1, 0), System.Numerics.Vector3.UnitZ), b.Vertex(new(3, -1, 0), System.Numerics.Vector3.UnitZ), b.Vertex(new(-1, 3, 0), System.Numerics.Vector3.UnitZ));
        var tri = b.Build("sky");
        Upload(tri);
        SkyTriangle = tri.Gpu;
        // Set last, so an exception during setup leaves Ready false.
        Ready = true;
    }

    /// <summary>Makes the GPU copy of a mesh current; false for a mesh with nothing to draw.</summary>
    public static bool Sync(Mesh mesh)
    {
        if (mesh.IsDisposed || mesh.IndexCount == 0)
        {
            return false;
        }
        var h = mesh.Gpu;
        // Buffers are not resized in place. With room for 100 vertices in the handle and a mesh
        // capacity of 200, the old handle is queued and a new one uploaded, so callers must read
        // mesh.Gpu after Sync, not before.
        if (h is null || mesh.VertexCapacity > h.VertexCapacity || mesh.IndexCapacity > h.IndexCapacity)
        {
            if (h is not null)
            {
                Release(h);
            }
            Upload(mesh);
            return true;
        }
        if (h.Version != mesh.Version)
        {
            // Only the used part is sent, from offset 0. It fits because the capacity check above
            // has already passed.
            fixed (MeshVertex* v = mesh.RawVertices)
            fixed (ushort* i = mesh.RawIndices)
            {
                Rlgl.UpdateVertexBuffer(h.Vbo, v, mesh.VertexCount * MeshVertex.Stride, 0);
                Rlgl.UpdateVertexBufferElements(h.Ebo, i, mesh.IndexCount * sizeof(ushort), 0);
            }
            h.Version = mesh.Version;
        }
        return true;
    }

    /// <summary>
    /// Buffers are sized by capacity rather than count, so later growth within capacity needs only
    /// a refill. The raw arrays must therefore be at least as long as the capacities.
    /// </summary>
    private static void Upload(Mesh mesh)
    {
        var h = new GpuMeshHandle
        {
            Owner = mesh,
            Version = mesh.Version,
            VertexCapacity = mesh.VertexCapacity,
            IndexCapacity = mesh.IndexCapacity,
        };
        h.Vao = Rlgl.LoadVertexArray();
        // Bound before the buffers are loaded, because the vertex array records the attribute
        // layout and the index buffer binding made while it is bound.
        Rlgl.EnableVertexArray(h.Vao);
        fixed (MeshVertex* v = mesh.RawVertices)
        {
            h.Vbo = Rlgl.LoadVertexBuffer(v, mesh.VertexCapacity * MeshVertex.Stride, mesh.Dynamic);
        }
        // The offsets follow the vertex's memory layout: 12 bytes of floats, 12 more, 4 colour
        // bytes at 24, two floats at 28 and one at 36, ending at 40. Normalized bytes reach the
        // shader as 0 to 1, so 255 becomes 1. Change these together with MeshVertex and the shader
        // inputs.
        Attribute(0, 3, GlFloat, false, 0);
        Attribute(2, 3, GlFloat, false, 12);
        Attribute(3, 4, GlUnsignedByte, true, 24);
        Attribute(1, 2, GlFloat, false, 28);
        Attribute(5, 1, GlFloat, false, 36);
        fixed (ushort* i = mesh.RawIndices)
        {
            h.Ebo = Rlgl.LoadVertexBufferElement(i, mesh.IndexCapacity * sizeof(ushort), mesh.Dynamic);
        }
        Rlgl.DisableVertexArray();
        mesh.Gpu = h;
        lock (s_gate)
        {
            s_live.Add(h);
        }
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, MeshVertex.Stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    public static void Draw(GpuMeshHandle h, int indexCount)
    {
        Rlgl.EnableVertexArray(h.Vao);
        // The count is in indices, not triangles. The null pointer means reading from the start of
        // the bound index buffer.
        rlDrawVertexArrayElements(0, indexCount, null);
    }

    /// <summary>Queues a mesh's buffers for freeing on the window's thread.</summary>
    public static void Release(GpuMeshHandle h)
    {
        lock (s_gate)
        {
            // A handle no longer in the live list is ignored, so releasing twice cannot free the
            // same buffers twice. No GPU call is made here.
            if (s_live.Remove(h))
            {
                s_released.Add(h);
            }
        }
    }

    /// <summary>Frees what <see cref="Release"/> queued; run by the drawing pass.</summary>
    public static void FreeReleased()
    {
        lock (s_gate)
        {
            foreach (var h in s_released)
            {
                Free(h);
            }
            s_released.Clear();
        }
    }

    private static void Free(GpuMeshHandle h)
    {
        Rlgl.UnloadVertexArray(h.Vao);
        Rlgl.UnloadVertexBuffer(h.Vbo);
        Rlgl.UnloadVertexBuffer(h.Ebo);
    }

    /// <summary>Frees every buffer and both shaders; the next drawn frame sets them up again.</summary>
    public static void ReleaseAll()
    {
        if (!Ready)
        {
            return;
        }
        lock (s_gate)
        {
            foreach (var h in s_live)
            {
                // The mesh may already point to another handle, which must stay. Clearing the
                // reference makes the next Sync upload afresh.
                if (h.Owner is { } owner && ReferenceEquals(owner.Gpu, h))
                {
                    owner.Gpu = null;
                }
                Free(h);
            }
            s_live.Clear();
            // Takes s_gate again while it is held; C# locks allow this on the same thread.
            FreeReleased();
        }
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Sky);
        // Its buffers were freed with the live list above, since Upload registered them there.
        SkyTriangle = null;
        Ready = false;
    }

    /// <summary>
    /// Uniform setters act on the shader program in use, so enable the right one first. The
    /// parameter is a local copy on the stack, so its address needs no pinning.
    /// </summary>
    public static void SetVec4(int loc, System.Numerics.Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    public static void SetVec3(int loc, System.Numerics.Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public static void SetVec2(int loc, System.Numerics.Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);

    public static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    public static void SetVec4Array(int loc, ReadOnlySpan<System.Numerics.Vector4> values)
    {
        fixed (System.Numerics.Vector4* p = values)
        {
            // The count is in vectors, not floats: four vectors pass 4, not 16.
            Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
        }
    }

    internal sealed class LitLocations
    {
        public LitLocations()
        {
        }

        public LitLocations(Shader s)
        {
            // raylib gives -1 for a name the linked shader does not use, and OpenGL ignores writes
            // to that location.
            ViewProj = Raylib.GetShaderLocation(s, "viewProj");
            Bones = Raylib.GetShaderLocation(s, "bones");
            MatColor = Raylib.GetShaderLocation(s, "matColor");
            MatSecondary = Raylib.GetShaderLocation(s, "matSecondary");
            MatMark = Raylib.GetShaderLocation(s, "matMark");
            MatAccent = Raylib.GetShaderLocation(s, "matAccent");
            MatPatch = Raylib.GetShaderLocation(s, "matPatch");
            MatParams = Raylib.GetShaderLocation(s, "matParams");
            CameraPos = Raylib.GetShaderLocation(s, "cameraPos");
            Atmosphere = new AtmosphereLocations(s);
        }

        public int ViewProj { get; }
        public int Bones { get; }
        public int MatColor { get; }
        public int MatSecondary { get; }
        public int MatMark { get; }
        public int MatAccent { get; }
        public int MatPatch { get; }
        public int MatParams { get; }
        public int CameraPos { get; }
        public AtmosphereLocations Atmosphere { get; } = new();
    }

    internal sealed class SkyLocations
    {
        public SkyLocations()
        {
        }

        public SkyLocations(Shader s)
        {
            CamForward = Raylib.GetShaderLocation(s, "camForward");
            CamRight = Raylib.GetShaderLocation(s, "camRight");
            CamUp = Raylib.GetShaderLocation(s, "camUp");
            Lens = Raylib.GetShaderLocation(s, "lens");
            CloudTurn = Raylib.GetShaderLocation(s, "cloudTurn");
            Atmosphere = new AtmosphereLocations(s);
        }

        public int CamForward { get; }
        public int CamRight { get; }
        public int CamUp { get; }
        public int Lens { get; }
        public int CloudTurn { get; }
        public AtmosphereLocations Atmosphere { get; } = new();
    }

    /// <summary>
    /// The lit and sky shaders share these uniform names, but locations belong to one program, so
    /// each keeps its own instance.
    /// </summary>
    internal sealed class AtmosphereLocations
    {
        public AtmosphereLocations()
        {
        }

        public AtmosphereLocations(Shader s)
        {
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            SkyZenith = Raylib.GetShaderLocation(s, "skyZenith");
            SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon");
            GroundColor = Raylib.GetShaderLocation(s, "groundColor");
            Atmo = Raylib.GetShaderLocation(s, "atmo");
        }

        public int SunDir { get; }
        public int SunColor { get; }
        public int SkyZenith { get; }
        public int SkyHorizon { get; }
        public int GroundColor { get; }
        public int Atmo { get; }
    }
}
