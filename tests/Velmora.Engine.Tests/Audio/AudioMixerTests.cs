/*
 * Drives an AudioMixer by hand: each test adds AudioVoice objects, renders a number of frames and
 * checks the samples, the voices' positions and the mixer's voice count. Constant builds clips
 * whose samples all hold one value, so the expected mix is plain arithmetic. Render returns
 * interleaved stereo, so frame n has its left sample at n * 2 and its right one at n * 2 + 1.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>What the device's callback renders, checked on plain buffers.</summary>
public sealed class AudioMixerTests
{
    private const int Rate = 8000;

    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate) =>
        new("c", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    [Fact]
    public void Voices_add_up_at_their_gains_after_a_short_glide_and_mono_reaches_both_sides()
    {
        var mixer = new AudioMixer(Rate);
        mixer.Add(new AudioVoice(Constant(0.2f, Rate), 0, loop: false, gain: 1f));
        mixer.Add(new AudioVoice(Constant(0.1f, Rate, channels: 2), 0, loop: false, gain: 0.5f));

        var out1 = Render(mixer, 1000);
        // The gain glides up from silence, so a sound never starts with a click.
        Assert.InRange(out1[0], 0f, 0.01f);
        // Once the glide is over the level is 0.2 * 1 + 0.1 * 0.5 = 0.25, so the last of the 1000
        // frames is checked.
        Assert.Equal(0.25f, out1[999 * 2], 4);
        Assert.Equal(0.25f, out1[(999 * 2) + 1], 4);
    }

    [Fact]
    public void A_voice_that_does_not_loop_ends_and_leaves_the_mix_and_a_looping_one_wraps()
    {
        var mixer = new AudioMixer(Rate);
        var once = new AudioVoice(Constant(0.2f, 100), 0, loop: false, gain: 1f);
        var loop = new AudioVoice(Constant(0.2f, 100), 0, loop: true, gain: 1f);
        mixer.Add(once);
        mixer.Add(loop);

        // 250 frames over a 100-frame clip: the one-shot runs out at 100, while the loop wraps
        // twice and stands at 50.
        Render(mixer, 250);

        Assert.True(once.Finished);
        Assert.False(once.Attached);
        Assert.False(loop.Finished);
        Assert.Equal(50, loop.Position, 6);
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_output_rate()
    {
        var mixer = new AudioMixer(Rate);
        var slow = new AudioVoice(Constant(0.2f, 1000, rate: Rate / 2), 0, loop: false, gain: 1f);
        mixer.Add(slow);

        var output = Render(mixer, 400);

        // The clip runs at half the output rate, so 400 output frames use up only 200 of its own.
        Assert.Equal(200, slow.Position, 6);
        Assert.Equal(0.2f, output[399 * 2], 4);
    }

    [Fact]
    public void Many_loud_voices_never_push_the_output_past_full_scale()
    {
        var mixer = new AudioMixer(Rate);
        for (var i = 0; i < 6; i++)
        {
            // Odd rounds cancel out and even ones add 1.8, so the raw sum is 3 * 1.8 = 5.4, far
            // above full scale.
            mixer.Add(new AudioVoice(Constant(i % 2 == 0 ? 0.9f : -0.9f, Rate), 0, loop: true, gain: 1f));
            mixer.Add(new AudioVoice(Constant(0.9f, Rate), 0, loop: true, gain: 1f));
        }
        var output = Render(mixer, 2000);
        Assert.All(output, x => Assert.InRange(x, -1f, 1f));
        // Without this check a mix that was merely too quiet would pass as well.
        Assert.True(output.Max() > 0.95f);
    }

    [Fact]
    public void A_clip_without_its_sound_keeps_time_in_silence_and_is_heard_once_it_arrives_but_a_one_shot_begun_silent_stays_silent()
    {
        var mixer = new AudioMixer(Rate);
        var music = new AudioClip("music", Rate, 1, Rate);
        var click = new AudioClip("click", Rate, 1, Rate);
        var main = new AudioVoice(music, 0, loop: true, gain: 1f);
        var shot = new AudioVoice(click, 0, loop: false, gain: 1f) { Silent = true };
        mixer.Add(main);
        mixer.Add(shot);

        Assert.All(Render(mixer, 1000), x => Assert.Equal(0f, x));
        Assert.Equal((1000.0, 1000.0), (main.Position, shot.Position));

        // Load fills the clip objects the voices already hold, so nothing is added to the mixer
        // again. Had the silent shot become audible, the last frame would read 0.7 instead of 0.2.
        music.Load(Constant(0.2f, Rate));
        click.Load(Constant(0.5f, Rate));
        var output = Render(mixer, 1000);
        // It glides in from silence rather than starting at full level.
        Assert.InRange(output[0], 0f, 0.01f);
        Assert.Equal(0.2f, output[999 * 2], 4);
        Assert.Equal(2000.0, main.Position);
        Assert.Equal(2000.0, shot.Position);

        // Both stand at 2000 of 8000 frames, so another 8000 carry the shot past its end and the
        // loop round once.
        Render(mixer, Rate);
        Assert.True(shot.Finished);
        Assert.False(main.Finished);
    }
}
