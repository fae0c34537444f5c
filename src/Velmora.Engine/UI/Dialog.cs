namespace Velmora.Engine.UI;

/// <summary>
/// Marks a panel as a dialog for the keyboard: while it is the topmost open dialog, Escape presses
/// its <see cref="CancelButton"/> button and Enter its <see cref="SubmitButton"/> button (unless a text field
/// is being edited: those keys end the edit first), and Tab (Shift+Tab back) moves between its
/// text fields. A dialog with neither button (a loading cover) only keeps the keys from what lies
/// under it.
/// </summary>
public sealed class Dialog : Behaviour
{
    public Button? SubmitButton { get; set; }

    public Button? CancelButton { get; set; }
}
