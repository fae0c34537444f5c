/*
 * Flips a stored on/off value when a pointer press is released over the widget or code calls
 * Press; every change goes through Set, which updates the check mark before calling any listener.
 */
namespace Velmora.Engine.UI;

/// <summary>An on/off switch; its check mark node shows while it is on.</summary>
public sealed class Toggle : Widget
{
    private readonly List<Action<bool>> _changed = [];
    private bool _isOn;

    public Toggle()
    {
        RaycastTarget = true;
    }

    public bool Interactable { get; set; } = true;

    public Node? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without telling the listeners (for showing a stored value).</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    public void AddListener(Action<bool> listener) => _changed.Add(listener);

    public bool Press()
    {
        if (!Interactable || IsDestroyed || !Node.ActiveInHierarchy)
        {
            return false;
        }
        IsOn = !IsOn;
        return true;
    }

    protected internal override void OnPointerUp(System.Numerics.Vector2 screen, bool over)
    {
        if (over)
        {
            Press();
        }
    }

    private void Set(bool value, bool notify)
    {
        var changed = _isOn != value;
        _isOn = value;
        // Runs even when the value is unchanged, so setting it again brings a check mark assigned
        // later into step.
        Checkmark?.SetActive(value);
        if (changed && notify)
        {
            // Loops over a copy, so a listener may add another without breaking the loop; the new
            // one first hears the next change.
            foreach (var l in _changed.ToArray())
            {
                l(value);
            }
        }
    }
}
