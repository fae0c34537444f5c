namespace Velmora.Engine.Audio;

/// <summary>
/// A sound held in memory as 32-bit float PCM, mono or interleaved stereo. Clips never change
/// after they are made, so one clip can play on many sources, hosts and the mixer thread at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <param name="samples">Frames in order; for stereo, left and right interleaved. The clip keeps the array.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("A stereo clip needs a whole number of frames.", nameof(samples));
        }
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Number of frames (one sample per channel).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public override string ToString() => Name + " (" + Length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
