using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The part of a reconnect answer read first: the lobby's state, which decides how the rest is read.</summary>
public sealed record ReconnectDataHead
{
    /// <summary>A <see cref="LobbyMainStateEnum"/> number.</summary>
    [JsonPropertyName("mainState")]
    public int MainState { get; init; }
}
