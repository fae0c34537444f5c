/*
 * Checks the geometry that MeshBuilder produces: winding, mirrored back faces, nested frames,
 * splitting of large meshes and per-ring bones. The tests add shapes to a builder, turn it into
 * one or more Mesh objects and examine the vertices and indices. The builder carries state from
 * call to call, such as the current frame, bone and colour, and the tests also check that this
 * state is back to its former value after use.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["box", "ellipsoid", "cylinder", "lathe", "grid", "tube"];

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f)); break;
            case "ellipsoid": b.Ellipsoid(Vector3.Zero, new Vector3(1, 2, 0.5f)); break;
            case "cylinder": b.Cylinder(new Vector3(0, 0, 0), new Vector3(1, 2, 1), 0.5f, 0.2f); break;
            case "lathe": b.Lathe([new(1, 0), new(1.2f, 1), new(0.3f, 2)]); break;
            case "grid": b.Grid(new Vector2(-5, -5), new Vector2(5, 5), 4, 4, (x, z) => 0.1f * x); break;
            // The tube is the default branch, so a name added to Shapes without a case here would
            // quietly test the tube again.
            default: b.Tube([new(0, 0, 0), new(0, 1, 0.5f), new(0, 2, 0)], [0.2f, 0.1f]); break;
        }
        return b.Build(shape);
    }

    // Back faces are culled, so a triangle wound the wrong way is a hole in the picture.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_the_way_their_normals_point(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var i = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < i.Length; t += 3)
        {
            var a = v[i[t]];
            var face = Vector3.Cross(v[i[t + 1]].Position - a.Position, v[i[t + 2]].Position - a.Position);
            // Triangles with almost no area, such as those that collapse at a pole, have no usable
            // facing direction and are skipped.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // Only the sign of the dot product matters, so the three normals are summed without
            // averaging.
            var normal = a.Normal + v[i[t + 1]].Normal + v[i[t + 2]].Normal;
            Assert.True(Vector3.Dot(face, normal) > 0, shape + ": triangle " + (t / 3) + " is wound inwards");
        }
    }

    // A sheet under a one-sided material shows from behind only through its own back faces.
    [Fact]
    public void Back_faces_mirror_a_sheet_and_leave_what_came_before_alone()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        // Marks where the sheet begins. BackFaces works from these marks onward, which keeps the
        // box before them from being mirrored.
        var (firstVertex, firstIndex, boxIndices) = (b.VertexCount, b.IndexCount, b.IndexCount);
        var a = b.Vertex(new Vector3(0, 0, 5), Vector3.UnitZ);
        var c = b.Vertex(new Vector3(1, 0, 5), Vector3.UnitZ);
        var d = b.Vertex(new Vector3(1, 1, 5), Vector3.UnitZ);
        b.Triangle(a, c, d);
        b.BackFaces(firstVertex, firstIndex);
        var mesh = b.Build("sheet");

        Assert.Equal(boxIndices + 6, mesh.IndexCount);
        Assert.Equal(firstVertex + 6, mesh.VertexCount);
        var back = mesh.Indices[^3..].ToArray();
        // The copies are numbered 3, 4, 5 after the mark, but the last two are swapped in the
        // triangle. That reverses the winding to suit the negated normals.
        Assert.Equal([firstVertex + 3, firstVertex + 5, firstVertex + 4], back.Select(i => (int)i));
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(mesh.Vertices[firstVertex + k].Position, mesh.Vertices[firstVertex + 3 + k].Position);
            Assert.Equal(-mesh.Vertices[firstVertex + k].Normal, mesh.Vertices[firstVertex + 3 + k].Normal);
        }
        var v = mesh.Vertices;
        var face = Vector3.Cross(v[back[1]].Position - v[back[0]].Position, v[back[2]].Position - v[back[0]].Position);
        Assert.True(Vector3.Dot(face, v[back[0]].Normal) > 0, "the back face is wound the way its normal points");
    }

    [Fact]
    public void Frames_place_shapes_and_nest()
    {
        var b = new MeshBuilder();
        using (b.Push(new Vector3(10, 0, 0)))
        using (b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(2)))
        {
            b.Vertex(new Vector3(1, 0, 0), Vector3.UnitX);
        }
        b.Vertex(Vector3.Zero, Vector3.UnitY);
        var mesh = b.Build("m");
        // The inner frame applies first: (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 0, -2)
        // and then moved by the outer frame to (10, 0, -2). The normal turns as well but keeps
        // length 1.
        Assert.True(Vector3.Distance(new Vector3(10, 0, -2), mesh.Vertices[0].Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), mesh.Vertices[0].Normal) < 1e-5f);
        // Leaving the using blocks pops both frames, so this vertex stays at the origin.
        Assert.Equal(Vector3.Zero, mesh.Vertices[1].Position);
    }

    [Fact]
    public void Large_scenery_is_cut_into_meshes_that_fit_16_bit_indices_without_losing_triangles()
    {
        var b = new MeshBuilder();
        b.Grid(new Vector2(0, 0), new Vector2(400, 400), 300, 300, (_, _) => 0);
        // A grid of 300 by 300 cells has 301 * 301 = 90601 corners, more than the 65536 a 16-bit
        // index can tell apart. The failed Build leaves the builder's content usable for the calls
        // below.
        Assert.Throws<InvalidOperationException>(() => b.Build("too big"));

        var chunks = b.BuildChunks("ground");
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, m => Assert.True(m.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(300 * 300 * 2, chunks.Sum(m => m.TriangleCount));

        var tiles = b.BuildTiles("ground", 100);
        // 400 / 100 gives 4 tiles a side, 16 in all. Half the diagonal of a tile is about 70.7,
        // well under the radius allowed below.
        Assert.Equal(16, tiles.Count);
        Assert.Equal(300 * 300 * 2, tiles.Sum(m => m.TriangleCount));
        Assert.All(tiles, m => Assert.True(m.BoundsRadius < 100));
    }

    [Fact]
    public void Lofted_rings_carry_their_own_bones_and_colours()
    {
        var b = new MeshBuilder { Bone = 7, Color = Color.White };
        b.Loft(
        [
            new LoftRing(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.Red, 1),
            new LoftRing(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, null, 2),
        ], 6, capStart: false, capEnd: false);
        var mesh = b.Build("leg");
        Assert.Equal([1, 2], mesh.BonesUsed());
        Assert.Equal(MeshVertex.Pack(Color.Red), mesh.Vertices[0].Color);
        // Vertex 6 opens the second ring, as each ring has 6 here. Its colour is null, so the
        // builder's white is used.
        Assert.Equal(MeshVertex.Pack(Color.White), mesh.Vertices[6].Color);
        // The rings' bones 1 and 2 apply only while lofting; the builder must have its own bone
        // back for later shapes.
        Assert.Equal(7, b.Bone);
    }
}
