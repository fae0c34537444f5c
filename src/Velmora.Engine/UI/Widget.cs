using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A piece of the interface: it draws into its node's rectangle (<see cref="RectLayout"/>) and can
/// take pointer events.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>The node's rectangle, shared by every widget on the node.</summary>
    public RectLayout Rect => Node.Rect;

    /// <summary>Whether pointer presses can land on this widget.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The rectangle on screen, in pixels, as of the last laid-out frame.</summary>
    public RectF ScreenRect => Node.Rect.ScreenRect;

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public Widget Stretch(float inset = 0)
    {
        Rect.Stretch(inset);
        return this;
    }

    /// <summary>A fixed rectangle at (x, y) from the parent's anchor point (0..1 of the parent), of size w × h.</summary>
    public Widget Place(float x, float y, float w, float h, float anchorX = 0, float anchorY = 0)
    {
        Rect.Place(x, y, w, h, anchorX, anchorY);
        return this;
    }

    /// <summary>Centred on the parent's point (anchorX, anchorY), moved by (dx, dy), of size w × h.</summary>
    public Widget Centered(float w, float h, float dx = 0, float dy = 0, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        Rect.Centered(w, h, dx, dy, anchorX, anchorY);
        return this;
    }

    /// <summary>Draws the widget itself; children are drawn after it, over it.</summary>
    protected internal virtual void Draw(IUiRenderer renderer, RectF screen, float alpha) { }

    /// <summary>Drawn after the children (outlines, carets, overlays).</summary>
    protected internal virtual void DrawOver(IUiRenderer renderer, RectF screen, float alpha) { }

    /// <summary>Whether children are clipped to this widget's rectangle.</summary>
    protected internal virtual bool ClipsChildren => false;

    // Pointer events from the interface system; screen coordinates in pixels.
    protected internal virtual void OnPointerEnter() { }

    protected internal virtual void OnPointerExit() { }

    protected internal virtual void OnPointerDown(Vector2 screen) { }

    protected internal virtual void OnPointerDrag(Vector2 screen, Vector2 delta) { }

    protected internal virtual void OnPointerUp(Vector2 screen, bool over) { }

    protected internal virtual void OnScroll(float amount) { }

    protected static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };
}

/// <summary>A plain rectangle that only lays out its children (a panel with no look of its own).</summary>
public sealed class Frame : Widget
{
}
