using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>All of a room's settings, applied in order.</summary>
public sealed record LobbyConfigs
{
    [JsonPropertyName("configs")]
    public List<LobbyConfig> Configs { get; init; } = [];
}
