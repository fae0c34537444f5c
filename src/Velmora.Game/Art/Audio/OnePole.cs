/*
 * Each input pulls the stored output a fixed fraction closer; both filters advance that one state,
 * so give an instance one call per sample.
 */
namespace Velmora.Game.Art.Audio;

/// <summary>A one-pole low-pass: cheap smoothing for noise, envelopes and warmth.</summary>
internal struct OnePole
{
    private float _a;
    private float _z;

    public OnePole(float cutoffHz, int sampleRate = Synth.Rate) => _a = Coefficient(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate = Synth.Rate) => _a = Coefficient(cutoffHz, sampleRate);

    public float LowPass(float x) => _z += _a * (x - _z);

    public float HighPass(float x) => x - LowPass(x);

    /// <summary>
    /// The clamp keeps this fraction between 0 and 1, so the output never overshoots its input.
    /// </summary>
    private static float Coefficient(float hz, int rate) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, rate * 0.49f) / rate);
}
