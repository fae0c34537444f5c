namespace Velmora.Engine.UI;

/// <summary>A filled rectangle: a plain colour, a vertical gradient or a picture, with rounded corners and an outline.</summary>
public sealed class Image : Widget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the fill runs from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float Radius { get; set; }

    /// <summary>Draws the ellipse (a circle for a square) that fills the rectangle instead.</summary>
    public bool Round { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 2;

    /// <summary>A picture drawn over the fill, tinted by <see cref="SpriteTint"/>.</summary>
    public Sprite? Sprite { get; set; }

    public Color SpriteTint { get; set; } = Color.White;

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>A soft shadow under the rectangle, in canvas units of offset.</summary>
    public float ShadowOffset { get; set; }

    protected internal override void Draw(IUiRenderer r, RectF screen, float alpha)
    {
        var scale = Rect.ScreenScale;
        var radius = Radius * scale;
        if (ShadowOffset > 0)
        {
            var o = ShadowOffset * scale;
            r.FillRect(new RectF(screen.X + (o * 0.3f), screen.Y + o, screen.W, screen.H), new Color(0, 0, 0, 0.28f * alpha), radius);
        }
        if (Round)
        {
            r.FillEllipse(screen.Center, screen.W / 2, screen.H / 2, Fade(Color, alpha));
        }
        else if (GradientBottom is { } bottom)
        {
            if (radius > 0)
            {
                r.FillRect(screen, Fade(Color.Lerp(Color, bottom, 0.5f), alpha), radius);
            }
            else
            {
                r.FillGradient(screen, Fade(Color, alpha), Fade(bottom, alpha));
            }
        }
        else if (Color.A > 0)
        {
            r.FillRect(screen, Fade(Color, alpha), radius);
        }

        if (Sprite is { } sprite)
        {
            var target = screen;
            if (PreserveAspect)
            {
                var s = Math.Min(screen.W / sprite.Width, screen.H / sprite.Height);
                var w = sprite.Width * s;
                var h = sprite.Height * s;
                target = new RectF(screen.X + ((screen.W - w) / 2), screen.Y + ((screen.H - h) / 2), w, h);
            }
            r.DrawSprite(sprite, target, Fade(SpriteTint, alpha));
        }
        if (OutlineColor is { } outline)
        {
            r.StrokeRect(screen, Fade(outline, alpha), radius, Math.Max(1, OutlineWidth * scale));
        }
    }
}
