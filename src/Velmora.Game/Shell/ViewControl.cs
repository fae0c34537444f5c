using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>Switches the main menu's panels.</summary>
public sealed class ViewControl : Singleton<ViewControl>
{
    public Node? menu;
    public Node? chipsParent;
    public Node? profilePanel;
    public Node? editProfilePanel;

    public void ShowMain()
    {
        menu?.SetActive(true);
        chipsParent?.SetActive(true);
        profilePanel?.SetActive(false);
        Log.Write("Camera: hitching line");
    }

    public void ShowProfilePanel()
    {
        profilePanel?.SetActive(true);
        chipsParent?.SetActive(false);
        menu?.SetActive(false);
    }

    public void ShowChipsInRight() => chipsParent?.SetActive(true);

    public void HideChips() => chipsParent?.SetActive(false);
}
