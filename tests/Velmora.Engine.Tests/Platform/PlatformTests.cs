/*
 * Checks the engine's contacts with the operating system: one running game per profile, deep
 * links, timed notifications and a missing microphone. The single-instance tests work in a
 * temporary directory that stands for the profile. Time and threads are driven by hand, through
 * stepped frames for the handed-over link and explicit Tick times for the notifications.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets an empty directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-platform-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_start_of_a_profile_hands_its_link_to_the_running_game_on_its_main_thread()
    {
        using var t = new TestHost();
        t.Scene("S", 0, _ => { });
        t.Host.Boot();
        using var first = SingleInstance.Claim(_dir, null, _ => { });
        Assert.NotNull(first);
        var links = new List<(string Link, int Thread)>();
        // The thread id is recorded inside the callback, because the test must prove where it runs
        // and not just that it ran.
        first.Listen(t.Host, link => links.Add((link, Environment.CurrentManagedThreadId)));

        var said = new List<string>();
        // A null result means the profile is taken. The claimant with a link hands it over, the
        // one without only reports that the game is running.
        Assert.Null(SingleInstance.Claim(_dir, "velmora://room?roomid=1F-470", said.Add));
        Assert.Null(SingleInstance.Claim(_dir, null, said.Add));

        // The link crosses threads; step frames until the main thread has it (bounded by real time).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (links.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            t.Host.Step();
        }
        // If the wait above ran out, the list is empty and this index throws, so a lost link still
        // fails the test.
        Assert.Equal("velmora://room?roomid=1F-470", links[0].Link);
        Assert.Equal(Environment.CurrentManagedThreadId, links[0].Thread);
        Assert.Equal(["Link handed to the running game: velmora://room?roomid=1F-470", "This profile is already running."], said);
    }

    [Fact]
    public void A_socket_left_by_a_game_that_ended_does_not_block_the_next_start()
    {
        // A plain file stands at the socket's place with nobody listening behind it. Claim must
        // tell this from a running game and still succeed.
        File.WriteAllText(Path.Combine(_dir, "instance.sock"), "stale");
        using var claimed = SingleInstance.Claim(_dir, null, _ => { });
        Assert.NotNull(claimed);
    }

    [Fact]
    public void Deep_links_take_only_the_games_scheme()
    {
        // A launch link of another scheme is dropped, leaving LaunchLink null. The same filter
        // applies to links activated later, before subscribers hear of them.
        var links = new DeepLinks("https://example.org/?roomid=1");
        Assert.Null(links.LaunchLink);
        var seen = new List<string>();
        links.Subscribe(seen.Add);
        links.Activate("velmora://x?redeemid=AB");
        links.Activate("file:///etc/passwd");
        Assert.Equal(["velmora://x?redeemid=AB"], seen);
        Assert.Equal("velmora://y", new DeepLinks("velmora://y").LaunchLink);
    }

    [Fact]
    public void Notifications_fire_at_their_time_on_their_channel_and_rescheduling_by_id_replaces()
    {
        var sink = new RecordingNotificationSink();
        using var t = new TestHost();
        var notes = new Notifications(sink);
        // The channel does not exist yet, and scheduling on an unknown channel has to throw, so
        // channels come first.
        Assert.Throws<InvalidOperationException>(() => notes.Schedule(new ScheduledNotification(1, "comp", "a", "b", DateTime.UtcNow)));
        notes.CreateChannel(new NotificationChannel("comp", "Тэмцээн"));
        var now = t.Clock.UtcNow;
        notes.Schedule(new ScheduledNotification(1, "comp", "Тэмцээн эхэлнэ", "10 минутын дараа", now.AddMinutes(5)));
        // Same id as the line above, so this text and time take the place of the entry due after 5
        // minutes.
        notes.Schedule(new ScheduledNotification(1, "comp", "Тэмцээн эхэлнэ", "5 минутын дараа", now.AddMinutes(10)));
        notes.Schedule(new ScheduledNotification(2, "comp", "Хоёр", "", now.AddMinutes(1)));
        notes.Cancel(2);

        // By minute 9 both the replaced entry (minute 5) and the cancelled one (minute 1) would
        // have been due, so an empty sink proves both are gone.
        notes.Tick(now.AddMinutes(9));
        Assert.Empty(sink.Shown);
        notes.Tick(now.AddMinutes(10));
        Assert.Equal([("comp", "Тэмцээн эхэлнэ", "5 минутын дараа")], sink.Shown);
        Assert.Empty(notes.Pending);
    }

    [Fact]
    public void Without_a_capture_device_the_microphone_says_so_and_records_nothing()
    {
        IMicrophone mic = new NoMicrophone();
        Assert.False(mic.IsAvailable);
        Assert.Equal("no microphone", mic.UnavailableReason);
        // Start has to refuse by returning false instead of throwing, and the callback fails if it
        // is handed a chunk.
        Assert.False(mic.Start(_ => Assert.Fail("no chunk may arrive")));
        Assert.False(mic.IsRecording);
        Assert.Equal(4000, IMicrophone.ChunkSamples);
    }
}
