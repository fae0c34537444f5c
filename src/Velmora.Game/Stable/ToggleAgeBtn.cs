using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Stable;

/// <summary>
/// One age class of the race search: chosen (the selected colour and the check mark), or not (the
/// disabled colour). A press asks the age panel to turn it over.
/// </summary>
public sealed class ToggleAgeBtn : Behaviour
{
    public int age;

    public Image? background;
    public Node? checkMark;
    public Label? countTxt;

    public Color selectedColor = Color.FromHex("#F2B632");
    public Color disabledColor = Color.FromHex("#E7D2A8");

    public bool IsOn { get; private set; }

    public void Set(bool on, int horses)
    {
        IsOn = on;
        if (background is not null)
        {
            background.Color = on ? selectedColor : disabledColor;
            Node.GetComponent<Button>()?.SetBaseColor(background.Color);
        }
        checkMark?.SetActive(on);
        if (countTxt is not null)
        {
            countTxt.Text = horses > 0 ? horses.ToString(System.Globalization.CultureInfo.InvariantCulture) + " морь" : "Морьгүй";
        }
    }

    public SelectHorseRaceAgePanel? panel;

    public void OnClick() => (panel ?? SelectHorseRaceAgePanel.InstanceOrNull)?.OnAgeBtnClick(age, !IsOn);
}
