using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Shell;

/// <summary>
/// The "3, 2, 1" of the race start: one digit at a time, each popping in large and settling, then
/// fading as its second runs out. It starts from however many whole seconds are left, so a racer
/// who arrives with a second and a half to go sees "2" and then "1", not a "3" that lies.
/// </summary>
public sealed class CountdownDigits : Behaviour
{
    public Label? digitTxt;

    /// <summary>Seconds left when the overlay is shown; the next enable counts down from here.</summary>
    public double secondsLeft = 3;

    private double _left;
    private int _shown = -1;

    /// <summary>The digit for the seconds left: 3 for (2, 3], 2 for (1, 2], 1 for (0, 1], none after.</summary>
    public static int DigitFor(double secondsLeft) => secondsLeft <= 0 ? 0 : (int)Math.Ceiling(Math.Min(secondsLeft, 3));

    protected override void OnEnable()
    {
        _left = secondsLeft;
        _shown = -1;
        Apply();
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (digitTxt is null)
        {
            return;
        }
        var digit = DigitFor(_left);
        if (digit != _shown)
        {
            _shown = digit;
            digitTxt.Text = digit > 0 ? digit.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        // Within a digit's second: 0 just after it appears, 1 as it is about to change.
        var into = digit > 0 ? Math.Clamp(digit - _left, 0, 1) : 1;
        var pop = 1 - Math.Pow(1 - Math.Min(1, into / 0.25), 3);
        var s = (float)(1.6 - (0.6 * pop));
        digitTxt.Transform.LocalScale = new Vector3(s, s, 1);
        digitTxt.Node.Rect.Alpha = (float)Math.Clamp((1 - into) / 0.3, 0, 1);
    }
}
