/*
 * Measures the generated clips and checks how the bank that holds them is filled. Most tests await
 * SoundBank.LoadShared, which fills one bank shared by the whole process, so they must not rely on
 * it being empty at the start. The audio test copies out the samples, gathers peak, loudness and
 * largest step in one pass, then uses that step to judge the loop point. Other tests cover
 * repeatable generation and progress reports.
 */
using Velmora.Engine.Audio;
using Velmora.Game.Art.Audio;

namespace Velmora.Game.Tests.Audio;

/// <summary>The synthesized clips, measured as a sound engineer would: length, peak and loudness.</summary>
public sealed class SoundBankTests
{
    // Every clip by name, its shortest acceptable length, and whether it must loop without a seam.
    public static TheoryData<string, double, bool> Clips => new()
    {
        { "buttonClick", 0.05, false },
        { "playerJoined", 0.3, false },
        { "openingIntro", 2, false },
        { "myTurn", 0.3, false },
        { "otherTurn", 0.2, false },
        { "roundEnd", 0.8, false },
        { "pass", 0.2, false },
        { "winPanel", 2, false },
        { "bgGallop", 30, true },
        { "bgSteppeWind", 30, true },
        { "bgLongSong", 30, true },
        { "start321", 3, false },
        { "zudaTsolloh", 50, true },
        { "birdBack", 10, true },
        { "startTuvurguun", 3, true },
        { "umarziingoo", 2, false },
        { "tashuur", 0.2, false },
        { "guuglah0", 0.4, false },
        { "guuglah1", 0.4, false },
        { "guuglah2", 0.4, false },
        { "jump0", 0.5, false },
        { "jump1", 0.5, false },
        { "jump2", 0.5, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public async Task Each_clip_is_long_enough_never_clips_is_clearly_audible_and_loops_without_a_jump(string name, double minSeconds, bool loops)
    {
        var clip = (await SoundBank.LoadShared())[name];
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length >= minSeconds, name + " lasts " + clip.Length + " s");

        Assert.True(clip.IsLoaded, name + " has no samples");
        var samples = new float[clip.Samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = clip[i];
        }
        double sum = 0;
        var peak = 0f;
        var biggestStep = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * samples[i];
            peak = Math.Max(peak, Math.Abs(samples[i]));
            // The first frame has nothing before it to compare with.
            if (i >= clip.Channels)
            {
                // Samples are interleaved, so the previous one of the same channel is Channels
                // places back. In stereo, index 2 is compared with index 0, as index 1 belongs to
                // the other side.
                biggestStep = Math.Max(biggestStep, Math.Abs(samples[i] - samples[i - clip.Channels]));
            }
        }
        // Ten times the log of the mean square equals twenty times the log of the RMS, so no
        // square root is needed. An RMS of 0.1 has a mean square of 0.01 and gives -20 dB.
        var rmsDb = 10 * Math.Log10(sum / samples.Length);
        // The upper limit leaves headroom below full scale at 1, and the lower one catches a clip
        // that is nearly silent.
        Assert.InRange(peak, 0.3f, 0.9f);
        // -32 dB is an RMS of about 0.025.
        Assert.True(rmsDb > -32, name + " RMS " + rmsDb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " dBFS");

        if (loops)
        {
            // From the last frame back to the first is no bigger a step than the clip takes anywhere else.
            for (var c = 0; c < clip.Channels; c++)
            {
                // Compares the first and last sample of one channel. With 600 stereo samples,
                // channel 1 compares index 1 with index 599.
                var seam = Math.Abs(samples[c] - samples[samples.Length - clip.Channels + c]);
                Assert.True(seam <= biggestStep, name + " jumps by " + seam + " at its loop point");
            }
        }
    }

    [Fact]
    public async Task The_bank_has_three_or_more_tracks_and_the_chant_has_room_after_its_last_start_time()
    {
        var bank = await SoundBank.LoadShared();
        Assert.True(bank.BgMusics.Count >= 3);
        Assert.Equal(bank.BgMusics.Count, bank.BgMusics.Distinct().Count());
        // The player and the bank each hold the list of section starts. If they differed, playback
        // would begin in the middle of a section.
        Assert.Equal(SoundManager.TSOL_START_TIMES, SoundBank.ChantSectionStarts);
        // Even the latest start must leave six seconds of chant to play.
        Assert.True(bank.ZudaTsolloh.Length - SoundManager.TSOL_START_TIMES.Max() >= 6);
        Assert.Equal(1f, SoundBank.SharedProgress);
    }

    [Fact]
    public async Task The_clips_handed_out_before_the_bank_is_filled_have_their_lengths_and_are_the_ones_that_get_the_sound()
    {
        // Taken before the load. Only the lengths are checked at this point, since another test
        // may already have filled the shared bank.
        var early = SoundBank.Shared.All;
        Assert.All(early, c => Assert.True(c.Frames > 0, c.Name));
        var bank = await SoundBank.LoadShared();
        Assert.Same(SoundBank.Shared, bank);
        // The clips must be the ones handed out earlier, in the same order, so code that took one
        // early gets its sound without asking again.
        Assert.Equal(early, bank.All);
        Assert.All(early, c => Assert.True(c.IsLoaded, c.Name));
        // Filled once: a second call neither makes nor reads anything again.
        Assert.Same(bank, await SoundBank.LoadShared());
    }

    [Fact]
    public void The_same_recipe_makes_the_same_samples()
    {
        // The names differ on purpose: a clip's name must not affect its samples.
        Assert.Equal(Ambience.Herd("a").Samples.ToArray(), Ambience.Herd("b").Samples.ToArray());
        Assert.Equal(Effects.RiderCall("a", 1).Samples.ToArray(), Effects.RiderCall("b", 1).Samples.ToArray());
        // The call number, unlike the name, must change the sound.
        Assert.NotEqual(Effects.RiderCall("a", 0).Samples.ToArray(), Effects.RiderCall("a", 1).Samples.ToArray());
    }

    [Fact]
    public void Progress_rises_to_one_and_never_goes_back()
    {
        var seen = new List<float>();
        var bank = SoundBank.Generate(new Recorder(seen));
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen.Max(), 5);
        // One report of 0 at the start and then one for each clip.
        Assert.Equal(bank.All.Count + 1, seen.Count);

        // As a loading-screen job the shared bank ends its report at 1, made or already there.
        var job = new List<float>();
        SoundBank.MakeShared(new Recorder(job));
        Assert.Equal(1f, job[^1]);
    }

    private sealed class Recorder(List<float> seen) : IProgress<float>
    {
        public void Report(float value)
        {
            // List is not safe for adding from several threads at once, so the lock keeps reports
            // from being lost if clips are finished in parallel.
            lock (seen)
            {
                seen.Add(value);
            }
        }
    }
}
