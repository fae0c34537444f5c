using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Fades a full-screen cover over a second each time it is shown: out of black, or into it.</summary>
internal sealed class CoverFade : Behaviour
{
    private double _t;

    public bool FadeIntoView { get; set; }

    public double Seconds { get; set; } = 1.0;

    protected override void OnEnable()
    {
        _t = 0;
        Apply();
    }

    protected override void Update()
    {
        _t = Math.Min(1, _t + (Time.UnscaledDeltaTime / Seconds));
        Apply();
    }

    private void Apply()
    {
        var k = (float)(_t * _t * (3 - (2 * _t)));
        Node.Rect.Alpha = FadeIntoView ? k : 1 - k;
    }
}
