using Velmora.Engine;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Lobby;

/// <summary>The private room in the main menu: its code, its players, and the admin's and joiners' buttons.</summary>
public sealed class CreateRoomPanel : Singleton<CreateRoomPanel>
{
    public void Init(int roomId, bool isAdmin)
    {
    }

    public void UpdatePlayersData(JoinedPlayers players)
    {
    }

    public void OnConfigChanged(LobbyConfig config)
    {
    }

    public void Hide()
    {
    }

    public void OnKicked()
    {
    }

    public void Talking(string id)
    {
    }
}
