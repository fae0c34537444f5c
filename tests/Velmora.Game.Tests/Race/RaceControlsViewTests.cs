/*
 * Checks the race controls as MovementFixture wires them: their node names, their layout on the
 * screen, and the keyboard and gamepad inputs that stand in for touch. Input tests start the race,
 * inject a key, button or stick state into the host, run frames, and then read the effect from the
 * movement, the energy bar and the datagrams counted by the fixture.
 */
using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Game.Tests.Race;

public sealed class RaceControlsViewTests
{
    [Theory]
    [InlineData("RaceJoystick")]
    [InlineData("WhipButton")]
    [InlineData("JumpButton")]
    [InlineData("EnergyBar")]
    [InlineData("EnergyBarWhite")]
    [InlineData("ProgressMarker")]
    [InlineData("PlaceText")]
    public void Every_control_answers_to_its_stable_name(string name)
    {
        using var f = new MovementFixture();
        var node = f.Host.Scenes.Find(name);
        Assert.NotNull(node);
        Assert.True(node.ActiveInHierarchy);
    }

    [Fact]
    public void The_controls_sit_inside_the_screen_without_overlapping_each_other()
    {
        using var f = new MovementFixture();
        f.Host.Step();
        var rects = new[] { f.Controls.Joystick.ScreenRect, f.Controls.WhipButton.ScreenRect, f.Controls.JumpButton.ScreenRect, f.Controls.EnergyBar.ScreenRect };
        foreach (var r in rects)
        {
            // A control of zero size would pass the bounds and overlap checks unnoticed, so its
            // size is checked first.
            Assert.True(r.W > 0 && r.H > 0);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= f.Host.ScreenWidth && r.Y + r.H <= f.Host.ScreenHeight, r.ToString());
        }
        for (var i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 compares each pair once, six pairs for four controls, and keeps a
            // control from being compared with itself.
            for (var j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two rectangles are apart if one ends before the other begins on either axis;
                // touching edges count as apart.
                var apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, a + " overlaps " + b);
            }
        }
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# requires the parameter
    /// type to be at least as accessible.
    /// </summary>
    public enum Control
    {
        Space,
        PadSouth,
        J,
        LeftShift,
        RightShift,
        PadEast,
    }

    /// <summary>
    /// Sends the down event without a release, so the control stays held for the rest of the test.
    /// </summary>
    private static void Press(MovementFixture f, Control control)
    {
        var input = f.Host.Input;
        switch (control)
        {
            case Control.Space: input.KeyDown(Key.Space); break;
            case Control.J: input.KeyDown(Key.J); break;
            case Control.LeftShift: input.KeyDown(Key.LeftShift); break;
            case Control.RightShift: input.KeyDown(Key.RightShift); break;
            case Control.PadSouth: input.ButtonDown(GamepadButton.South); break;
            case Control.PadEast: input.ButtonDown(GamepadButton.East); break;
        }
    }

    [Theory]
    [InlineData(Control.Space, 1, 0)]
    [InlineData(Control.PadSouth, 1, 0)]
    [InlineData(Control.J, 0, 1)]
    [InlineData(Control.LeftShift, 0, 1)]
    [InlineData(Control.RightShift, 0, 1)]
    [InlineData(Control.PadEast, 0, 1)]
    public void Keys_and_gamepad_buttons_do_what_the_on_screen_buttons_do(Control control, int whips, int jumps)
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        Press(f, control);
        f.Host.Step(2);
        Assert.Equal((whips, jumps), (f.Whips, f.Jumps));
        Assert.Equal(whips == 1, f.Movement.isBoosting);
        // A whip leaves about 0.875 and a jump about 0.97; two decimals absorb the refill of the
        // few frames run.
        Assert.Equal(1 - (whips * 0.125f) - (jumps * 0.03f), f.Indicator.currentEnergy, 2);

        // Held down, the key is one press, not one a frame.
        f.Host.Advance(4);
        // Four seconds outlast the three-second boost, so a repeating key would have sent a second
        // whip by now.
        Assert.Equal((whips, jumps), (f.Whips, f.Jumps));
    }

    [Fact]
    public void A_disabled_button_ignores_its_key_too()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Controls.WhipButton.Interactable = false;
        f.Host.Input.KeyDown(Key.Space);
        f.Host.Step(2);
        Assert.Equal(0, f.Whips);
    }

    [Theory]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    public void Arrow_keys_and_the_left_stick_steer_the_ghost_like_the_on_screen_stick(Key key, float side)
    {
        using var f = new MovementFixture();
        // Null hands the joystick back to real input, whereas the zero vector set by ReleaseStick
        // would still override it.
        f.Controls.Joystick.Override = null;
        f.Movement.StartRace();
        f.Host.Input.KeyDown(key);
        f.Host.Advance(0.5);
        Assert.Equal(new Vector3(side, 0, 0.1f), f.Movement.direction);
        f.Host.Input.KeyUp(key);

        // The stick points to the side opposite the key, so a heading left over from the key
        // cannot pass. Its forward part of 0.5 lies above the 0.1 minimum and comes through
        // unchanged.
        f.Host.Input.SetStick(new Vector2(-side * 0.5f, 0.5f));
        f.Host.Advance(0.5);
        Assert.Equal(-side * 0.5f, f.Movement.direction.X, 4);
        Assert.Equal(0.5f, f.Movement.direction.Z, 4);
    }
}
