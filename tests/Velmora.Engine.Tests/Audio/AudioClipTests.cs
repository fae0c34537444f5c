/*
 * Pins down how a clip turns float samples into 16-bit ones, and how a clip created empty takes
 * its sound later. That sound must match the clip's frames, channels and rate, and once one is in,
 * another is turned away. Reading by index gives a float back, which is how the rounding error is
 * measured.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_kept_as_16_bits_clamped_to_full_scale(float given, short kept)
    {
        var clip = new AudioClip("c", [given], 1, 8000);
        // Scaled by 32767 and rounded: -0.25 gives -8191.75, kept as -8192.
        Assert.Equal(kept, clip.Samples[0]);
        // Math.Clamp passes NaN through, so the expected value swaps it for 0 first.
        Assert.Equal(Math.Clamp(float.IsNaN(given) ? 0f : given, -1f, 1f), clip[0], 4);
    }

    [Fact]
    public void Quantising_moves_no_sample_by_more_than_half_a_step()
    {
        var values = Enumerable.Range(-1000, 2001).Select(i => i / 1000f).ToArray();
        var clip = new AudioClip("ramp", values, 1, 8000);
        for (var i = 0; i < values.Length; i++)
        {
            // A step is 1/32767, so rounding to the nearest errs by at most half of it, about
            // 0.000015.
            Assert.InRange(clip[i] - values[i], -0.5f / 32767, 0.5f / 32767);
        }
    }

    [Fact]
    public void A_clip_made_before_its_sound_has_its_length_and_takes_the_first_sound_of_its_shape_only()
    {
        var clip = new AudioClip("later", 4, 2, 8000);
        // Length is frames over rate, 4 / 8000 = 0.0005 s, whatever the number of channels.
        Assert.Equal((false, 4, 0.0005), (clip.IsLoaded, clip.Frames, clip.Length));
        Assert.True(clip.Samples.IsEmpty);

        var made = new AudioClip("made", [0.5f, -0.5f, 0, 0, 0, 0, 0, 0.25f], 2, 8000);
        Assert.True(clip.Load(made));
        Assert.True(clip.IsLoaded);
        Assert.Equal(made.Samples.ToArray(), clip.Samples.ToArray());

        // A second delivery would change a sound that may be playing: the first one stays.
        Assert.False(clip.Load(new AudioClip("again", new float[8], 2, 8000)));
        Assert.Equal(made.Samples.ToArray(), clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row differs from the clip of 4 frames, 2 channels and 8000 Hz in one value only.
    /// </summary>
    public static TheoryData<int, int, int> OtherShapes => new()
    {
        { 5, 2, 8000 },
        { 4, 1, 8000 },
        { 4, 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void A_sound_of_another_shape_is_refused(int frames, int channels, int rate)
    {
        var clip = new AudioClip("later", 4, 2, 8000);
        var other = new AudioClip("other", new short[frames * channels], channels, rate);
        Assert.Throws<ArgumentException>(() => clip.Load(other));
        Assert.False(clip.IsLoaded);
    }
}
