namespace Velmora.Game.Art.Audio;

/// <summary>
/// A small seeded generator (xorshift*), so every synthesized sound comes out the same on every
/// run and every machine: the seed is part of the sound's recipe.
/// </summary>
internal struct Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        // Splitmix the seed so that neighbouring seeds start far apart.
        var z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
    }

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public float Noise() => (Next() * 2f) - 1f;

    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>An integer in [min, max).</summary>
    public int Int(int min, int max) => min + (int)(Next() * (max - min));

    public bool Chance(float p) => Next() < p;
}
