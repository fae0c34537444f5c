using Velmora.Engine;

namespace Velmora.Game.Net;

/// <summary>The race's UDP channel to the game server of the current lobby, for the whole run.</summary>
public sealed class ZudaUDP : PersistentSingleton<ZudaUDP>
{
    /// <summary>Opens the channel to the stored game server's relay and says hello until it is acknowledged.</summary>
    public void ConnectToServer()
    {
    }

    /// <summary>The lobby socket heard that the relay bound this client.</summary>
    public void OnConnected()
    {
    }

    /// <summary>Stops every timer of the channel and closes its socket.</summary>
    public void CloseConnection()
    {
    }
}
