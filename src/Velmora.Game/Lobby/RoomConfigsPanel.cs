using Velmora.Engine;
using Velmora.Game.Store;

namespace Velmora.Game.Lobby;

/// <summary>
/// The room settings view: one settings panel per game type, of which only the current game's
/// shows. A game type with no panel of its own takes the fallback (the stake-only settings).
/// </summary>
public sealed class RoomConfigsPanel : Singleton<RoomConfigsPanel>
{
    /// <summary>Indexed by game type; a gap is a game without settings of its own.</summary>
    public List<RoomConfigAbs?> configPanels = [];

    public RoomConfigAbs? fallbackPanel;

    protected override void OnEnable() => OpenPanel(GameData.LOBBY.GAME_TYPE);

    /// <summary>The panel that serves a game type.</summary>
    public RoomConfigAbs? PanelFor(int index) =>
        (index >= 0 && index < configPanels.Count ? configPanels[index] : null) ?? fallbackPanel;

    public void OpenPanel(int index)
    {
        foreach (var panel in configPanels.Append(fallbackPanel).OfType<RoomConfigAbs>().Distinct())
        {
            panel.Node.SetActive(false);
        }
        if (PanelFor(index) is not { } shown)
        {
            return;
        }
        shown.Node.SetActive(true);
        if (shown.Node.Children.Count > 0)
        {
            shown.Node.Children[0].SetActive(true);
        }
        shown.Enable();
    }
}
