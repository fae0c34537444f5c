namespace Velmora.Game.Art.Audio;

/// <summary>The vowels the singers use, with the steppe's rounded front vowels ö and ü.</summary>
internal enum Vowel
{
    A,
    O,
    U,
    E,
    I,
    Oe,
    Ue,
}

/// <summary>How a syllable begins.</summary>
internal enum Onset
{
    None,
    H,
    N,
    M,
    G,
    D,
    Ch,
    S,
}

/// <summary>One sung syllable: when, how long, its pitch gliding from <see cref="Hz"/> to <see cref="EndHz"/>.</summary>
internal readonly record struct Syllable(double Start, double Length, float Hz, float EndHz, Vowel Vowel, Onset Onset = Onset.None, float Loudness = 1f)
{
    public double End => Start + Length;
}
