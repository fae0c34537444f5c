using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// Lays out and draws every canvas of a host, routes the pointer to the widget on top and keeps
/// the keyboard focus. Layout happens as part of drawing; the pointer is routed against the
/// rectangles of the last laid-out frame, which is what the player saw.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;
    private readonly List<(Widget Widget, RectF Clip)> _targets = [];
    private readonly List<RectF> _clipStack = [];
    private readonly List<Canvas> _canvases = [];
    private Widget? _hover;
    private Widget? _pressed;
    private Widget? _focus;

    internal UiSystem(GameHost host)
    {
        _host = host;
    }

    /// <summary>The widget that takes typed text (an input field being edited), if any.</summary>
    public Widget? Focus => _focus is { IsDestroyed: false } f && f.Node.ActiveInHierarchy ? f : null;

    public void SetFocus(Widget? widget)
    {
        if (ReferenceEquals(_focus, widget))
        {
            return;
        }
        var old = _focus;
        _focus = widget;
        if (old is IFocusable f && !old.IsDestroyed)
        {
            f.OnFocusLost();
        }
        if (widget is IFocusable g)
        {
            g.OnFocusGained();
        }
    }

    /// <summary>Widgets that can take the pointer, in drawing order (the last is on top).</summary>
    public IReadOnlyList<(Widget Widget, RectF Clip)> Targets => _targets;

    /// <summary>Lays out and draws every active canvas.</summary>
    public void Render(IUiRenderer renderer)
    {
        _targets.Clear();
        _canvases.Clear();
        foreach (var scene in new[] { _host.Scenes.PersistentScene, _host.Scenes.ActiveScene })
        {
            foreach (var root in scene.Roots)
            {
                CollectCanvases(root);
            }
        }
        _canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));

        var scale = Canvas.ScaleFor(_host.ScreenWidth, _host.ScreenHeight);
        var size = Canvas.SizeFor(_host.ScreenWidth, _host.ScreenHeight);
        var screen = new RectF(0, 0, _host.ScreenWidth, _host.ScreenHeight);
        foreach (var canvas in _canvases)
        {
            _clipStack.Clear();
            _clipStack.Add(screen);
            Visit(renderer, canvas.Node, new RectF(0, 0, size.X, size.Y), new UiMap(scale, 0, 0), 1f, scale, isCanvasRoot: true);
        }
    }

    private void CollectCanvases(Node node) => CollectCanvases(node, _canvases);

    private static void CollectCanvases(Node node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        var canvas = node.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            into.Add(canvas);
            return;
        }
        foreach (var child in node.Children)
        {
            CollectCanvases(child, into);
        }
    }

    private void Visit(IUiRenderer r, Node node, RectF parentLayout, UiMap map, float alpha, float scale, bool isCanvasRoot = false)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        var rect = isCanvasRoot || !node.HasRect ? parentLayout : node.Rect.Layout(parentLayout);
        var t = node.Transform;
        var nodeMap = map.Then(t.LocalScale.X, rect.Center, new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
        var screenRect = nodeMap.Apply(rect);
        var a = alpha * (node.HasRect ? node.Rect.Alpha : 1f);
        var layout = node.Rect;
        layout.ScreenRect = screenRect;
        layout.ScreenScale = nodeMap.Scale;
        layout.DrawnAlpha = a;
        layout.LaidOutFrame = _host.Time.FrameCount;

        if (a <= 0.001f)
        {
            return;
        }

        var clips = false;
        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Widget w && w.IsActiveAndEnabled)
            {
                w.Draw(r, screenRect, a);
                if (w.RaycastTarget)
                {
                    _targets.Add((w, _clipStack[^1]));
                }
                clips |= w.ClipsChildren;
            }
        }
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is LayoutGroup g && g.IsActiveAndEnabled)
            {
                g.Arrange(new Vector2(rect.W, rect.H));
            }
        }
        if (clips)
        {
            var clip = _clipStack[^1].Intersect(screenRect);
            _clipStack.Add(clip);
            r.PushClip(clip);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(r, children[i], rect, nodeMap, a, scale);
        }
        if (clips)
        {
            r.PopClip();
            _clipStack.RemoveAt(_clipStack.Count - 1);
        }
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Widget w && w.IsActiveAndEnabled)
            {
                w.DrawOver(r, screenRect, a);
            }
        }
    }

    /// <summary>The widget on top under a screen point, among those drawn last frame.</summary>
    public Widget? HitTest(Vector2 p)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (w, clip) = _targets[i];
            if (!w.IsDestroyed && w.IsActiveAndEnabled && w.Node.ActiveInHierarchy && clip.Contains(p) && w.ScreenRect.Contains(p))
            {
                return w;
            }
        }
        return null;
    }

    /// <summary>Routes one frame's pointer and keys to the widgets.</summary>
    public void ProcessInput(InputState input)
    {
        var over = HitTest(input.Pointer);
        if (!ReferenceEquals(over, _hover))
        {
            if (_hover is { IsDestroyed: false })
            {
                _hover.OnPointerExit();
            }
            _hover = over;
            over?.OnPointerEnter();
        }

        if (input.PointerPressed)
        {
            _pressed = over;
            if (over is not IFocusable)
            {
                SetFocus(null);
            }
            over?.OnPointerDown(input.Pointer);
        }
        else if (input.PointerHeld && _pressed is { IsDestroyed: false } && input.PointerDelta != Vector2.Zero)
        {
            _pressed.OnPointerDrag(input.Pointer, input.PointerDelta);
        }
        if (input.PointerReleased && _pressed is { IsDestroyed: false } p)
        {
            _pressed = null;
            p.OnPointerUp(input.Pointer, ReferenceEquals(over, p) || (over is not null && IsAncestor(p.Node, over.Node)));
        }

        if (input.Wheel != 0)
        {
            for (var n = over?.Node; n is not null; n = n.Parent)
            {
                Widget? scroll = n.GetComponent<ScrollList>();
                scroll ??= n.GetComponent<ScrollView>() is { CanScroll: true } view ? view : null;
                if (scroll is not null)
                {
                    scroll.OnScroll(input.Wheel);
                    break;
                }
            }
        }

        var editing = Focus;
        if (editing is IFocusable focused)
        {
            focused.OnKeys(input);
        }
        DialogKeys(input, editing is not null);
    }

    /// <summary>
    /// The open dialog drawn on top of the others, if any: the last in drawing order. Found afresh,
    /// so a dialog opened this frame already has the keys.
    /// </summary>
    public Dialog? TopDialog
    {
        get
        {
            var canvases = new List<Canvas>();
            foreach (var scene in new[] { _host.Scenes.PersistentScene, _host.Scenes.ActiveScene })
            {
                foreach (var root in scene.Roots)
                {
                    CollectCanvases(root, canvases);
                }
            }
            Dialog? top = null;
            foreach (var canvas in canvases.OrderBy(c => c.SortOrder))
            {
                top = LastDialog(canvas.Node) ?? top;
            }
            return top;
        }
    }

    private static Dialog? LastDialog(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        Dialog? last = null;
        foreach (var b in node.Behaviours)
        {
            if (b is Dialog d && d.IsActiveAndEnabled)
            {
                last = d;
            }
        }
        foreach (var child in node.Children)
        {
            last = LastDialog(child) ?? last;
        }
        return last;
    }

    private void DialogKeys(InputState input, bool wasEditing)
    {
        if (!input.WasPressed(Key.Tab) && !input.WasPressed(Key.Escape) && !input.WasPressed(Key.Enter))
        {
            return;
        }
        if (TopDialog is not { } dialog)
        {
            return;
        }
        if (input.WasPressed(Key.Tab))
        {
            var fields = dialog.Node.GetComponentsInChildren<InputField>()
                .Where(f => f.Interactable && f.Node.ActiveInHierarchy)
                .ToList();
            if (fields.Count > 0)
            {
                var at = Focus is InputField current ? fields.IndexOf(current) : -1;
                var step = input.Shift ? -1 : 1;
                var next = at < 0 ? (step > 0 ? 0 : fields.Count - 1) : (at + step + fields.Count) % fields.Count;
                SetFocus(fields[next]);
            }
            return;
        }
        // An edit takes its own Enter and Escape: they end it, and the next press is the dialog's.
        if (wasEditing)
        {
            return;
        }
        if (input.WasPressed(Key.Escape))
        {
            dialog.CancelButton?.Press();
        }
        else if (input.WasPressed(Key.Enter))
        {
            dialog.SubmitButton?.Press();
        }
    }

    /// <summary>
    /// A press and release at one screen point, as a quick tap: routed exactly as the device's pointer
    /// is, to the widget on top there among those drawn last frame. Returns the widget that took it.
    /// </summary>
    public Widget? Tap(Vector2 at)
    {
        var tap = new InputState();
        tap.MovePointer(at);
        tap.PointerDown();
        var receiver = HitTest(at);
        ProcessInput(tap);
        tap.BeginFrame();
        tap.PointerUp();
        ProcessInput(tap);
        return receiver;
    }

    /// <summary>
    /// Taps the centre of a node's rectangle as a player would, with what a player would notice said
    /// plainly: the node was not on screen, lay outside it, or another widget (a modal, a cover, a
    /// fade) took the tap. Nothing is tapped when the node was not on screen.
    /// </summary>
    public TapOutcome TapCentreOf(Node node)
    {
        var name = NodePath.Of(node);
        if (node.IsDestroyed)
        {
            return new TapOutcome(null, name + " is destroyed");
        }
        if (!node.ActiveInHierarchy)
        {
            var off = node;
            while (off.ActiveSelf && off.Parent is not null)
            {
                off = off.Parent;
            }
            return new TapOutcome(null, name + " is hidden: " + (ReferenceEquals(off, node) ? "it is" : off.Name + " is") + " inactive");
        }
        var rect = node.Rect;
        if (rect.LaidOutFrame < _host.Time.FrameCount || rect.DrawnAlpha <= 0.01f)
        {
            return new TapOutcome(null, name + " was not drawn in the last frame (transparent, or shown since)");
        }
        var at = rect.ScreenRect.Center;
        if (at.X < 0 || at.Y < 0 || at.X >= _host.ScreenWidth || at.Y >= _host.ScreenHeight)
        {
            return new TapOutcome(null, name + " lies off the screen: its centre is at " + Point(at) + " on a screen of " + _host.ScreenWidth + " × " + _host.ScreenHeight);
        }
        // Judged before the tap: a button may well turn itself off as it takes one.
        var ignored = HitTest(at) switch
        {
            Button b => !b.Interactable,
            Toggle t => !t.Interactable,
            InputField f => !f.Interactable,
            _ => false,
        };
        var receiver = Tap(at);
        if (receiver is null)
        {
            return new TapOutcome(null, "nothing took the tap on " + name + " at " + Point(at));
        }
        if (!ReferenceEquals(receiver.Node, node))
        {
            return new TapOutcome(receiver, "the tap on " + name + " went to " + receiver.GetType().Name + " " + NodePath.Of(receiver.Node));
        }
        return new TapOutcome(receiver, ignored ? name + " is not interactable" : null);
    }

    private static string Point(Vector2 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    private static bool IsAncestor(Node ancestor, Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A widget that can hold the keyboard focus.</summary>
public interface IFocusable
{
    void OnFocusGained();

    void OnFocusLost();

    void OnKeys(InputState input);
}

/// <summary>What came of tapping a widget: who took the tap, and what went wrong if anything did.</summary>
public sealed record TapOutcome(Widget? Receiver, string? Failure)
{
    public bool Landed => Failure is null;
}
