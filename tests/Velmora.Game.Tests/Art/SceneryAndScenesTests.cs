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
        Assert.Equal([shownEnv], parts.envs.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i));
        Assert.Equal([shownMountain], parts.mountains.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void The_showcase_brings_eight_coats_and_every_age_class_with_the_stallion_running_and_standing()
    {
        _t.Load(ShowcaseScene.Build);
        var horses = _t.Host.Scenes.ActiveScene.AllNodes().Select(n => n.GetComponent<HorseModel>()).OfType<HorseModel>().ToList();
        Assert.Equal(8, horses.Count);
        Assert.Equal(8, horses.Select(h => h.Zus).Distinct().Count());
        Assert.Equal([0, 1, 2, 3, 4, 5], horses.Select(h => h.Age).Distinct().Order());
        Assert.Contains(horses, h => h.Age == HorseModel.StallionAge && h.azargaDel.ActiveInHierarchy);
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
        Assert.InRange(horses[0].Transform.Position.Z - before, 15f, 25f);
        Assert.All(horses, h => Assert.True(h.dust.ParticleCount > 0));
    }
}
