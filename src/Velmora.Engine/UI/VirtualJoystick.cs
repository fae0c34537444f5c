using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// An on-screen stick: drag from inside its area and the knob follows up to its radius. The arrow
/// keys, WASD and the gamepad's stick feed the same direction whenever the pointer is not dragging.
/// <see cref="Direction"/> has x to the right and y up, each −1..1.
/// </summary>
public sealed class VirtualJoystick : Widget
{
    private Vector2 _dragStart;
    private bool _dragging;
    private Vector2 _knob;

    public VirtualJoystick()
    {
        RaycastTarget = true;
    }

    public Vector2 Direction { get; private set; }

    /// <summary>A direction set from outside (the automation driver); it wins until cleared.</summary>
    public Vector2? Override { get; set; }

    public Color BaseColor { get; set; } = new(1, 1, 1, 0.18f);

    public Color KnobColor { get; set; } = new(1, 1, 1, 0.75f);

    public bool IsDragging => _dragging;

    protected internal override void OnPointerDown(Vector2 screen)
    {
        _dragging = true;
        _dragStart = ScreenRect.Center;
        DragTo(screen);
    }

    protected internal override void OnPointerDrag(Vector2 screen, Vector2 delta) => DragTo(screen);

    protected internal override void OnPointerUp(Vector2 screen, bool over)
    {
        _dragging = false;
        _knob = Vector2.Zero;
    }

    private void DragTo(Vector2 screen)
    {
        var radius = Math.Max(1, Math.Min(ScreenRect.W, ScreenRect.H) / 2);
        var d = (screen - _dragStart) / radius;
        if (d.Length() > 1)
        {
            d = Vector2.Normalize(d);
        }
        // Screen y grows downwards; the stick's y is up.
        _knob = new Vector2(d.X, -d.Y);
    }

    protected internal override void Update()
    {
        if (Override is { } o)
        {
            Direction = Clamp(o);
            return;
        }
        if (_dragging)
        {
            Direction = _knob;
            return;
        }
        var input = Host.Input;
        var keys = Vector2.Zero;
        if (input.IsHeld(Key.Left) || input.IsHeld(Key.A))
        {
            keys.X -= 1;
        }
        if (input.IsHeld(Key.Right) || input.IsHeld(Key.D))
        {
            keys.X += 1;
        }
        if (input.IsHeld(Key.Up) || input.IsHeld(Key.W))
        {
            keys.Y += 1;
        }
        if (input.IsHeld(Key.Down) || input.IsHeld(Key.S))
        {
            keys.Y -= 1;
        }
        Direction = keys != Vector2.Zero ? Clamp(keys) : Clamp(input.Stick);
    }

    private static Vector2 Clamp(Vector2 v) => v.Length() > 1 ? Vector2.Normalize(v) : v;

    protected internal override void Draw(IUiRenderer r, RectF screen, float alpha)
    {
        var radius = Math.Min(screen.W, screen.H) / 2;
        r.FillEllipse(screen.Center, radius, radius, Fade(BaseColor, alpha));
        var knob = screen.Center + (new Vector2(Direction.X, -Direction.Y) * radius * 0.55f);
        r.FillEllipse(knob, radius * 0.42f, radius * 0.42f, Fade(KnobColor, alpha));
    }
}
