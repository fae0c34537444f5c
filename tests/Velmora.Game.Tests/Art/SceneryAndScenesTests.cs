/*
 * Tests the race surroundings at two levels: generated meshes on their own, and whole scenes
 * loaded into the host. The mesh tests look at geometry directly, checking that the ground has no
 * cracks and that the far sketches are light but keep their outline. The scene tests load the
 * showcase or the race bench, gather the horses from the active scene's nodes, and let time run
 * before they check movement, dust and camera.
 */
using Velmora.Engine.Render3D;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.Art;

public sealed class SceneryAndScenesTests : IDisposable
{
    private readonly ArtHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(1, 2, 1, 2)]
    [InlineData(9, 9, 2, 2)]
    public void Exactly_one_environment_and_one_backdrop_show_each_index_clamped(int env, int mountain, int shownEnv, int shownMountain)
    {
        var parts = RaceScenery.Build(null);
        Assert.True(parts.envs.Count >= 3);
        Assert.True(parts.mountains.Count >= 3);
        parts.SetEnvIndex(env, mountain);
        // Pairs each node with its index before filtering, so the result shows which one is active
        // as well as that it is the only one.
        Assert.Equal([shownEnv], parts.envs.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i));
        Assert.Equal([shownMountain], parts.mountains.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i));
    }

    // An edge that only one triangle uses, away from the rim of the land, is a crack the sky shows through.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_ground_is_one_closed_sheet_up_to_its_rim(int variant)
    {
        var palette = SteppeEnvironments.Palette(variant);
        // Single also requires the ground to fit in one chunk. With several, an edge on a chunk
        // border would be counted once in each.
        var mesh = SteppeGround.Build(TrackLayout.Default, palette).BuildChunks("ground").Single();
        var v = mesh.Vertices;
        var i = mesh.Indices;
        // Counts how many triangles use each edge. Edges are keyed by position, not by vertex
        // index, so triangles with separate vertices at the same place still share an edge.
        var uses = new Dictionary<(System.Numerics.Vector3, System.Numerics.Vector3), int>();
        for (var t = 0; t < i.Length; t += 3)
        {
            var a = v[i[t]].Position;
            var b = v[i[t + 1]].Position;
            var c = v[i[t + 2]].Position;
            // The winding decides the sign: (0,0,0), (0,0,1), (1,0,0) gives a normal of (0,1,0),
            // which faces up. The reverse order would face down.
            Assert.True(System.Numerics.Vector3.Cross(b - a, c - a).Y > 0, "every triangle faces up");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles walk their shared edge in opposite directions. Putting
                // the smaller end first gives both the same key.
                var key = (p.X, p.Y, p.Z).CompareTo((q.X, q.Y, q.Z)) < 0 ? (p, q) : (q, p);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        var minX = v.ToArray().Min(x => x.Position.X);
        var maxX = v.ToArray().Max(x => x.Position.X);
        var minZ = v.ToArray().Min(x => x.Position.Z);
        var maxZ = v.ToArray().Max(x => x.Position.Z);
        // Exact comparison works here because the limits are taken from these same vertex
        // positions.
        bool OnRim(System.Numerics.Vector3 p) => p.X == minX || p.X == maxX || p.Z == minZ || p.Z == maxZ;
        // An inner edge needs exactly two triangles. One is enough only when both ends lie on the
        // rim, and three or more fail everywhere.
        Assert.All(uses, e => Assert.True(e.Value == 2 || (e.Value == 1 && OnRim(e.Key.Item1) && OnRim(e.Key.Item2)), "edge " + e.Key + " used " + e.Value + " times"));
    }

    [Fact]
    public void Far_scenery_keeps_the_landmarks_and_leaves_out_the_grass()
    {
        // Kept in a variable, unlike the generator for the full tuft, because its position in the
        // sequence is checked afterwards.
        var rnd = new Random(1);
        var full = new MeshBuilder();
        var sketch = new MeshBuilder { Detail = SceneryKit.SketchDetail };
        Props.Tuft(full, System.Numerics.Vector3.Zero, 1, Engine.Color.White, new Random(1));
        Props.Tuft(sketch, System.Numerics.Vector3.Zero, 1, Engine.Color.White, rnd);
        Assert.True(full.IndexCount > 0);
        Assert.Equal(0, sketch.IndexCount);
        // The sketch draws the same random numbers, so what follows it lands where it does in the full scenery.
        var next = new Random(1);
        Props.Tuft(new MeshBuilder(), System.Numerics.Vector3.Zero, 1, Engine.Color.White, next);
        Assert.Equal(next.Next(), rnd.Next());

        var ger = new MeshBuilder();
        var gerSketch = new MeshBuilder { Detail = SceneryKit.SketchDetail };
        Props.Ger(ger, System.Numerics.Vector3.Zero, 0);
        Props.Ger(gerSketch, System.Numerics.Vector3.Zero, 0);
        var (whole, outline) = (ger.Build("ger"), gerSketch.Build("ger sketch"));
        // The far ger must still draw something, but with at most half the triangles.
        Assert.InRange(outline.TriangleCount, 1, whole.TriangleCount / 2);
        // Nearly the same bounding radius keeps the silhouette from visibly shrinking or growing
        // when the meshes swap.
        Assert.InRange(outline.BoundsRadius, whole.BoundsRadius * 0.9f, whole.BoundsRadius * 1.05f);

        // A tile with nothing left in its sketch draws nothing from far off.
        var grass = new MeshBuilder();
        var grassSketch = new MeshBuilder { Detail = SceneryKit.SketchDetail };
        Props.Tuft(grass, new System.Numerics.Vector3(5, 0, 5), 1, Engine.Color.White, new Random(2));
        Props.Tuft(grassSketch, new System.Numerics.Vector3(5, 0, 5), 1, Engine.Color.White, new Random(2));
        var node = SceneryKit.Merged("Grass", null, grass, tileSize: 60f, far: grass, sketch: grassSketch);
        var r = node.GetComponentInChildren<MeshRenderer>()!;
        // FarMesh is present but empty. It must come from the sketch and not from the full grass
        // passed as far.
        Assert.Equal(0, r.FarMesh!.TriangleCount);
        Assert.True(r.FarDistance > SceneryKit.SketchDistance);
    }

    [Fact]
    public void The_showcase_brings_eight_coats_and_every_age_class_with_the_stallion_running_and_standing()
    {
        _t.Load(ShowcaseScene.Build);
        // GetComponent gives null for nodes without a horse, and OfType drops those.
        var horses = _t.Host.Scenes.ActiveScene.AllNodes().Select(n => n.GetComponent<HorseModel>()).OfType<HorseModel>().ToList();
        Assert.Equal(8, horses.Count);
        Assert.Equal(8, horses.Select(h => h.Zus).Distinct().Count());
        Assert.Equal([0, 1, 2, 3, 4, 5], horses.Select(h => h.Age).Distinct().Order());
        Assert.Contains(horses, h => h.Age == HorseModel.StallionAge && h.azargaDel.ActiveInHierarchy);
        // The horses' speeds are read only after a second has run, so that the scene has had time
        // to set them.
        _t.Host.Advance(1);
        Assert.Contains(horses, h => h.animator.GetFloat("Vertical") > 4);
        Assert.Contains(horses, h => h.animator.GetFloat("Vertical") == 0);
        Assert.NotNull(RenderWorld.Of(_t.Host).Brain?.ActiveCamera);
    }

    [Fact]
    public void The_race_bench_gallops_sixteen_riders_down_the_course()
    {
        _t.Load(RaceBenchScene.Build);
        var horses = _t.Host.Scenes.ActiveScene.AllNodes().Select(n => n.GetComponent<HorseModel>()).OfType<HorseModel>().ToList();
        Assert.Equal(16, horses.Count);
        Assert.All(horses, h => Assert.NotNull(h.saddle.GetComponentInChildren<Unaach>()));
        var before = horses[0].Transform.Position.Z;
        _t.Host.Advance(2);
        // 15 to 25 units in two seconds is 7.5 to 12.5 units per second along Z.
        Assert.InRange(horses[0].Transform.Position.Z - before, 15f, 25f);
        Assert.All(horses, h => Assert.True(h.dust.ParticleCount > 0));
    }
}
