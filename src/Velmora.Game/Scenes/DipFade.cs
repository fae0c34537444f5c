using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Dips a cover to black and back: in over 0.35 s, held a moment, out over 0.6 s, then gone.</summary>
internal sealed class DipFade : Behaviour
{
    private const double In = 0.35;
    private const double Hold = 0.3;
    private const double Out = 0.6;
    private double _t;

    protected override void OnEnable()
    {
        _t = 0;
        Node.Rect.Alpha = 0;
    }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        var alpha = _t < In ? _t / In : _t < In + Hold ? 1 : 1 - ((_t - In - Hold) / Out);
        Node.Rect.Alpha = (float)Math.Clamp(alpha, 0, 1);
        if (_t >= In + Hold + Out)
        {
            Node.SetActive(false);
        }
    }
}
