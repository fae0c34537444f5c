using System.Globalization;

namespace Velmora.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM, mono or interleaved stereo. Its shape (channels, rate,
/// frames) is fixed when it is made; its samples are either given then or delivered once later by
/// <see cref="Load(AudioClip)"/>, so a game can hand out a clip, start it and keep its time before
/// the sound itself exists. Until then it plays as silence. Samples never change once there, so one
/// clip can play on many sources, hosts and the mixer thread at once.
/// </summary>
public sealed class AudioClip
{
    // Symmetric, so full scale maps to ±1 both ways and a quantised silence stays exactly zero.
    private const float FullScale = 32767f;

    private short[]? _samples;

    /// <summary>A clip of <paramref name="samples"/> in the range -1 to 1, quantised to 16 bits (values beyond are clamped).</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, Quantise(samples ?? throw new ArgumentNullException(nameof(samples))), channels, sampleRate)
    {
    }

    /// <param name="samples">Frames in order; for stereo, left and right interleaved. The clip keeps the array.</param>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
        : this(name, Shape(samples ?? throw new ArgumentNullException(nameof(samples)), channels), channels, sampleRate)
    {
        _samples = samples;
    }

    /// <summary>A clip whose samples come later (<see cref="Load(AudioClip)"/>); it is silent until they do.</summary>
    public AudioClip(string name, int frames, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Number of frames (one sample per channel), known even before the samples are.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>The samples are there: the clip is heard when played.</summary>
    public bool IsLoaded => Volatile.Read(ref _samples) is not null;

    /// <summary>The samples, interleaved when stereo; empty until loaded.</summary>
    public ReadOnlySpan<short> Samples => Volatile.Read(ref _samples);

    /// <summary>The sample at <paramref name="index"/> of <see cref="Samples"/> as -1 to 1.</summary>
    public float this[int index] => ToFloat(Samples[index]);

    public static float ToFloat(short sample) => sample / FullScale;

    public static short ToPcm16(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * FullScale);

    /// <summary>
    /// Takes the samples of <paramref name="made"/>, a clip of the same shape. Only the first delivery
    /// counts: a clip's sound never changes under a voice that plays it.
    /// </summary>
    /// <returns>False when the samples were already there.</returns>
    public bool Load(AudioClip made)
    {
        ArgumentNullException.ThrowIfNull(made);
        if (made.Channels != Channels || made.SampleRate != SampleRate || made.Frames != Frames)
        {
            throw new ArgumentException(
                "Clip " + Name + " is " + Describe(Frames, Channels, SampleRate) + "; the sound made for it is " +
                Describe(made.Frames, made.Channels, made.SampleRate) + ".", nameof(made));
        }
        var samples = Volatile.Read(ref made._samples) ?? throw new ArgumentException("The sound made for " + Name + " has no samples.", nameof(made));
        return Interlocked.CompareExchange(ref _samples, samples, null) is null;
    }

    public override string ToString() => Name + " (" + Length.ToString("0.00", CultureInfo.InvariantCulture) + " s)";

    internal short[]? SampleArray => Volatile.Read(ref _samples);

    private static short[] Quantise(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = ToPcm16(samples[i]);
        }
        return pcm;
    }

    private static int Shape(short[] samples, int channels)
    {
        if (channels is (1 or 2) && samples.Length % channels != 0)
        {
            throw new ArgumentException("A stereo clip needs a whole number of frames.", nameof(samples));
        }
        return channels is (1 or 2) ? samples.Length / channels : 0;
    }

    private static string Describe(int frames, int channels, int rate) =>
        frames.ToString(CultureInfo.InvariantCulture) + " frames, " + (channels == 1 ? "mono" : "stereo") + ", " +
        rate.ToString(CultureInfo.InvariantCulture) + " Hz";
}
