/*
 * Checks that Disabler hides its node about a second after it is shown, and counts afresh when the
 * node is shown again.
 */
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
        // 0.85 s falls short of the second; 0.3 s more makes 1.15 s and passes it.
        game.Host.Advance(0.85);
        Assert.True(notice.ActiveSelf);
        game.Host.Advance(0.3);
        Assert.False(notice.ActiveSelf);
        notice.SetActive(true);
        game.Host.Advance(1.1);
        Assert.False(notice.ActiveSelf);
    }
}
