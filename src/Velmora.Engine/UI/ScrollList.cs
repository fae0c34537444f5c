using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A clipped, vertically scrolled list. Its <see cref="Content"/> node's children are stacked top to
/// bottom at <see cref="ItemHeight"/> with <see cref="Spacing"/> between; the wheel and a drag
/// scroll it, never past either end.
/// </summary>
public sealed class ScrollList : Widget
{
    private float _offset;

    public ScrollList()
    {
        RaycastTarget = true;
    }

    public Node? Content { get; set; }

    public float ItemHeight { get; set; } = 120;

    public float Spacing { get; set; } = 12;

    public float Padding { get; set; } = 12;

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 90;

    /// <summary>How far the content is scrolled, in canvas units from the top.</summary>
    public float Offset => _offset;

    public float ContentHeight
    {
        get
        {
            var n = Content is null ? 0 : Content.Children.Count(c => c.ActiveSelf);
            return n == 0 ? 0 : (Padding * 2) + (n * ItemHeight) + ((n - 1) * Spacing);
        }
    }

    public float MaxOffset
    {
        get
        {
            var view = Rect.ScreenScale > 0 ? Rect.ScreenRect.H / Rect.ScreenScale : 0;
            return Math.Max(0, ContentHeight - view);
        }
    }

    public void ScrollTo(float offset) => _offset = Math.Clamp(offset, 0, MaxOffset);

    protected internal override bool ClipsChildren => true;

    protected internal override void OnScroll(float amount) => ScrollTo(_offset - (amount * WheelStep));

    protected internal override void OnPointerDrag(Vector2 screen, Vector2 delta)
    {
        if (Rect.ScreenScale > 0)
        {
            ScrollTo(_offset - (delta.Y / Rect.ScreenScale));
        }
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        Content.Transform.LocalPosition = new Vector3(0, -_offset, 0);
        var y = Padding;
        foreach (var child in Content.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            child.Rect.AnchorMin = new Vector2(0, 0);
            child.Rect.AnchorMax = new Vector2(1, 0);
            child.Rect.OffsetMin = new Vector2(Padding, y);
            child.Rect.OffsetMax = new Vector2(-Padding, y + ItemHeight);
            y += ItemHeight + Spacing;
        }
    }
}
