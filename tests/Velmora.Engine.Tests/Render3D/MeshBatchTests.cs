/*
 * Checks that MeshBatch joins the meshes of neighbouring entries with one material into a single
 * mesh in world space. The test adds three renderers, sorts them, and writes out one run after
 * another with WriteRun, passing the end index of one run as the start of the next. It compares
 * positions and indices with the source triangle moved by hand.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class MeshBatchTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private MeshRenderer Renderer(Material material, Vector3 at, float scale)
    {
        _t.Host.MakeCurrent();
        var r = new Node(_t.Host, "Decal").AddComponent<MeshRenderer>();
        r.Transform.LocalPosition = at;
        r.Transform.LocalScale = new Vector3(scale);
        r.Material = material;
        return r;
    }

    private static Mesh Triangle(string name)
    {
        var b = new MeshBuilder();
        b.Triangle(
            b.Vertex(new Vector3(0, 0, 0), Vector3.UnitY),
            b.Vertex(new Vector3(1, 0, 0), Vector3.UnitY),
            b.Vertex(new Vector3(0, 0, 1), Vector3.UnitY));
        return b.Build(name);
    }

    [Fact]
    public void Runs_of_one_material_become_one_world_space_mesh_with_each_part_indexing_its_own_vertices()
    {
        var shadow = new Material("shadow");
        var glow = new Material("glow");
        var tri = Triangle("tri");
        var batch = new MeshBatch();
        var a = Renderer(shadow, new Vector3(10, 0, 0), 1);
        var g = Renderer(glow, new Vector3(0, 5, 0), 1);
        var b = Renderer(shadow, new Vector3(0, 0, 20), 2);
        // The glow renderer goes in first, so the two shadow renderers form a run from index 0
        // only after sorting.
        batch.Add(g, tri);
        batch.Add(a, tri);
        batch.Add(b, tri);
        batch.SortByMaterial();

        var end = batch.WriteRun(0, out var first);
        // The result is the index just past the run: entries 0 and 1 share the shadow material, so
        // 2 is where the glow run begins.
        Assert.Equal(2, end);
        Assert.Same(a, batch.Renderer(0));
        Assert.Equal(2 * tri.VertexCount, first!.VertexCount);
        Assert.Equal(2 * tri.TriangleCount, first.TriangleCount);
        var v = first.Vertices;
        var n = tri.VertexCount;
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(tri.Vertices[i].Position + new Vector3(10, 0, 0), v[i].Position);
            // Scale comes before translation: the source vertex (1, 0, 0) ends at (2, 0, 20).
            Assert.Equal((tri.Vertices[i].Position * 2) + new Vector3(0, 0, 20), v[n + i].Position);
            Assert.Equal(0, v[n + i].Bone);
        }
        var ix = first.Indices;
        for (var i = 0; i < tri.IndexCount; i++)
        {
            Assert.Equal(tri.Indices[i], ix[i]);
            // The second part's vertices follow the first's, so its indices move up by the vertex
            // count; without that it would draw the first triangle again.
            Assert.Equal(tri.Indices[i] + n, ix[tri.IndexCount + i]);
        }

        // The next run reuses the mesh for the other material alone.
        Assert.Equal(3, batch.WriteRun(end, out var second));
        // Both runs come back in the same Mesh object, so the second call overwrites the first
        // run. Whatever is needed from a run has to be read or drawn before the next one is
        // written.
        Assert.Same(first, second);
        Assert.Equal(tri.VertexCount, second!.VertexCount);
        Assert.Equal(tri.Vertices[0].Position + new Vector3(0, 5, 0), second.Vertices[0].Position);
    }
}
