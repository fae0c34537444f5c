using System.Text.Json.Serialization;

namespace Velmora.Protocol.Presence;

/// <summary>The lobby a random search found, and the game server that hosts it.</summary>
public sealed record LobbyFound
{
    [JsonPropertyName("lobbyId")]
    public string LobbyId { get; init; } = "";

    /// <summary>The game server address.</summary>
    [JsonPropertyName("serverUrl")]
    public string ServerUrl { get; init; } = "";

    /// <summary>The horse age index 0–5; the lobby's game type is this plus 14.</summary>
    [JsonPropertyName("age")]
    public int Age { get; init; }
}
