using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The show and hide animation of a panel: "show" pops it in (scale 0.92 → 1, fading in), "hide"
/// the reverse. It only animates; hiding the node afterwards is the owner's business, and
/// <see cref="Finished"/> tells the owner when that time has come.
/// </summary>
public sealed class ShowHideAnimation : Behaviour
{
    public const string Show = "show";
    public const string Hide = "hide";

    private double _t = 1;
    private bool _showing = true;

    public double Seconds { get; set; } = 0.25;

    public string CurrentState => _showing ? Show : Hide;

    public bool IsPlaying => _t < 1;

    /// <summary>Raised with the state's name when a show or a hide has played to its end.</summary>
    public event Action<string>? Finished;

    public void Play(string state)
    {
        _showing = state switch
        {
            Show => true,
            Hide => false,
            _ => throw new ArgumentException("unknown state " + state, nameof(state)),
        };
        _t = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (_t >= 1)
        {
            return;
        }
        _t = Math.Min(1, _t + (Time.UnscaledDeltaTime / Seconds));
        Apply();
        if (_t >= 1)
        {
            Finished?.Invoke(CurrentState);
        }
    }

    private void Apply()
    {
        // Ease out: quick at first, settling gently.
        var e = 1 - Math.Pow(1 - _t, 3);
        var k = (float)(_showing ? e : 1 - e);
        var s = 0.92f + (0.08f * k);
        Transform.LocalScale = new Vector3(s, s, 1);
        Node.Rect.Alpha = k;
    }
}
