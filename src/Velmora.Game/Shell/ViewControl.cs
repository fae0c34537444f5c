using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Shell;

/// <summary>
/// Switches the main menu's panels through a <see cref="PanelNavigator"/>: the menu and the profile
/// panel take turns on the screen layer, the chips stand on a layer of their own, and the profile
/// panel closes the chips while it is open.
/// </summary>
public sealed class ViewControl : Singleton<ViewControl>
{
    public const string ScreenLayer = "Screen";
    public const string ChipsLayer = "Chips";

    public Node? menu;
    public Node? chipsParent;
    public Node? profilePanel;
    public Node? editProfilePanel;

    /// <summary>The profile card's pop-in, played each time the panel opens; it closes at once.</summary>
    public ShowHideAnimation? profileAnimator;

    private PanelNavigator? _navigator;

    /// <summary>Made on first use, by when the scene has filled in the panels.</summary>
    public PanelNavigator Navigator => _navigator ??= Build();

    private PanelNavigator Build()
    {
        var navigator = new PanelNavigator();
        if (menu is not null)
        {
            navigator.Add(menu, ScreenLayer);
        }
        if (profilePanel is not null)
        {
            var rule = navigator.Add(profilePanel, ScreenLayer).ClosesLayers(ChipsLayer);
            if (profileAnimator is not null)
            {
                rule.Animated(profileAnimator, onHide: false);
            }
        }
        if (chipsParent is not null)
        {
            navigator.Add(chipsParent, ChipsLayer);
        }
        return navigator;
    }

    public void ShowMain()
    {
        Show(menu);
        Show(chipsParent);
        Log.Write("Camera: hitching line");
    }

    public void ShowProfilePanel() => Show(profilePanel);

    public void ShowChipsInRight() => Show(chipsParent);

    public void HideChips()
    {
        if (chipsParent is not null)
        {
            Navigator.Hide(chipsParent);
        }
    }

    private void Show(Node? panel)
    {
        if (panel is not null)
        {
            Navigator.Show(panel);
        }
    }
}
