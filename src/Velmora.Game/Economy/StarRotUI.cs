using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// A star that twinkles: it swells and shrinks, each one at its own pace, chosen afresh whenever it
/// appears, so that a field of them never pulses in step.
/// </summary>
public sealed class StarRotUI : Behaviour
{
    /// <summary>Twinkles a second at a speed of 1.</summary>
    public float speed = 1f;

    public Random random = Random.Shared;

    private double _phase;

    protected override void OnEnable()
    {
        speed = 0.5f + (float)random.NextDouble();
        _phase = 0;
    }

    protected override void Update()
    {
        _phase += Time.DeltaTime * speed;
        var s = 0.75f + (0.25f * MathF.Sin((float)(_phase * Math.Tau)));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
