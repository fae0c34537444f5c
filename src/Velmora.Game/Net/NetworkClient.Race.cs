using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Net;

// What the race scene asks of the lobby once the race is over.
public sealed partial class NetworkClient
{
    /// <summary>The room creator sends everyone back to the room in the menu.</summary>
    public void GotoMainScene() => Emit("GotoMainScene");

    /// <summary>The player cannot cover the next stake and is leaving.</summary>
    public void CoinsNotEnought() => Emit("CoinsNotEnought");

    public void HeartLost() => Emit("HeartLost");

    /// <summary>The room creator starts another round in the same lobby.</summary>
    public void PlayAgain() => Emit("playAgain", WireJson.Serialize(new PlayAgainJson { IsPlay = true }));
}
