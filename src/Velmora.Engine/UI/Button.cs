namespace Velmora.Engine.UI;

/// <summary>
/// A pressable control. Listeners run in the order they were added; a button that is not
/// interactable, or whose node is inactive, ignores presses.
/// </summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;

    public void AddListener(Action listener) => _onClick.Add(listener);

    public void RemoveAllListeners() => _onClick.Clear();

    public int ListenerCount => _onClick.Count;

    /// <summary>Presses the button as a pointer click would. Returns false when it ignored the press.</summary>
    public bool Press()
    {
        if (!Interactable || IsDestroyed || !Node.ActiveInHierarchy || !Enabled)
        {
            return false;
        }
        foreach (var listener in _onClick.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Host.ReportException(Node.Name + " click", e);
            }
        }
        return true;
    }
}
