/*
 * Checks the direct questions a PhysicsWorld answers: raycasts and overlaps, with their layer and
 * trigger filters. The colliders come from PhysicsScene, and the queries run without a host step
 * after nodes are placed or moved, so they must read the transforms as they are at the call.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// A mask has one bit per layer and -1 sets them all. The near box is a trigger on layer 0 with
    /// its face at 5 - 0.5 = 4.5; the far ball is on layer 8 and starts at 10 - 0.5 = 9.5.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "near", 4.5f)]
    [InlineData(1 << 8, true, "far", 9.5f)]
    [InlineData(-1, false, "far", 9.5f)]
    [InlineData(1 << 3, true, null, 0f)]
    public void A_ray_hits_the_nearest_collider_it_may_see(int layerMask, bool includeTriggers, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box("near", new Vector3(0, 0, 5), trigger: true);
        s.Sphere("far", new Vector3(0, 0, 10), layer: 8);

        // The direction has length 2, yet distances are expected in world units, so its length
        // must not scale the result.
        var hit = s.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, 100, layerMask, includeTriggers);

        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, h.Collider.Node.Name);
            Assert.Equal(distance, h.Distance, 4);
            Assert.Equal(new Vector3(0, 0, distance), h.Point);
        }
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_misses_a_turned_box_beside_it()
    {
        using var s = new PhysicsScene();
        // The box spans x from 0.1 to 1.1 and misses the ray at x = 0. Turned by 45° its corner
        // reaches 0.6 - 0.707 = -0.107 and crosses it.
        var box = s.Box("box", new Vector3(0.6f, 0, 5));
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));

        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100));
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, h.Distance - 0.01f));
    }

    [Fact]
    public void Overlap_queries_see_nodes_where_they_stand_now_and_filter_by_layer()
    {
        using var s = new PhysicsScene();
        var rock = s.Box("rock", new Vector3(5, 0, 0), layer: 8);
        s.Sphere("flag", new Vector3(0, 0, 0.5f), trigger: true);
        var found = new List<Collider>();

        Assert.Equal(1, s.World.OverlapSphere(Vector3.Zero, 1, found));
        rock.Transform.Position = new Vector3(1.2f, 0, 0);
        found.Clear();
        Assert.Equal(2, s.World.OverlapSphere(Vector3.Zero, 1, found));
        found.Clear();
        // The rock's near face is now at x = 0.7. A reach of 1 finds it and a reach of 0.5 would
        // not, so the size argument counts as half extents.
        Assert.Equal(1, s.World.OverlapBox(Vector3.Zero, new Vector3(1, 1, 1), Quaternion.Identity, found, PhysicsWorld.LayerMask(8)));
        Assert.Same(rock, found[0]);
        found.Clear();
        Assert.Equal(1, s.World.OverlapSphere(Vector3.Zero, 1, found, includeTriggers: false));
    }
}
