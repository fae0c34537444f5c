/*
 * Checks how Tab, Enter and Escape are routed to the topmost open dialog. Dialog builds a panel
 * with two input fields and two buttons that log their presses, and Key feeds one keystroke
 * through the host's input and steps a frame so that the UI handles it. The tests then read the
 * focus and the press logs, which show both what a key did and which dialog it reached.
 */
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class DialogKeysTests
{
    private sealed record Form(Dialog Dialog, InputField First, InputField Second, List<string> Pressed);

    private static Form Dialog(UiTestScene ui, string name, float y)
    {
        // The panel fills the canvas, so two forms overlap entirely and only their order decides
        // which is on top; y merely keeps their widgets apart.
        var panel = new Node(name, ui.Canvas);
        panel.Rect.Stretch();
        var pressed = new List<string>();
        var first = ui.Add<InputField>(name + "First", panel);
        first.Place(100, y, 600, 80);
        var second = ui.Add<InputField>(name + "Second", panel);
        second.Place(100, y + 100, 600, 80);
        var ok = ui.Add<Button>(name + "Ok", panel);
        ok.Place(100, y + 200, 200, 80);
        ok.AddListener(() => pressed.Add(name + " ok"));
        var cancel = ui.Add<Button>(name + "Cancel", panel);
        cancel.Place(400, y + 200, 200, 80);
        cancel.AddListener(() => pressed.Add(name + " cancel"));
        var dialog = panel.AddComponent(new Dialog { SubmitButton = ok, CancelButton = cancel });
        return new Form(dialog, first, second, pressed);
    }

    /// <summary>
    /// Shift has to stay down through the frame that handles the key, and its release gets a frame
    /// of its own so that the next key starts without it. The enum is written Input.Key in
    /// expressions because this method's name hides it there.
    /// </summary>
    private static void Key(UiTestScene ui, Key key, bool shift = false)
    {
        if (shift)
        {
            ui.Host.Input.KeyDown(Input.Key.LeftShift);
        }
        ui.Host.Input.Tap(key);
        ui.Host.Step();
        if (shift)
        {
            ui.Host.Input.KeyUp(Input.Key.LeftShift);
            ui.Host.Step();
        }
    }

    [Fact]
    public void Tab_walks_the_fields_of_the_top_dialog_and_enter_and_escape_press_its_buttons_once_no_edit_is_open()
    {
        using var ui = new UiTestScene();
        var under = Dialog(ui, "Under", 100);
        var top = Dialog(ui, "Top", 500);
        ui.Host.Step();
        Assert.Same(top.Dialog, ui.Host.Ui.TopDialog);

        Key(ui, Input.Key.Tab);
        Assert.True(top.First.IsFocused);
        Key(ui, Input.Key.Tab);
        Assert.True(top.Second.IsFocused);
        // Tab wraps round from the last field to the first, and the Shift+Tab below wraps from the
        // first back to the last.
        Key(ui, Input.Key.Tab);
        Assert.True(top.First.IsFocused);
        Key(ui, Input.Key.Tab, shift: true);
        Assert.True(top.Second.IsFocused);

        // The edit takes its own Enter; the next one is the dialog's.
        Key(ui, Input.Key.Enter);
        Assert.Null(ui.Host.Ui.Focus);
        Assert.Empty(top.Pressed);
        Key(ui, Input.Key.Enter);
        Assert.Equal(["Top ok"], top.Pressed);
        Key(ui, Input.Key.Escape);
        Assert.Equal(["Top ok", "Top cancel"], top.Pressed);
        Assert.Empty(under.Pressed);

        // Closed, the dialog under it is the top one again.
        top.Dialog.Node.SetActive(false);
        ui.Host.Step();
        Key(ui, Input.Key.Escape);
        Assert.Equal(["Under cancel"], under.Pressed);
        // With nothing focused, Tab starts at the first field of the dialog now on top.
        Key(ui, Input.Key.Tab);
        Assert.True(under.First.IsFocused);
    }

    [Fact]
    public void Keys_reach_no_dialog_when_none_is_open_or_a_cover_lies_over_it()
    {
        using var ui = new UiTestScene();
        var form = Dialog(ui, "Form", 100);
        var cover = new Node("Cover", ui.Canvas);
        cover.Rect.Stretch();
        // This dialog has no buttons and no fields, yet as the top one it still keeps the keys
        // from the form beneath.
        cover.AddComponent<Dialog>();
        ui.Host.Step();
        Key(ui, Input.Key.Enter);
        Key(ui, Input.Key.Escape);
        Key(ui, Input.Key.Tab);
        Assert.Empty(form.Pressed);
        Assert.Null(ui.Host.Ui.Focus);

        cover.SetActive(false);
        form.Dialog.Node.SetActive(false);
        ui.Host.Step();
        Assert.Null(ui.Host.Ui.TopDialog);
        Key(ui, Input.Key.Escape);
        Assert.Empty(form.Pressed);
    }
}
