using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// Small rigid meshes gathered into one dynamic mesh in world space, so that many of them cost one
/// draw. Its arrays are kept from frame to frame and grow only when a frame needs more room.
/// </summary>
public sealed class MeshBatch
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Mesh> _meshes = [];
    private Mesh? _mesh;

    public int Count => _renderers.Count;

    public void Clear()
    {
        _renderers.Clear();
        _meshes.Clear();
    }

    /// <summary>Adds a renderer with the mesh (its level of detail) it draws this frame.</summary>
    public void Add(MeshRenderer renderer, Mesh mesh)
    {
        _renderers.Add(renderer);
        _meshes.Add(mesh);
    }

    /// <summary>Puts renderers of one material next to each other (by sort id; otherwise as added).</summary>
    public void SortByMaterial()
    {
        for (var i = 1; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var m = _meshes[i];
            var key = r.Material!.SortId;
            var j = i - 1;
            while (j >= 0 && _renderers[j].Material!.SortId > key)
            {
                _renderers[j + 1] = _renderers[j];
                _meshes[j + 1] = _meshes[j];
                j--;
            }
            _renderers[j + 1] = r;
            _meshes[j + 1] = m;
        }
    }

    public MeshRenderer Renderer(int i) => _renderers[i];

    /// <summary>
    /// Writes the run of renderers from <paramref name="start"/> that share its material into the
    /// batch mesh, positions and normals carried by each renderer's node (normals exact for uniform
    /// scale, which is all a batched decal has), and returns where the run ends. The mesh holds the
    /// run alone, or is null when even one of its meshes would not fit 16-bit indices.
    /// </summary>
    public int WriteRun(int start, out Mesh? mesh)
    {
        var material = _renderers[start].Material;
        var end = start;
        int vertices = 0, indices = 0;
        while (end < _renderers.Count && ReferenceEquals(_renderers[end].Material, material)
            && vertices + _meshes[end].VertexCount <= Mesh.MaxVertices)
        {
            vertices += _meshes[end].VertexCount;
            indices += _meshes[end].IndexCount;
            end++;
        }
        if (end == start)
        {
            mesh = null;
            return start + 1;
        }
        if (_mesh is null || _mesh.VertexCapacity < vertices || _mesh.IndexCapacity < indices)
        {
            _mesh?.Dispose();
            _mesh = new Mesh("batched", new MeshVertex[Math.Max(vertices, 256) * 2], new ushort[Math.Max(indices, 384) * 2], dynamic: true);
        }
        var v = _mesh.RawVertices;
        var ix = _mesh.RawIndices;
        int vo = 0, io = 0;
        for (var k = start; k < end; k++)
        {
            var m = _renderers[k].Transform.LocalToWorld;
            var src = _meshes[k];
            var baseVertex = (ushort)vo;
            foreach (var s in src.Vertices)
            {
                var d = s;
                d.Position = Vector3.Transform(s.Position, m);
                var n = Vector3.TransformNormal(s.Normal, m);
                d.Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                d.Bone = 0;
                v[vo++] = d;
            }
            foreach (var i in src.Indices)
            {
                ix[io++] = (ushort)(baseVertex + i);
            }
        }
        _mesh.SetCounts(vo, io);
        mesh = _mesh;
        return end;
    }

    /// <summary>Frees the batch mesh's GPU copy (the window is closing).</summary>
    internal void Release()
    {
        _mesh?.Dispose();
        _mesh = null;
    }
}
