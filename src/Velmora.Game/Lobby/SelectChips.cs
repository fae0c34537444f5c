using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Lobby;

/// <summary>
/// The stake picker: one value at a time out of a fixed list, stepped with plus and minus or
/// picked from a panel of every value. The chosen value's own button is the one that cannot be
/// pressed, so the panel shows which stake is in force.
/// </summary>
public sealed class SelectChips : Behaviour
{
    public static readonly IReadOnlyList<int> DefaultValues = [0, 100, 500, 1000, 2500, 5000, 10000, 25000, 50000, 100000];

    public List<int> values = [.. DefaultValues];
    public int currentIndex;
    public int currentValue;
    public Label? text;
    public Button? plusBtn;
    public Button? minusBtn;

    /// <summary>The amount itself, which opens and closes the panel of values.</summary>
    public Button? amountBtn;

    public Node? valuesPanel;

    /// <summary>One button per value, in the order of <see cref="values"/>.</summary>
    public List<Button> valueButtons = [];

    /// <summary>Heard with the new value after every selection.</summary>
    public Action<int>? changed;

    private bool _wired;

    protected override void Start()
    {
        Wire();
        currentIndex = 0;
        Select(0);
    }

    /// <summary>Gives every button its value and its press, once; the first value is the one chosen.</summary>
    public void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        for (var i = 0; i < valueButtons.Count && i < values.Count; i++)
        {
            var index = i;
            var button = valueButtons[i];
            if (button.Node.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
            {
                caption.Text = Format(values[i]);
            }
            button.AddListener(() => Select(index));
        }
        plusBtn?.AddListener(OnClickPlus);
        minusBtn?.AddListener(OnClickMinus);
        amountBtn?.AddListener(OnClickAmount);
    }

    public void Select(int index)
    {
        if (values.Count == 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, values.Count - 1);
        if (currentIndex < valueButtons.Count)
        {
            valueButtons[currentIndex].Interactable = true;
        }
        currentIndex = index;
        if (index < valueButtons.Count)
        {
            valueButtons[index].Interactable = false;
        }
        currentValue = values[index];
        if (text is not null)
        {
            text.Text = Format(currentValue);
        }
        valuesPanel?.SetActive(false);
        if (plusBtn is not null)
        {
            plusBtn.Interactable = index < values.Count - 1;
        }
        if (minusBtn is not null)
        {
            minusBtn.Interactable = index > 0;
        }
        changed?.Invoke(currentValue);
    }

    public void OnClickPlus()
    {
        if (currentIndex < values.Count - 1)
        {
            Select(currentIndex + 1);
        }
    }

    public void OnClickMinus()
    {
        if (currentIndex > 0)
        {
            Select(currentIndex - 1);
        }
    }

    public void OnClickAmount() => valuesPanel?.SetActive(valuesPanel.ActiveSelf != true);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
