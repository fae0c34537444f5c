/*
 * Checks the queue through which other threads hand work to the host's main thread. Actions are
 * posted with MainThread.Post and run only when the host steps, so each test posts first, steps,
 * and then looks at what ran and in what order.
 */
namespace Velmora.Engine.Tests;

public sealed class MainThreadQueueTests
{
    [Fact]
    public async Task Posts_from_many_threads_run_next_frame_on_the_main_thread_in_each_posters_order()
    {
        using var t = new TestHost();
        t.Scene("S", 0, _ => { });
        t.Host.Boot();
        t.Host.Step();

        var ran = new List<(int Poster, int Seq, int Thread)>();
        const int posters = 8;
        const int each = 500;
        await Task.WhenAll(Enumerable.Range(0, posters).Select(poster => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // The loop variable is shared by all the lambdas of one loop, so without this copy
                // a late run would see a later value, such as 500.
                var seq = i;
                // The list has no lock; that works because the actions append to it during Step
                // and not on the posting threads.
                t.Host.MainThread.Post(() => ran.Add((poster, seq, Environment.CurrentManagedThreadId)));
            }
        })));
        Assert.Empty(ran);

        t.Host.Step();

        Assert.Equal(posters * each, ran.Count);
        // The id is read here and not at the start, because the await may resume on another
        // thread; what counts is the thread that called Step.
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        foreach (var group in ran.GroupBy(r => r.Poster))
        {
            Assert.Equal(Enumerable.Range(0, each), group.Select(r => r.Seq));
        }
    }

    [Fact]
    public void An_action_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var t = new TestHost();
        t.Scene("S", 0, _ => { });
        t.Host.Boot();
        t.Host.Step();
        var seen = new List<string>();
        t.Host.MainThread.Post(() =>
        {
            seen.Add("first");
            // Waiting a frame keeps an action that posts itself again from holding up the frame
            // for ever.
            t.Host.MainThread.Post(() => seen.Add("posted during"));
        });
        t.Host.MainThread.Post(() => throw new InvalidOperationException("bad"));
        t.Host.MainThread.Post(() => seen.Add("after the throw"));

        t.Host.Step();
        Assert.Equal(["first", "after the throw"], seen);
        t.Host.Step();
        Assert.Equal(["first", "after the throw", "posted during"], seen);
        Assert.True(t.Log.Any(l => l.StartsWith("Exception in main-thread action", StringComparison.Ordinal)));
    }
}
