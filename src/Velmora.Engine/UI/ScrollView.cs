using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Keeps a panel readable on a small screen: its <see cref="Content"/> (a node that fills the view,
/// holding the panel's card) is never drawn smaller than <see cref="MinScale"/> screen pixels per
/// canvas unit, so its text keeps a least size in pixels; what then no longer fits the view can be
/// scrolled with the wheel or a drag, never further than its edges (plus <see cref="Margin"/>).
/// On a screen large enough it changes nothing.
/// </summary>
public sealed class ScrollView : Widget
{
    private Vector2 _offset;
    private Vector2 _min;
    private Vector2 _max;
    private bool _placed;

    public Node? Content { get; set; }

    /// <summary>The least screen pixels per canvas unit the content is drawn with; 0 leaves it as laid out.</summary>
    public float MinScale { get; set; }

    /// <summary>Canvas units kept free between the content's edges and the view's when it is scrolled.</summary>
    public float Margin { get; set; } = 24;

    public float WheelStep { get; set; } = 90;

    /// <summary>How much the content is enlarged right now (1 when the screen is large enough).</summary>
    public float Boost { get; private set; } = 1;

    /// <summary>How far the content is moved from where it was laid out, in canvas units.</summary>
    public Vector2 Offset => _offset;

    /// <summary>Whether the content is larger than the view, so that there is something to scroll.</summary>
    public bool CanScroll => _min != _max;

    public void ScrollBy(Vector2 delta) => _offset = Vector2.Clamp(_offset + delta, _min, _max);

    protected internal override bool ClipsChildren => true;

    protected internal override void OnScroll(float amount) => ScrollBy(new Vector2(0, amount * WheelStep));

    protected internal override void OnPointerDrag(Vector2 screen, Vector2 delta)
    {
        if (Rect.ScreenScale > 0)
        {
            ScrollBy(delta / Rect.ScreenScale);
        }
    }

    protected internal override void OnEnable() => _placed = false;

    protected internal override void LateUpdate()
    {
        if (Content is null || Rect.ScreenScale <= 0 || Rect.LaidOutFrame < 0)
        {
            return;
        }
        var scale = Rect.ScreenScale;
        Boost = MinScale > 0 ? Math.Max(1, MinScale / scale) : 1;
        var view = new Vector2(Rect.ScreenRect.W / scale, Rect.ScreenRect.H / scale);
        var bounds = ContentBounds(view);
        var pivot = view / 2;
        var top = pivot + ((new Vector2(bounds.X, bounds.Y) - pivot) * Boost);
        var size = new Vector2(bounds.W, bounds.H) * Boost;
        (_min.X, _max.X) = Range(top.X, size.X, view.X);
        (_min.Y, _max.Y) = Range(top.Y, size.Y, view.Y);
        if (!_placed)
        {
            // A panel opens at its top: the heading is what a player reads first.
            _offset = new Vector2(0, _max.Y);
            _placed = true;
        }
        _offset = Vector2.Clamp(_offset, _min, _max);
        // It takes a press (to drag) only when there is something to scroll: otherwise what lies
        // under it (a modal's dim) does, as if it were not there.
        RaycastTarget = CanScroll;
        Content.Transform.LocalScale = new Vector3(Boost, Boost, 1);
        Content.Transform.LocalPosition = new Vector3(_offset.X, _offset.Y, 0);
    }

    /// <summary>The moves that keep the content's edges within reach: none when it fits.</summary>
    private (float Min, float Max) Range(float start, float length, float view)
    {
        if (length + (2 * Margin) <= view)
        {
            // It fits: no move, unless enlarging pushed it over an edge.
            var low = Math.Min(0, view - Margin - (start + length));
            var high = Math.Max(0, Margin - start);
            return low < 0 ? (low, low) : (high, high);
        }
        return (view - Margin - (start + length), Margin - start);
    }

    private RectF ContentBounds(Vector2 view)
    {
        var frame = new RectF(0, 0, view.X, view.Y);
        RectF? union = null;
        foreach (var child in Content!.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            var r = child.Rect.Layout(frame);
            union = union is { } u ? Union(u, r) : r;
        }
        return union ?? frame;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.X + a.W, b.X + b.W) - x, Math.Max(a.Y + a.H, b.Y + b.H) - y);
    }
}
