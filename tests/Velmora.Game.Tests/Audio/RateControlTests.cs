/*
 * Tests when the rating prompt appears across launches, with the launch count, the "later" time
 * and the rated flag kept in a shared key-value store. Each Launch starts a fresh game over that
 * store, moves the clock, adds the RateControl and steps once so that it can decide. Tests run
 * several launches in a row and compare the pattern of prompts.
 */
using Velmora.Engine.Storage;

namespace Velmora.Game.Tests.Audio;

/// <summary>Each launch is a new game on the same store; the rating prompt lives in the menu.</summary>
public sealed class RateControlTests
{
    private sealed class Launch : IDisposable
    {
        public Launch(KeyValueStore store, TimeSpan sinceFirst)
        {
            Game = new GameFixture(store, boot: false);
            // The clock moves before the control exists, so its first step already sees the later
            // time.
            Game.Host.ManualClock!.ShiftWallClock(sinceFirst);
            Panel = new Node("RatePanel", active: false);
            Control = new Node("Rate").AddComponent<RateControl>();
            Control.ratePanel = Panel;
            // The control makes its decision during this step, so Asked means nothing before it.
            Game.Host.Step();
        }

        public GameFixture Game { get; }

        public Node Panel { get; }

        public RateControl Control { get; }

        /// <summary>
        /// The panel is created inactive, so it is active only if the control has opened it.
        /// </summary>
        public bool Asked => Panel.ActiveSelf;

        public void Dispose() => Game.Dispose();
    }

    private static bool[] Launches(KeyValueStore store, int count, TimeSpan at)
    {
        var asked = new bool[count];
        for (var i = 0; i < count; i++)
        {
            // Disposed at the end of each pass, so only the store carries over to the next launch.
            using var launch = new Launch(store, at);
            asked[i] = launch.Asked;
        }
        return asked;
    }

    [Fact]
    public void Once_five_launches_are_counted_the_next_start_asks_and_the_count_starts_again()
    {
        var store = KeyValueStore.InMemory();
        // Launches 1 to 5 bring the count to five. The 6th asks and clears it, 7 to 11 count
        // again, and the 12th asks, which leaves 0 in the store.
        Assert.Equal(
            [false, false, false, false, false, true, false, false, false, false, false, true],
            Launches(store, 12, TimeSpan.Zero));
        Assert.Equal(0, store.GetInt(RateControl.LaunchCountKey));
    }

    [Fact]
    public void Entering_the_menu_again_in_the_same_run_is_not_another_launch()
    {
        var store = KeyValueStore.InMemory();
        using var launch = new Launch(store, TimeSpan.Zero);
        // A second control in the same game stands for a return to the menu.
        new Node("Rate2").AddComponent<RateControl>();
        launch.Game.Host.Step();
        Assert.Equal(1, store.GetInt(RateControl.LaunchCountKey));
    }

    [Fact]
    public void Later_waits_a_full_day_however_many_launches_come_first()
    {
        var store = KeyValueStore.InMemory();
        Launches(store, 5, TimeSpan.Zero);
        using (var asked = new Launch(store, TimeSpan.Zero))
        {
            Assert.True(asked.Asked);
            asked.Control.OnLaterButtonPressed();
            Assert.False(asked.Asked);
        }
        Assert.True(store.HasKey(RateControl.LaterTimestampKey));

        // Twelve launches would bring two prompts by count alone, so only the waiting time holds
        // them back.
        Assert.DoesNotContain(true, Launches(store, 12, TimeSpan.FromHours(23.9)));
        // The limit is inclusive: exactly 24 hours is enough. That prompt also removes the
        // timestamp, and the launch after it counts afresh.
        Assert.Equal([true, false], Launches(store, 2, TimeSpan.FromHours(24)));
        Assert.False(store.HasKey(RateControl.LaterTimestampKey));
    }

    [Fact]
    public void Rating_opens_the_store_page_and_the_prompt_never_comes_back()
    {
        var store = KeyValueStore.InMemory();
        Launches(store, 5, TimeSpan.Zero);
        using (var asked = new Launch(store, TimeSpan.Zero))
        {
            Assert.True(asked.Asked);
            asked.Control.OnClickRate();
            Assert.Equal([GameConfig.Current.StoreUrl], asked.Game.Links.Opened);
        }
        Assert.Equal(1, store.GetInt(RateControl.IS_RATED));
        // Far above the five launches needed, so only the rated flag can keep the prompt away.
        store.SetInt(RateControl.LaunchCountKey, 40);
        Assert.DoesNotContain(true, Launches(store, 6, TimeSpan.FromDays(3)));
    }
}
