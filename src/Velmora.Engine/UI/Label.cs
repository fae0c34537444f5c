using System.Numerics;
using System.Text;

namespace Velmora.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in its rectangle: aligned, wrapped at word breaks when it does not fit, optionally shrunk to
/// fit. Text is normalised to composed form before drawing, so a letter written as a base plus a
/// combining mark (й, ё) shows as the one letter the font has.
/// </summary>
public sealed class Label : Widget
{
    private string _text = "";
    private string _normalized = "";
    private readonly List<string> _lines = [];
    private float _wrapWidth = -1;
    private float _wrapSize = -1;
    private string? _wrapText;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text)
            {
                return;
            }
            _text = value;
            _normalized = value.IsNormalized(NormalizationForm.FormC) ? value : value.Normalize(NormalizationForm.FormC);
        }
    }

    /// <summary>The text as it is drawn (composed form).</summary>
    public string DisplayText => _normalized;

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 36;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;

    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font (down to half) until the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>A drop shadow behind the letters, for text over pictures.</summary>
    public Color? Shadow { get; set; }

    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void Draw(IUiRenderer r, RectF screen, float alpha)
    {
        if (_normalized.Length == 0)
        {
            return;
        }
        var size = FontSize * Rect.ScreenScale;
        if (ShrinkToFit)
        {
            for (var i = 0; i < 8 && !Fits(r, screen, size); i++)
            {
                size *= 0.92f;
            }
        }
        LayoutLines(r, screen.W, size);

        var lineHeight = size * LineSpacing;
        var total = lineHeight * _lines.Count;
        var y = VAlign switch
        {
            TextVAlign.Top => screen.Y,
            TextVAlign.Bottom => screen.Bottom - total,
            _ => screen.Y + ((screen.H - total) / 2),
        };
        foreach (var line in _lines)
        {
            var w = r.MeasureText(line, size, Bold).X;
            var x = Align switch
            {
                TextAlign.Left => screen.X,
                TextAlign.Right => screen.Right - w,
                _ => screen.X + ((screen.W - w) / 2),
            };
            var top = y + ((lineHeight - size) / 2);
            if (Shadow is { } shadow)
            {
                var o = Math.Max(1, size * 0.06f);
                r.DrawText(line, new Vector2(x + o, top + o), size, Fade(shadow, alpha), Bold);
            }
            r.DrawText(line, new Vector2(x, top), size, Fade(Color, alpha), Bold);
            y += lineHeight;
        }
    }

    private bool Fits(IUiRenderer r, RectF screen, float size)
    {
        LayoutLines(r, screen.W, size);
        return _lines.Count * size * LineSpacing <= screen.H + 0.5f && _lines.TrueForAll(l => r.MeasureText(l, size, Bold).X <= screen.W + 0.5f);
    }

    private void LayoutLines(IUiRenderer r, float width, float size)
    {
        if (ReferenceEquals(_wrapText, _normalized) && Math.Abs(_wrapWidth - width) < 0.5f && Math.Abs(_wrapSize - size) < 0.01f)
        {
            return;
        }
        _wrapText = _normalized;
        _wrapWidth = width;
        _wrapSize = size;
        _lines.Clear();
        foreach (var paragraph in _normalized.Split('\n'))
        {
            if (!Wrap || r.MeasureText(paragraph, size, Bold).X <= width)
            {
                _lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && r.MeasureText(candidate, size, Bold).X > width)
                {
                    _lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            _lines.Add(line.ToString());
        }
    }
}
