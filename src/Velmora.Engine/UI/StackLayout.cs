namespace Velmora.Engine.UI;

public enum StackDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,

    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Where a stack puts a child across its direction (left to right for a vertical stack).</summary>
public enum StackAlign
{
    Start,
    Center,
    End,

    /// <summary>As wide (or, across a horizontal stack, as tall) as the stack's inner rectangle.</summary>
    Stretch,
}

/// <summary>
/// Stacks its children one after another, <see cref="Spacing"/> apart, from the top (or the left)
/// of its inner rectangle. Each child keeps the size its own rectangle gives it there (set one with
/// <see cref="RectLayout.Sized"/>); the stack only decides where it goes.
/// </summary>
public sealed class StackLayout : LayoutGroup
{
    public StackDirection Direction { get; set; }

    public float Spacing { get; set; }

    public StackAlign Align { get; set; }

    private protected override void Arrange(IReadOnlyList<Node> children, RectF inner)
    {
        var vertical = Direction == StackDirection.Vertical;
        var along = vertical ? inner.Y : inner.X;
        var innerSize = new System.Numerics.Vector2(inner.W, inner.H);
        foreach (var child in children)
        {
            var size = child.Rect.SizeIn(innerSize);
            var (length, breadth) = vertical ? (size.Y, size.X) : (size.X, size.Y);
            var (crossStart, crossRoom) = vertical ? (inner.X, inner.W) : (inner.Y, inner.H);
            if (Align == StackAlign.Stretch)
            {
                breadth = crossRoom;
            }
            var across = Align switch
            {
                StackAlign.Center => crossStart + ((crossRoom - breadth) / 2),
                StackAlign.End => crossStart + crossRoom - breadth,
                _ => crossStart,
            };
            if (vertical)
            {
                Put(child, across, along, breadth, length);
            }
            else
            {
                Put(child, along, across, length, breadth);
            }
            along += length + Spacing;
        }
    }
}
