namespace Velmora.Game.Tests;

public sealed class SmallComponentTests
{
    [Fact]
    public void A_disabler_hides_its_node_a_second_after_each_showing()
    {
        using var game = new GameFixture();
        game.Host.FixedFrameSeconds = 0.1;
        var notice = new Node("Notice");
        notice.AddComponent<Disabler>();
        game.Host.Advance(0.85);
        Assert.True(notice.ActiveSelf);
        game.Host.Advance(0.3);
        Assert.False(notice.ActiveSelf);
        notice.SetActive(true);
        game.Host.Advance(1.1);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void The_companion_object_follows_the_node_on_and_off()
    {
        using var game = new GameFixture();
        var companion = new Node("Companion", active: false);
        var node = new Node("Owner");
        node.AddComponent(new EnableDisableEvent { objectToEnable = companion });
        Assert.True(companion.ActiveSelf);
        node.SetActive(false);
        Assert.False(companion.ActiveSelf);
        node.SetActive(true);
        Assert.True(companion.ActiveSelf);
    }

    [Fact]
    public void Pointer_events_run_the_press_and_release_actions_and_do_event_runs_the_release_ones()
    {
        using var game = new GameFixture();
        var seen = new List<string>();
        var events = new Node("Tap").AddComponent(new MouseDownEvent
        {
            onDown = [() => seen.Add("down")],
            onUp = [() => seen.Add("up")],
        });
        var anim = new Node("Anim").AddComponent(new AnimEvent { actions = [() => seen.Add("anim")] });
        game.Host.Step();
        game.Host.Input.PointerDown();
        game.Host.Step();
        game.Host.Input.PointerUp();
        game.Host.Step();
        events.DoEvent();
        anim.DoEvent();
        Assert.Equal(["down", "up", "up", "anim"], seen);
    }
}
