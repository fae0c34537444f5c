/*
 * Checks the connection meter: when it sends an echo, to which host, and how the answer becomes
 * bars, colour and a bad-connection flag. Bars builds a headless host with a scripted probe, three
 * line images and a Pinger, and steps once, after which the first echo has been asked for. An
 * answer is queued for the main thread and shown in a later frame, so tests step the host before
 * they look. FakeProbe either answers at once or leaves a pending task that the test completes
 * itself, which is how late, stale and off-thread answers are staged.
 */
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class PingerTests
{
    /// <summary>An echo that answers what the test says, when the test says.</summary>
    private sealed class FakeProbe : IPingProbe
    {
        public List<string> Hosts { get; } = [];

        public List<TaskCompletionSource<long>> Pending { get; } = [];

        /// <summary>Answered at once with this, unless null: then the test completes <see cref="Pending"/>.</summary>
        public long? Answer { get; set; } = 100;

        public Task<long> PingAsync(string host, TimeSpan timeout)
        {
            Hosts.Add(host);
            // Only null leaves the echo open; 0 and -1 are answers like any other, and -1 is how a
            // failed echo is played.
            if (Answer is { } ms)
            {
                return Task.FromResult(ms);
            }
            // The caller's continuation may run on whichever thread sets the result, so a test
            // must wait for the hand-over before it steps.
            var pending = new TaskCompletionSource<long>();
            Pending.Add(pending);
            return pending.Task;
        }
    }

    private sealed class Bars : IDisposable
    {
        public Bars(long? answer = 100, string pingHost = "")
        {
            var log = new DebugLog();
            log.AddSink(Log);
            Probe.Answer = answer;
            // The probe has to be among the services before the Pinger exists, and its first
            // answer is set before that too.
            Host = new HeadlessHost(new HostOptions { Log = log, Services = new HostServices().Set<IPingProbe>(Probe) });
            GameConfig.Current = new GameConfig { ApiUrl = "http://127.0.0.9:3000", PingHost = pingHost };
            RaceChannelHooks.Current.Focused = () => Focused++;
            var node = new Node(Host, "Ping");
            Lines = [.. Enumerable.Range(0, 3).Select(i => new Node(Host, "Line" + i, node).AddComponent<Image>())];
            Pinger = node.AddComponent<Pinger>();
            // The lines are handed over before the step below, so they are in place when the first
            // answer is shown.
            Pinger.pingLines = [.. Lines];
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public MemoryLogSink Log { get; } = new();

        public FakeProbe Probe { get; } = new();

        public Image[] Lines { get; }

        public Pinger Pinger { get; }

        public int Focused { get; private set; }

        /// <summary>
        /// Counts each line's own active flag, which is what the Pinger switches.
        /// </summary>
        public int Shown => Lines.Count(l => l.Node.ActiveSelf);

        /// <summary>
        /// Waits, without stepping the game, until an answered echo has been handed to the main
        /// thread: the hand-over may run on a pool thread, as a real echo's would.
        /// </summary>
        public void WaitForHandOver() =>
            Assert.True(SpinWait.SpinUntil(() => Host.MainThread.Pending > 0, TimeSpan.FromSeconds(30)), "no hand-over");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of each limit: below 200 ms gives three bars, below 750 two,
    /// below 1400 one, and from 1400 on none, which alone counts as bad.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(199, 3, false)]
    [InlineData(200, 2, false)]
    [InlineData(749, 2, false)]
    [InlineData(750, 1, false)]
    [InlineData(1399, 1, false)]
    [InlineData(1400, 0, true)]
    [InlineData(5000, 0, true)]
    public void A_round_trip_shows_its_bars_in_the_colour_of_their_count(long ms, int bars, bool bad)
    {
        using var b = new Bars(answer: ms);
        b.Host.Step();
        Assert.Equal(bars, b.Shown);
        // The colour is looked up by the number of bars shown, so all visible lines share one.
        // With no bars there is nothing to compare.
        Assert.All(b.Lines.Take(bars), l => Assert.Equal(b.Pinger.pingColors[bars], l.Color));
        Assert.Equal(bad, b.Pinger.isBadPing);
        Assert.Equal(ms / 1000f, b.Pinger.currentPing);
        Assert.Contains("Ping: " + ms + " ms", b.Log.Lines);
    }

    [Fact]
    public void The_echo_goes_to_the_configured_host_else_to_the_api_origins()
    {
        using (var b = new Bars())
        {
            Assert.Equal(["127.0.0.9"], b.Probe.Hosts);
        }
        using (var b = new Bars(pingHost: "ping.example"))
        {
            Assert.Equal(["ping.example"], b.Probe.Hosts);
        }
    }

    [Fact]
    public void It_pings_every_25_seconds_of_real_time_even_while_time_stands_still()
    {
        using var b = new Bars();
        Assert.Single(b.Probe.Hosts);
        b.Host.Advance(24.9);
        Assert.Single(b.Probe.Hosts);
        // 24.9 s was too early; 0.2 s more passes the 25 s mark.
        b.Host.Advance(0.2);
        Assert.Equal(2, b.Probe.Hosts.Count);

        // A wait measured in scaled time would never end from here on, yet the third echo still
        // goes out.
        Time.TimeScale = 0;
        b.Host.Advance(25);
        Assert.Equal(3, b.Probe.Hosts.Count);
    }

    [Fact]
    public void A_failed_echo_is_logged_and_changes_nothing()
    {
        using var b = new Bars(answer: 300);
        b.Host.Step();
        // The 300 ms answer left two bars and 0.3 s on show. The failure is only logged, so both
        // must still stand afterwards.
        b.Probe.Answer = -1;
        b.Host.Advance(25.1);
        Assert.Equal(2, b.Probe.Hosts.Count);
        Assert.Contains("Ping: Failed", b.Log.Lines);
        Assert.Equal(2, b.Shown);
        Assert.Equal(0.3f, b.Pinger.currentPing);
    }

    [Fact]
    public void A_good_echo_after_a_bad_one_clears_the_bad_connection_once_and_applies_the_focus_policy()
    {
        using var b = new Bars(answer: 2000);
        b.Host.Step();
        Assert.True(b.Pinger.isBadPing);
        b.Probe.Answer = 120;
        b.Host.Advance(25.1);
        Assert.False(b.Pinger.isBadPing);
        Assert.Equal(1, b.Focused);
        b.Host.Advance(25.1);
        // The focus hook is called on the change from bad to good, not for every good answer, so a
        // second good echo leaves the count at 1.
        Assert.Equal(1, b.Focused);
    }

    [Fact]
    public async Task An_echo_answered_on_another_thread_is_shown_on_the_main_thread_in_the_next_frame()
    {
        using var b = new Bars(answer: null);
        var pending = Assert.Single(b.Probe.Pending);
        await Task.Run(() => pending.SetResult(800));
        b.WaitForHandOver();
        // The answer is queued but no frame has run, so the value is still the initial 0. The next
        // step turns 800 ms into one bar and 0.8 s.
        Assert.Equal(0, b.Pinger.currentPing);
        b.Host.Step();
        Assert.Equal(1, b.Shown);
        Assert.Equal(0.8f, b.Pinger.currentPing);
    }

    [Fact]
    public void Pinging_again_while_an_echo_is_out_starts_the_cycle_over_and_the_stale_answer_is_ignored()
    {
        using var b = new Bars(answer: null);
        b.Host.Advance(3);
        b.Pinger.PingServer();
        Assert.Equal(2, b.Probe.Pending.Count);

        // 1500 ms would set the bad flag and write a log line if it were accepted, so the absence
        // of both shows that the first echo's answer was dropped.
        b.Probe.Pending[0].SetResult(1500);
        b.WaitForHandOver();
        b.Host.Advance(1);
        Assert.False(b.Pinger.isBadPing);
        Assert.DoesNotContain(b.Log.Lines, l => l.StartsWith("Ping: ", StringComparison.Ordinal));

        b.Probe.Pending[1].SetResult(100);
        b.WaitForHandOver();
        b.Host.Step();
        Assert.Contains("Ping: 100 ms", b.Log.Lines);
        // The next echo is 25 s after the restarted one, not after the first.
        b.Host.Advance(24);
        // About 28 s have passed since the first echo, so a cycle still running from it would have
        // sent a third by now.
        Assert.Equal(2, b.Probe.Hosts.Count);
        b.Host.Advance(1.1);
        Assert.Equal(3, b.Probe.Hosts.Count);
    }
}
