using System.Numerics;

namespace Velmora.Engine.Render3D;

/// <summary>
/// Collects triangles for a <see cref="Mesh"/>. Shapes are written in a local frame that
/// <see cref="Push"/> places (nested frames multiply), with the current <see cref="Color"/> and
/// <see cref="Bone"/>. The shapes themselves are in <see cref="MeshShapes"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly Stack<Matrix4x4> _frames = new();
    private Matrix4x4 _frame = Matrix4x4.Identity;
    private Matrix4x4 _normalFrame = Matrix4x4.Identity;

    /// <summary>Colour of the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Bone that carries the vertices added from now on.</summary>
    public int Bone { get; set; }

    /// <summary>When set, replaces the texture coordinate of every vertex added (a per-vertex flag for the shader).</summary>
    public Vector2? UvOverride { get; set; }

    /// <summary>
    /// Scales the segments and rings of the round shapes written from now on (below 1 for a
    /// coarser copy of the same things, drawn from afar).
    /// </summary>
    public float Detail { get; set; } = 1f;

    /// <summary><paramref name="n"/> segments at the current <see cref="Detail"/>, never below <paramref name="min"/>.</summary>
    public int Segments(int n, int min = 3) => Detail >= 1f ? n : Math.Max(Math.Min(n, min), (int)MathF.Round(n * Detail));

    public int VertexCount => _vertices.Count;

    /// <summary>Where vertex <paramref name="index"/> lies (in the mesh's space).</summary>
    public Vector3 PositionOf(int index) => _vertices[index].Position;

    public int IndexCount => _indices.Count;

    /// <summary>From the current local frame to the mesh's space.</summary>
    public Matrix4x4 Frame => _frame;

    /// <summary>Enters a local frame (relative to the current one) until the returned scope ends.</summary>
    public FrameScope Push(Matrix4x4 local)
    {
        _frames.Push(_frame);
        SetFrame(local * _frame);
        return new FrameScope(this);
    }

    public FrameScope Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public FrameScope Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public FrameScope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    internal void Pop() => SetFrame(_frames.Pop());

    private void SetFrame(Matrix4x4 frame)
    {
        _frame = frame;
        _normalFrame = Matrix4x4.Invert(frame, out var inverse) ? Matrix4x4.Transpose(inverse) : frame;
    }

    /// <summary>Adds a vertex given in the current frame; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        var p = Vector3.Transform(position, _frame);
        var n = Vector3.TransformNormal(normal, _normalFrame);
        var len = n.Length();
        n = len > 1e-8f ? n / len : Vector3.UnitY;
        _vertices.Add(new MeshVertex(p, n, MeshVertex.Pack(Color), UvOverride ?? uv, Bone));
        return _vertices.Count - 1;
    }

    /// <summary>Adds a vertex with an explicit colour.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        var keep = Color;
        Color = color;
        var i = Vertex(position, normal, uv);
        Color = keep;
        return i;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Two triangles a-b-c and a-c-d (counter-clockwise seen from the front).</summary>
    public void QuadIndices(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies another mesh in, placed by the current frame, optionally onto one bone and with a tint.</summary>
    public void Append(Mesh mesh, Color? tint = null, int? bone = null)
    {
        var start = _vertices.Count;
        var t = tint is { } c ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.One;
        foreach (var v in mesh.Vertices)
        {
            var src = MeshVertex.Unpack(v.Color);
            var col = new Color(src.R * t.X, src.G * t.Y, src.B * t.Z, src.A * t.W);
            var p = Vector3.Transform(v.Position, _frame);
            var n = Vector3.Normalize(Vector3.TransformNormal(v.Normal, _normalFrame));
            _vertices.Add(new MeshVertex(p, n, MeshVertex.Pack(col), v.Uv, bone ?? (int)v.Bone));
        }
        foreach (var i in mesh.Indices)
        {
            _indices.Add(start + i);
        }
    }

    /// <summary>
    /// Replaces the normals of the vertices from <paramref name="firstVertex"/> on by the average of
    /// the faces around each one (triangles from <paramref name="firstIndex"/> on), for smooth shapes.
    /// </summary>
    public void SmoothNormals(int firstVertex, int firstIndex)
    {
        var count = _vertices.Count - firstVertex;
        var acc = new Vector3[count];
        for (var i = firstIndex; i + 2 < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            if (a < firstVertex || b < firstVertex || c < firstVertex)
            {
                continue;
            }
            var pa = _vertices[a].Position;
            var face = Vector3.Cross(_vertices[b].Position - pa, _vertices[c].Position - pa);
            acc[a - firstVertex] += face;
            acc[b - firstVertex] += face;
            acc[c - firstVertex] += face;
        }
        for (var i = 0; i < count; i++)
        {
            var v = _vertices[firstVertex + i];
            if (acc[i].LengthSquared() > 1e-20f)
            {
                v.Normal = Vector3.Normalize(acc[i]);
                _vertices[firstVertex + i] = v;
            }
        }
    }

    /// <summary>
    /// Gives the triangles from <paramref name="firstIndex"/> on (on vertices from
    /// <paramref name="firstVertex"/> on) a back face each: copies of their vertices with the
    /// normals turned round, wound the other way. A sheet so made shows from both sides under a
    /// one-sided material, where drawing the whole mesh two-sided would cost every closed shape
    /// in it twice.
    /// </summary>
    public void BackFaces(int firstVertex, int firstIndex)
    {
        // Each copy sits this many places after its original.
        var offset = _vertices.Count - firstVertex;
        var indexEnd = _indices.Count;
        for (var i = 0; i < offset; i++)
        {
            var v = _vertices[firstVertex + i];
            v.Normal = -v.Normal;
            _vertices.Add(v);
        }
        for (var i = firstIndex; i + 2 < indexEnd; i += 3)
        {
            Triangle(_indices[i] + offset, _indices[i + 2] + offset, _indices[i + 1] + offset);
        }
    }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>One mesh of everything added; throws when it does not fit 16-bit indices.</summary>
    public Mesh Build(string name)
    {
        if (_vertices.Count > Mesh.MaxVertices)
        {
            throw new InvalidOperationException(name + " has " + _vertices.Count + " vertices; use BuildChunks");
        }
        var indices = new ushort[_indices.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)_indices[i];
        }
        return new Mesh(name, [.. _vertices], indices);
    }

    /// <summary>
    /// Everything added, cut into as few meshes as 16-bit indices allow (for merged scenery).
    /// Triangles are kept whole; vertices shared across a cut are copied.
    /// </summary>
    public IReadOnlyList<Mesh> BuildChunks(string name)
    {
        if (_vertices.Count <= Mesh.MaxVertices)
        {
            return [Build(name)];
        }
        var meshes = new List<Mesh>();
        var map = new Dictionary<int, ushort>();
        var verts = new List<MeshVertex>();
        var idx = new List<ushort>();
        for (var i = 0; i + 2 < _indices.Count; i += 3)
        {
            if (verts.Count + 3 > Mesh.MaxVertices)
            {
                meshes.Add(new Mesh(name + "#" + meshes.Count, [.. verts], [.. idx]));
                map.Clear();
                verts.Clear();
                idx.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var src = _indices[i + k];
                if (!map.TryGetValue(src, out var dst))
                {
                    dst = (ushort)verts.Count;
                    verts.Add(_vertices[src]);
                    map[src] = dst;
                }
                idx.Add(dst);
            }
        }
        if (idx.Count > 0)
        {
            meshes.Add(new Mesh(name + "#" + meshes.Count, [.. verts], [.. idx]));
        }
        return meshes;
    }

    /// <summary>
    /// Everything added, cut into square tiles of the XZ plane (by each triangle's centre), so a
    /// view culls the tiles it cannot see: merged scenery stays a few draws without drawing what
    /// is behind the camera.
    /// </summary>
    public IReadOnlyList<Mesh> BuildTiles(string name, float tileSize)
    {
        var cells = new SortedDictionary<(int X, int Z), List<int>>();
        for (var i = 0; i + 2 < _indices.Count; i += 3)
        {
            var c = (_vertices[_indices[i]].Position + _vertices[_indices[i + 1]].Position + _vertices[_indices[i + 2]].Position) / 3f;
            var key = ((int)MathF.Floor(c.X / tileSize), (int)MathF.Floor(c.Z / tileSize));
            if (!cells.TryGetValue(key, out var list))
            {
                list = [];
                cells[key] = list;
            }
            list.Add(i);
        }
        var meshes = new List<Mesh>();
        foreach (var (key, triangles) in cells)
        {
            var tile = new MeshBuilder();
            var map = new Dictionary<int, int>();
            foreach (var t in triangles)
            {
                if (tile.VertexCount + 3 > Mesh.MaxVertices)
                {
                    meshes.Add(tile.Build(name + "@" + key.X + "," + key.Z + "#" + meshes.Count));
                    tile.Clear();
                    map.Clear();
                }
                for (var k = 0; k < 3; k++)
                {
                    var src = _indices[t + k];
                    if (!map.TryGetValue(src, out var dst))
                    {
                        dst = tile._vertices.Count;
                        tile._vertices.Add(_vertices[src]);
                        map[src] = dst;
                    }
                    tile._indices.Add(dst);
                }
            }
            meshes.Add(tile.Build(name + "@" + key.X + "," + key.Z));
        }
        return meshes;
    }

    /// <summary>Leaves a frame entered with <see cref="Push(Matrix4x4)"/>.</summary>
    public readonly struct FrameScope(MeshBuilder builder) : IDisposable
    {
        public void Dispose() => builder.Pop();
    }
}
