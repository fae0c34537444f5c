/*
 * Checks that a Pooler hands out inactive instances before it calls its template for new ones. The
 * made counter shows when the template ran, and it also numbers the items.
 */
using System.Numerics;

namespace Velmora.Game.Tests.Art;

public sealed class PoolerTests : IDisposable
{
    private readonly ArtHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Get_reuses_the_first_inactive_instance_at_the_new_pose_and_makes_more_only_when_all_are_busy()
    {
        var made = 0;
        var pool = new Node("Pool").AddComponent<Pooler>();
        // The pool passes in the parent, and the item must be created under it for the parent
        // check below to hold.
        pool.template = parent =>
        {
            made++;
            return new Node("Item" + made, parent);
        };

        var a = pool.Get(new Vector3(1, 0, 0), Quaternion.Identity);
        var b = pool.Get(new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(2, made);
        Assert.Same(pool.Node, a.Parent);

        pool.DisableAll();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var again = pool.Get(new Vector3(5, 0, 5), turned);
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 5), again.Transform.Position);
        // A dot product near 1 means the same rotation, with room for rounding.
        Assert.True(Quaternion.Dot(turned, again.Transform.Rotation) > 0.9999f);

        // Item1 is busy again, so the first call takes Item2 and the second has to make Item3.
        pool.Get(Vector3.Zero, Quaternion.Identity);
        pool.Get(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, made);
        Assert.Equal(3, pool.pooled.Count);
    }
}
