/*
 * Draws a track and, for values above zero, a fill over it whose length and colour both follow the
 * stored fraction.
 */
namespace Velmora.Engine.UI;

/// <summary>A bar filled from the left by <see cref="Value"/> (0..1).</summary>
public sealed class ProgressBar : Widget
{
    private float _value;

    public float Value
    {
        get => _value;
        // NaN needs its own test, since Math.Clamp would let it through.
        set => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public Color BackColor { get; set; } = new(0, 0, 0, 0.35f);

    public Color FillColor { get; set; } = Color.FromHex("#F2B632");

    public Color? FillColorEnd { get; set; }

    public float Radius { get; set; } = 12;

    protected internal override void Draw(IUiRenderer r, RectF screen, float alpha)
    {
        var radius = Radius * Rect.ScreenScale;
        r.FillRect(screen, Fade(BackColor, alpha), radius);
        if (_value <= 0)
        {
            return;
        }
        var inner = screen.Inset(Math.Max(1, 3 * Rect.ScreenScale));
        // Never narrower than it is high, so small values stay visible: in a 200 by 20 inner area,
        // 0.05 gives 20, not 10.
        var fill = inner with { W = Math.Max(inner.H, inner.W * _value) };
        var color = FillColorEnd is { } end ? Color.Lerp(FillColor, end, _value) : FillColor;
        r.FillRect(fill, Fade(color, alpha), Math.Max(0, radius - 3));
    }
}
