using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// Triangles built on the CPU. A mesh reaches the GPU only when a window draws it for the first
/// time, so headless code builds, inspects and tests meshes freely. A posed mesh keeps its vertices in
/// its rest pose and names the bone that carries each one (see <see cref="MeshVertex.Bone"/>).
/// </summary>
public sealed class Mesh : IDisposable
{
    /// <summary>The GPU draws 16-bit indices; larger shapes are split into several meshes.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private MeshVertex[] _vertices;
    private ushort[] _indices;

    public Mesh(string name, MeshVertex[] vertices, ushort[] indices, bool dynamic = false)
    {
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException("too many vertices for one mesh: " + vertices.Length, nameof(vertices));
        }
        Name = name;
        _vertices = vertices;
        _indices = indices;
        Dynamic = dynamic;
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        RecalculateBounds();
    }

    public string Name { get; }

    /// <summary>Rewritten often (particles); kept in a buffer meant for updates.</summary>
    public bool Dynamic { get; }

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int TriangleCount => IndexCount / 3;

    /// <summary>A sphere around every vertex, in the mesh's own space.</summary>
    public Vector3 BoundsCenter { get; private set; }

    public float BoundsRadius { get; private set; }

    /// <summary>Bumped whenever the contents change, so the GPU copy knows to follow.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>GPU handles, owned by the drawing pass.</summary>
    internal GpuMeshHandle? Gpu { get; set; }

    /// <summary>The distinct bone indices the vertices use.</summary>
    public IReadOnlyList<int> BonesUsed()
    {
        var set = new SortedSet<int>();
        foreach (var v in Vertices)
        {
            set.Add((int)v.Bone);
        }
        return [.. set];
    }

    /// <summary>
    /// Replaces the contents of a dynamic mesh, reusing its arrays (grown only when too small).
    /// </summary>
    public void SetData(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, bool recalculateBounds = true)
    {
        if (!Dynamic)
        {
            throw new InvalidOperationException("only a dynamic mesh takes new data: " + Name);
        }
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException("too many vertices for one mesh: " + vertices.Length, nameof(vertices));
        }
        if (_vertices.Length < vertices.Length)
        {
            _vertices = new MeshVertex[Math.Max(vertices.Length, _vertices.Length * 2)];
        }
        if (_indices.Length < indices.Length)
        {
            _indices = new ushort[Math.Max(indices.Length, _indices.Length * 2)];
        }
        vertices.CopyTo(_vertices);
        indices.CopyTo(_indices);
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        if (recalculateBounds)
        {
            RecalculateBounds();
        }
        Version++;
    }

    /// <summary>Uses the first vertices and indices already written into the arrays (particles).</summary>
    internal void SetCounts(int vertexCount, int indexCount)
    {
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }

    /// <summary>Room the arrays currently have (a dynamic mesh's GPU buffer is this large).</summary>
    internal int VertexCapacity => _vertices.Length;

    internal int IndexCapacity => _indices.Length;

    internal MeshVertex[] RawVertices => _vertices;

    internal ushort[] RawIndices => _indices;

    private void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            BoundsCenter = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        BoundsCenter = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var v in Vertices)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(BoundsCenter, v.Position));
        }
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>Frees the GPU copy on the next drawn frame; the mesh must not be drawn again.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        if (Gpu is { } handle)
        {
            GpuResources.Release(handle);
            Gpu = null;
        }
    }

    public override string ToString() => Name + " (" + VertexCount + " vertices, " + TriangleCount + " triangles)";
}
