using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A pressable control. It tints its node's <see cref="Image"/> for the normal, hover, pressed and
/// disabled looks. A click is a press and release over the button; listeners run in the order they
/// were added. A button that is not interactable, or whose node is inactive, ignores presses.
/// </summary>
public sealed class Button : Widget
{
    private readonly List<Action> _onClick = [];
    private bool _hover;
    private bool _down;
    private Color? _baseColor;

    public Button()
    {
        RaycastTarget = true;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The image that shows the looks; the node's own image when unset.</summary>
    public Image? TargetImage { get; set; }

    public Color? HoverColor { get; set; }

    public Color? PressedColor { get; set; }

    public Color? DisabledColor { get; set; }

    public bool IsHovered => _hover;

    public bool IsDown => _down;

    public void AddListener(Action listener) => _onClick.Add(listener);

    public void RemoveAllListeners() => _onClick.Clear();

    public int ListenerCount => _onClick.Count;

    /// <summary>Presses the button as a click would. Returns false when it ignored the press.</summary>
    public bool Press()
    {
        if (!Interactable || IsDestroyed || !Node.ActiveInHierarchy || !Enabled)
        {
            return false;
        }
        foreach (var listener in _onClick.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Host.ReportException(Node.Name + " click", e);
            }
        }
        return true;
    }

    protected internal override void OnPointerEnter() => _hover = true;

    protected internal override void OnPointerExit() => _hover = false;

    protected internal override void OnPointerDown(Vector2 screen) => _down = Interactable;

    protected internal override void OnPointerUp(Vector2 screen, bool over)
    {
        var wasDown = _down;
        _down = false;
        if (wasDown && over)
        {
            Press();
        }
    }

    protected internal override void Draw(IUiRenderer renderer, RectF screen, float alpha)
    {
        var image = TargetImage ?? Node.GetComponent<Image>();
        if (image is null)
        {
            return;
        }
        _baseColor ??= image.Color;
        var b = _baseColor.Value;
        image.Color = !Interactable
            ? DisabledColor ?? Gray(b)
            : _down ? PressedColor ?? Shade(b, 0.82f)
            : _hover ? HoverColor ?? Shade(b, 1.12f)
            : b;
    }

    /// <summary>Sets the colour the looks start from (the normal look).</summary>
    public void SetBaseColor(Color color) => _baseColor = color;

    private static Color Shade(Color c, float f) => new(Math.Min(1, c.R * f), Math.Min(1, c.G * f), Math.Min(1, c.B * f), c.A);

    private static Color Gray(Color c)
    {
        var l = (c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f);
        return new Color(l, l, l, c.A * 0.55f);
    }
}
