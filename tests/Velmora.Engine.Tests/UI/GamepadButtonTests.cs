/*
 * Checks on a bare InputState, without a host, that a press counts once per push of a gamepad
 * button. BeginFrame marks the frame boundary: it ends the press but leaves the button held.
 */
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.UI;

public sealed class GamepadButtonTests
{
    [Fact]
    public void A_held_button_is_pressed_in_the_frame_it_went_down_only_and_again_after_a_release()
    {
        var input = new InputState();
        input.ButtonDown(GamepadButton.South);
        Assert.True(input.WasPressed(GamepadButton.South));
        Assert.False(input.WasPressed(GamepadButton.East));

        // The window host reports a held button every frame; that is not a new press.
        input.BeginFrame();
        input.ButtonDown(GamepadButton.South);
        Assert.False(input.WasPressed(GamepadButton.South));
        Assert.True(input.IsHeld(GamepadButton.South));

        // Only a release makes the next ButtonDown count as a new press.
        input.ButtonUp(GamepadButton.South);
        input.BeginFrame();
        Assert.False(input.IsHeld(GamepadButton.South));
        input.ButtonDown(GamepadButton.South);
        Assert.True(input.WasPressed(GamepadButton.South));
    }
}
