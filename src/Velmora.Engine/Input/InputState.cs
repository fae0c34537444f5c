using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>Keys the game listens to, independent of any windowing library.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    A,
    B,
    C,
    D,
    F,
    J,
    S,
    V,
    W,
    X,
    F11,
    F12,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
}

/// <summary>The gamepad's face buttons, by position, whatever the pad prints on them.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on most pads).</summary>
    South,

    /// <summary>The right face button (B on most pads).</summary>
    East,
}

/// <summary>
/// The input of one frame: the pointer (mouse or touch), keys, typed characters and the gamepad's
/// stick. The window host fills it from the device at the start of a frame; tests and the
/// automation driver fill it by hand.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly List<int> _typed = [];
    private readonly HashSet<GamepadButton> _padHeld = [];
    private readonly HashSet<GamepadButton> _padPressed = [];

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 Pointer { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>The gamepad's left stick, x right and y up, each −1..1 (dead zone applied).</summary>
    public Vector2 Stick { get; private set; }

    public IReadOnlyList<int> TypedCodepoints => _typed;

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsHeld(GamepadButton button) => _padHeld.Contains(button);

    public bool WasPressed(GamepadButton button) => _padPressed.Contains(button);

    public bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);

    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);

    /// <summary>Forgets the one-frame events; held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        _padPressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        Wheel = 0;
    }

    public void MovePointer(Vector2 to)
    {
        PointerDelta += to - Pointer;
        Pointer = to;
    }

    public void PointerDown()
    {
        if (!PointerHeld)
        {
            PointerHeld = true;
            PointerPressed = true;
        }
    }

    public void PointerUp()
    {
        if (PointerHeld)
        {
            PointerHeld = false;
            PointerReleased = true;
        }
    }

    public void Scroll(float amount) => Wheel += amount;

    public void KeyDown(Key key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    /// <summary>A key repeat from the system: pressed again while held.</summary>
    public void KeyRepeat(Key key)
    {
        _held.Add(key);
        _pressed.Add(key);
    }

    public void KeyUp(Key key) => _held.Remove(key);

    /// <summary>Presses and releases at once, as the automation driver does.</summary>
    public void Tap(Key key)
    {
        _pressed.Add(key);
    }

    public void Type(int codepoint) => _typed.Add(codepoint);

    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i))
            {
                i++;
            }
            _typed.Add(cp);
        }
    }

    public void SetStick(Vector2 stick) => Stick = stick;

    public void ButtonDown(GamepadButton button)
    {
        if (_padHeld.Add(button))
        {
            _padPressed.Add(button);
        }
    }

    public void ButtonUp(GamepadButton button) => _padHeld.Remove(button);
}
