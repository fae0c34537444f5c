using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Room kept empty inside a rectangle's edges, in canvas units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float inset) => new(inset, inset, inset, inset);
}

/// <summary>
/// Places its node's children inside the node's rectangle, so that rows and cells are set by a rule
/// rather than by coordinates worked out one by one. It runs each time the interface is laid out,
/// just before the children are, so a child added or switched on shows in its place in the same
/// frame. A placed child's rectangle is pinned to the top left of the group's rectangle.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<Node> _placed = [];

    public Insets Padding { get; set; }

    /// <summary>
    /// Whether inactive children take no room (the default). When false, they keep their places, so
    /// hiding one moves none of the others.
    /// </summary>
    public bool SkipInactive { get; set; } = true;

    /// <summary>Places the children for a group rectangle of <paramref name="size"/> canvas units.</summary>
    internal void Arrange(Vector2 size)
    {
        _placed.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.IsDestroyed && (child.ActiveSelf || !SkipInactive))
            {
                _placed.Add(child);
            }
        }
        var p = Padding;
        Arrange(_placed, new RectF(p.Left, p.Top, Math.Max(0, size.X - p.Left - p.Right), Math.Max(0, size.Y - p.Top - p.Bottom)));
    }

    /// <summary>Places <paramref name="children"/> within <paramref name="inner"/> (relative to the group's top left).</summary>
    private protected abstract void Arrange(IReadOnlyList<Node> children, RectF inner);

    private protected static void Put(Node child, float x, float y, float w, float h)
    {
        var r = child.Rect;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.OffsetMin = new Vector2(x, y);
        r.OffsetMax = new Vector2(x + w, y + h);
    }
}
