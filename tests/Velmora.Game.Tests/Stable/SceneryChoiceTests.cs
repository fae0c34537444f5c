/*
 * Loads the main menu with a chosen scenery index in the store, then reads back which surrounding
 * MenuEnvControl left active and which settings the render world took from it. A second test
 * advances the host and measures the cloud turn.
 */
using Velmora.Engine.Render3D;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Stable;

public sealed class SceneryChoiceTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void The_stored_scenery_index_shows_exactly_one_surrounding_clamped_to_the_list(int stored, int shown)
    {
        using var s = StableScene.Load(StableScene.Stable(1), envIndex: stored);
        var env = MenuEnvControl.Instance!;
        Assert.Equal(3, env.envs.Count);
        Assert.Equal([shown], Enumerable.Range(0, env.envs.Count).Where(i => env.envs[i].ActiveSelf));
        Assert.Same(env.envs[shown].GetComponent<SceneEnvironment>()!.Settings, RenderWorld.Of(s.Game.Host).Environment);
    }

    [Fact]
    public void The_clouds_turn_at_the_set_speed_in_degrees_a_second()
    {
        using var s = StableScene.Load(StableScene.Stable(1));
        var env = MenuEnvControl.Instance!;
        env.rotationSpeed = 0.2f;
        var clouds = env.Current!.GetComponent<SceneEnvironment>()!.Settings;
        var before = clouds.CloudTurn;
        s.Game.Host.Advance(10);
        // Ten seconds at 0.2 degrees a second make 2 degrees, about 0.035 radians, the unit
        // CloudTurn is kept in.
        Assert.Equal(2f * MathF.PI / 180f, clouds.CloudTurn - before, 3);
    }
}
