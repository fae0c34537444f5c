using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A node's rectangle in the interface, laid out against its parent's: anchors are fractions of the
/// parent rectangle (0,0 top left; 1,1 bottom right) and offsets are canvas units added to the
/// anchored corners. A node nobody laid out fills its parent. The node's local position moves the
/// rectangle and its local scale (x) scales it about its centre, children included — that is how
/// panels slide and pop.
/// </summary>
public sealed class RectLayout
{
    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    public Vector2 OffsetMin { get; set; }

    public Vector2 OffsetMax { get; set; }

    /// <summary>Multiplies the alpha of this node and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The rectangle on screen, in pixels, as of the last laid-out frame.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit, as of the last laid-out frame.</summary>
    public float ScreenScale { get; internal set; } = 1f;

    /// <summary>The alpha it was drawn with, after its parents'.</summary>
    public float DrawnAlpha { get; internal set; } = 1f;

    /// <summary>The frame in which it was last laid out; older means it was not on screen.</summary>
    public long LaidOutFrame { get; internal set; } = -1;

    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
    }

    public void Place(float x, float y, float w, float h, float anchorX = 0, float anchorY = 0)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(x, y);
        OffsetMax = new Vector2(x + w, y + h);
    }

    /// <summary>A fixed size at the parent's top left: for a child whose place a <see cref="LayoutGroup"/> decides.</summary>
    public void Sized(float w, float h) => Place(0, 0, w, h);

    public void Centered(float w, float h, float dx = 0, float dy = 0, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(dx - (w / 2), dy - (h / 2));
        OffsetMax = new Vector2(dx + (w / 2), dy + (h / 2));
    }

    /// <summary>The laid-out size in canvas units for a parent of the given size.</summary>
    public Vector2 SizeIn(Vector2 parent) =>
        new((parent.X * (AnchorMax.X - AnchorMin.X)) + OffsetMax.X - OffsetMin.X,
            (parent.Y * (AnchorMax.Y - AnchorMin.Y)) + OffsetMax.Y - OffsetMin.Y);

    internal RectF Layout(RectF parent) =>
        new(
            parent.X + (parent.W * AnchorMin.X) + OffsetMin.X,
            parent.Y + (parent.H * AnchorMin.Y) + OffsetMin.Y,
            (parent.W * (AnchorMax.X - AnchorMin.X)) + OffsetMax.X - OffsetMin.X,
            (parent.H * (AnchorMax.Y - AnchorMin.Y)) + OffsetMax.Y - OffsetMin.Y);
}
