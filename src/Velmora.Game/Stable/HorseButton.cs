/*
 * Shows one horse as a button and leaves the choice to its panel. SelectHorsePanel fills each
 * pooled button through Init; a press goes back to it through OnClick, and it answers by calling
 * SetSelected on the old and the new button. Pictures come from a static cache that the buttons
 * share.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Protocol.Records;

namespace Velmora.Game.Stable;

/// <summary>One horse of the picker: its picture by age class and coat, its name, and a stroke that marks the chosen one.</summary>
public sealed class HorseButton : Behaviour
{
    private static readonly Dictionary<(int, int), Sprite> s_icons = [];

    public Image? icon;
    public Label? nameTxt;
    public Image? stroke;

    public Color normalColor = Color.FromHex("#E7D2A8");
    public Color selectedColor = Color.FromHex("#C4372F");

    public Horse? Horse { get; private set; }

    /// <summary>
    /// Position in the panel's row, counted from 0; a press hands it back to be stored as the last
    /// pick for the age class.
    /// </summary>
    public int Index { get; private set; }

    public SelectHorsePanel? panel;

    public bool IsSelected { get; private set; }

    public void Init(Horse horse, int index, SelectHorsePanel owner)
    {
        Horse = horse;
        Index = index;
        panel = owner;
        if (icon is not null)
        {
            icon.Sprite = Icon(horse.Age, horse.Zus);
        }
        if (nameTxt is not null)
        {
            nameTxt.Text = horse.Name;
        }
        // A reused button may still carry its earlier mark, so it starts plain; the panel marks
        // its choice after the row is filled.
        SetSelected(false);
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (stroke is not null)
        {
            stroke.OutlineColor = selected ? selectedColor : normalColor;
            stroke.OutlineWidth = selected ? 8 : 3;
        }
    }

    public void OnClick()
    {
        if (Horse is { } horse)
        {
            panel?.OnClickSelectHorse(horse, this, Index);
        }
    }

    /// <summary>The picture of a horse, made once per age class and coat for the run.</summary>
    public static Sprite Icon(int age, int zus)
    {
        lock (s_icons)
        {
            if (!s_icons.TryGetValue((age, zus), out var sprite))
            {
                // Without a resource picture one is drawn, with the age held to 0..5. The key
                // keeps the age as given, so 7 is drawn as 5 but cached apart.
                var picture = ResourceControl.InstanceOrNull?.GetHorseIcon(age, zus) ?? HorseIcons.Draw(Math.Clamp(age, 0, 5), HorseCoats.Get(zus));
                sprite = TsolArt.ToSprite(picture);
                s_icons[(age, zus)] = sprite;
            }
            return sprite;
        }
    }
}
