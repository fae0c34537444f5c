/*
 * Copies device state from Raylib into the given InputState on each Poll: pointer, wheel, keys and
 * typed characters, then the first gamepad. Mouse buttons and keys are forwarded as changes,
 * whereas the stick and gamepad buttons are sent as their present state on every call. The last
 * mouse position is static, so it is kept between calls whichever InputState is passed.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Input;

namespace Velmora.Engine.Hosting.Window;

/// <summary>Reads the mouse, the keyboard and the first gamepad into the frame's input state.</summary>
internal static class RaylibInput
{
    private const float StickDeadZone = 0.18f;

    /// <summary>
    /// Both Enter keys feed the same Key.Enter, so readers of the input state cannot tell them
    /// apart. A key not listed sends no key event, though its character can still arrive through
    /// Type.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Key)[] s_keys =
    [
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.B, Key.B),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl),
    ];

    private static readonly (Raylib_cs.GamepadButton Raylib, Input.GamepadButton Button)[] s_buttons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Input.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Input.GamepadButton.East),
    ];

    /// <summary>
    /// Null until the first poll, so that poll places the pointer even if the mouse has not moved.
    /// </summary>
    private static Vector2? s_lastMouse;

    public static void Poll(InputState input)
    {
        // Only a real movement moves the pointer, so a position the automation driver set stays put.
        var mouse = Raylib.GetMousePosition();
        if (s_lastMouse != mouse)
        {
            s_lastMouse = mouse;
            input.MovePointer(mouse);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown();
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerUp();
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }

        foreach (var (rl, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                input.KeyDown(key);
            }
            else if (Raylib.IsKeyPressedRepeat(rl))
            {
                input.KeyRepeat(key);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                input.KeyUp(key);
            }
        }
        // Each call takes one character off Raylib's queue and gives 0 once it is empty, so
        // several typed within a frame all arrive in order.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            input.Type(cp);
        }

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Raylib reports stick up as negative; the sign is turned so that up is positive.
            var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // Each axis is cut separately and not rescaled: (0.9, 0.1) becomes (0.9, 0), and 0.18
            // passes unchanged.
            stick = new Vector2(Math.Abs(x) < StickDeadZone ? 0 : x, Math.Abs(y) < StickDeadZone ? 0 : y);
        }
        // Set without a gamepad too, so unplugging one centres the stick.
        input.SetStick(stick);

        foreach (var (rl, button) in s_buttons)
        {
            if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, rl))
            {
                input.ButtonDown(button);
            }
            else
            {
                // An absent gamepad also lands here, which releases a button held while it was
                // unplugged.
                input.ButtonUp(button);
            }
        }
    }
}
