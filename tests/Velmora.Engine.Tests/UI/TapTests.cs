/*
 * Checks that a simulated tap reaches a widget only when a player could press it, and that its
 * outcome names what stopped it. The first test sets up one obstacle by name, draws a frame,
 * changes what must change after drawing, and taps. The second follows an input field from the tap
 * that focuses it to the tap elsewhere that ends the edit.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class TapTests
{
    /// <summary>A button on a panel of the main canvas, and what the case puts in its way.</summary>
    [Theory]
    [InlineData("clear", null)]
    [InlineData("modal", "the tap on Canvas/Panel/Ok went to Image Canvas/Modal/ModalDim")]
    [InlineData("canvas above", "the tap on Canvas/Panel/Ok went to Image Fade/FadeCover")]
    [InlineData("faded modal", null)]
    [InlineData("modal closed this frame", null)]
    [InlineData("panel off", "Canvas/Panel/Ok is hidden: Panel is inactive")]
    [InlineData("off screen", "Canvas/Panel/Ok lies off the screen: its centre is at (2050, 150) on a screen of 1920 × 1080")]
    [InlineData("shown this frame", "Canvas/Panel/Ok was not drawn in the last frame (transparent, or shown since)")]
    [InlineData("transparent", "Canvas/Panel/Ok was not drawn in the last frame (transparent, or shown since)")]
    [InlineData("disabled", "Canvas/Panel/Ok is not interactable")]
    [InlineData("off once pressed", null)]
    public void A_tap_on_a_widget_lands_only_where_a_player_could_press_it_and_says_what_took_it_otherwise(string obstacle, string? failure)
    {
        using var ui = new UiTestScene();
        var panel = new Node("Panel", ui.Canvas);
        var ok = ui.Add<Button>("Ok", panel);
        // Off screen, the left edge at 2000 plus half the width of 100 gives the centre x of 2050
        // in the expected message, past the 1920-pixel screen.
        ok.Place(obstacle == "off screen" ? 2000 : 100, 100, 100, 100);
        var presses = 0;
        ok.AddListener(() => presses++);
        // The button turns itself off while handling the press. The tap must still count as
        // landed, so the outcome cannot rest on the button's state afterwards.
        if (obstacle == "off once pressed")
        {
            ok.AddListener(() => ok.Interactable = false);
        }
        Node? modal = null;
        if (obstacle is "modal" or "faded modal" or "modal closed this frame")
        {
            modal = new Node("Modal", ui.Canvas);
            var dim = ui.Add<Image>("ModalDim", modal);
            dim.RaycastTarget = true;
            // At alpha 0 the modal stays active and its image is still a raycast target, yet the
            // tap must pass through it.
            modal.Rect.Alpha = obstacle == "faded modal" ? 0 : 1;
        }
        if (obstacle == "canvas above")
        {
            // With no parent, this node is the root of a second canvas, which is why the expected
            // path starts at Fade. Sort order 10 puts it above the main canvas.
            var fade = new Node("Fade");
            fade.AddComponent(new Canvas { SortOrder = 10 });
            ui.Add<Image>("FadeCover", fade).RaycastTarget = true;
        }
        panel.Rect.Alpha = obstacle == "transparent" ? 0 : 1;
        ok.Interactable = obstacle != "disabled";
        if (obstacle == "shown this frame")
        {
            panel.SetActive(false);
        }
        // This frame is the "last frame" the failure texts speak of. What is set before it counts
        // as drawn; what changes after it tests a tap between two frames.
        ui.Host.Step();
        // For "shown this frame" this turns the panel back on after a frame without it, so it is
        // active but undrawn. For "panel off" it hides a panel that was drawn. In the other cases
        // it changes nothing.
        panel.SetActive(obstacle != "panel off");
        if (obstacle == "modal closed this frame")
        {
            modal!.SetActive(false);
        }

        var outcome = ui.Host.Ui.TapCentreOf(ok.Node);

        Assert.Equal(failure, outcome.Failure);
        // The listener's count is checked beside the outcome, so a tap reported as landed must
        // have pressed exactly once, and a failed one not at all.
        Assert.Equal(failure is null ? 1 : 0, presses);
        Assert.Equal(failure is null, outcome.Landed);
    }

    [Fact]
    public void A_tap_on_a_field_starts_editing_and_a_tap_elsewhere_ends_it_with_the_text()
    {
        using var ui = new UiTestScene();
        var field = ui.Add<InputField>("Name");
        field.Place(100, 100, 400, 100);
        var ended = new List<string>();
        field.AddEndEditListener(ended.Add);
        var other = ui.Add<Button>("Other");
        other.Place(100, 300, 100, 100);
        // Both widgets need a drawn frame first, or the tap would be refused as not drawn.
        ui.Host.Step();

        Assert.True(ui.Host.Ui.TapCentreOf(field.Node).Landed);
        Assert.True(field.IsFocused);
        ui.Host.Input.Type("Бат");
        ui.Host.Step();
        // No step follows before the checks, so the tap itself must carry the press through,
        // ending the edit and raising the event once.
        Assert.True(ui.Host.Ui.TapCentreOf(other.Node).Landed);
        Assert.False(field.IsFocused);
        Assert.Equal(["Бат"], ended);
    }
}
