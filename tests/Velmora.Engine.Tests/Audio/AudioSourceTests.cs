/*
 * Plays clips through an AudioSource with no device open, so playback moves only with the host's
 * frames: a test advances the host and then reads Time, IsPlaying or PlayingOneShots. Start builds
 * the host with one speaker node and steps it once, and each test disposes the host it gets back.
 * The clips come from Silence and hold only zeros, because these tests depend on a clip's length
 * and not on its sound.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>A source on the headless host, where no audio device is ever opened.</summary>
public sealed class AudioSourceTests
{
    private static (TestHost T, AudioSource S) Start()
    {
        var t = new TestHost();
        AudioSource? s = null;
        // The scene callback hands the source out through the local, so s is set only once the
        // scene has been built; the return below relies on Boot and Step having done that.
        t.Scene("S", 0, _ => s = new Node("speaker").AddComponent<AudioSource>());
        t.Host.Boot();
        t.Host.Step();
        return (t, s!);
    }

    /// <summary>
    /// The sample count is seconds times rate, cut to a whole number: 0.25 s at 1000 gives 250
    /// samples.
    /// </summary>
    private static AudioClip Silence(double seconds, string name = "clip", int rate = 1000) =>
        new(name, new float[(int)(seconds * rate)], 1, rate);

    [Fact]
    public void Without_a_device_a_clip_plays_from_its_start_time_on_the_frame_time_and_ends_by_itself()
    {
        var (t, s) = Start();
        using var _ = t;
        Assert.False(AudioSystem.IsActive);
        s.Clip = Silence(2);
        // The start time is set before Play and must survive it: 0.5 + 1.0 reads 1.5, and a
        // further 0.6 passes the 2 s end, which stops the clip and puts Time back to 0.
        s.Time = 0.5;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5, s.Time, 6);

        t.Host.Advance(1.0);
        Assert.True(s.IsPlaying);
        Assert.Equal(1.5, s.Time, 2);

        t.Host.Advance(0.6);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_pause_holds_the_time_until_unpaused()
    {
        var (t, s) = Start();
        using var _ = t;
        s.Clip = Silence(2);
        s.Loop = true;
        s.Play();
        // 2.5 s into a 2 s loop leaves 0.5 s.
        t.Host.Advance(2.5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5, s.Time, 2);

        s.Pause();
        t.Host.Advance(1.0);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5, s.Time, 2);

        // Play on a paused source goes on from the held 0.5 rather than from the start, so half a
        // second later Time is 1.0.
        s.Play();
        t.Host.Advance(0.5);
        Assert.True(s.IsPlaying);
        Assert.Equal(1.0, s.Time, 2);
    }

    [Fact]
    public void Mute_and_volume_keep_the_clip_running_and_a_new_clip_or_stop_rewinds()
    {
        var (t, s) = Start();
        using var _ = t;
        s.Clip = Silence(5);
        s.Play();
        s.Mute = true;
        s.Volume = 0.25f;
        t.Host.Advance(1.0);
        Assert.True(s.IsPlaying);
        Assert.Equal(1.0, s.Time, 2);
        Assert.Equal(0.25f, s.Volume);

        // Giving the source another clip stops the running one and rewinds; it does not start the
        // new clip, which needs its own Play.
        s.Clip = Silence(3, "other");
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);

        s.Play();
        t.Host.Advance(1.0);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        // Stop rewinds the playback but leaves settings such as Mute alone.
        Assert.True(s.Mute);
    }

    /// <summary>
    /// Values outside the range go to the nearer end. NaN has its own case because it is neither
    /// below 0 nor above 1, so a plain pair of comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_0_and_1(float set, float expected)
    {
        var (t, s) = Start();
        using var _ = t;
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_each_ends_on_its_own()
    {
        var (t, s) = Start();
        using var _ = t;
        var click = Silence(0.25, "click");
        var bell = Silence(1.0, "bell");
        s.Clip = Silence(10);
        s.Play();
        s.PlayOneShot(click);
        s.PlayOneShot(click);
        s.PlayOneShot(bell);
        // A null clip is ignored: it neither throws nor adds an entry to the list.
        s.PlayOneShot(null);
        Assert.Equal([click, click, bell], s.PlayingOneShots);

        // Half a second outlasts both 0.25 s clicks but not the 1 s bell, and the main clip runs
        // on regardless.
        t.Host.Advance(0.5);
        Assert.Equal([bell], s.PlayingOneShots);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(click);
        s.Stop();
        Assert.Empty(s.PlayingOneShots);
    }

    [Fact]
    public void Sounds_played_again_and_again_reuse_their_voices_and_each_plays_from_its_own_start()
    {
        var (t, s) = Start();
        using var _ = t;
        var click = Silence(0.25, "click");
        var bell = Silence(1.0, "bell");
        s.PlayOneShot(click);
        t.Host.Advance(0.5);
        s.PlayOneShot(bell);
        s.Clip = Silence(2, "hooves");
        s.Play();
        // Taken after a click, a bell and the main clip have been started, so the loop below must
        // manage with the voices that exist by now.
        var made = s.VoicesMade;
        for (var i = 0; i < 20; i++)
        {
            // 1.1 s is longer than either one-shot but shorter than the 2 s clip, so each round
            // finds the old one-shot finished and the clip still running; Play must then restart
            // the clip at 0.
            t.Host.Advance(1.1);
            // The bell of the last round ended, so this one starts from the beginning, not where it was.
            s.PlayOneShot(i % 2 == 0 ? click : bell);
            s.Play();
            Assert.Equal([i % 2 == 0 ? click : bell], s.PlayingOneShots);
            Assert.Equal(0, s.Time, 3);
        }
        // The last round (i = 19) started a bell, which must still sound after 0.2 s; one that
        // began at an old position near its end would be gone.
        t.Host.Advance(0.2);
        Assert.Equal([bell], s.PlayingOneShots);
        Assert.True(s.IsPlaying);
        Assert.Equal(made, s.VoicesMade);
    }

    [Fact]
    public void Playing_with_no_clip_logs_and_plays_nothing()
    {
        var (t, s) = Start();
        using var _ = t;
        s.Play();
        t.Host.Step();
        Assert.False(s.IsPlaying);
        // The log line carries the node's name, so it has to match the "speaker" given in Start.
        Assert.Contains("AudioSource speaker: no clip to play", t.Log.Lines);
    }

    [Fact]
    public void Disabling_the_source_stops_it()
    {
        var (t, s) = Start();
        using var _ = t;
        s.Clip = Silence(5);
        s.Play();
        s.PlayOneShot(Silence(1));
        // Both a clip and a one-shot are running here, so disabling has to end the two kinds of
        // playback at once, without a frame in between.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Empty(s.PlayingOneShots);
    }
}
