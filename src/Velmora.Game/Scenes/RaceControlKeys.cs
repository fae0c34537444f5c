using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.Scenes;

/// <summary>
/// The race buttons on the keyboard and the gamepad: Space or the pad's bottom face button whips,
/// J, either Shift or the pad's right face button jumps (the stick itself already follows the arrow
/// keys, WASD and the pad's left stick). A key presses the very button it stands for, so a button
/// that is hidden or disabled ignores its key too.
/// </summary>
public sealed class RaceControlKeys : Behaviour
{
    public Button? WhipButton { get; set; }

    public Button? JumpButton { get; set; }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPressed(Key.Space) || input.WasPressed(GamepadButton.South))
        {
            WhipButton?.Press();
        }
        if (input.WasPressed(Key.J) || input.WasPressed(Key.LeftShift) || input.WasPressed(Key.RightShift)
            || input.WasPressed(GamepadButton.East))
        {
            JumpButton?.Press();
        }
    }
}
