using Velmora.Engine;
using Velmora.Protocol.Race;

namespace Velmora.Game.Race;

/// <summary>The results of a race.</summary>
public sealed class WinPanel : Singleton<WinPanel>
{
    public void ActivePanel()
    {
    }

    public void ShowPanel(WinOrders orders) => _ = orders;

    public void BaynHodood(WinOrders orders) => _ = orders;

    public void OnPlayerExit(int playerIndex) => _ = playerIndex;
}
