using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>One room setting: its kind (<see cref="LOBBY_CONFIGS"/>) and value.</summary>
public sealed record LobbyConfig
{
    [JsonPropertyName("type")]
    public int Type { get; init; }

    [JsonPropertyName("value")]
    public int Value { get; init; }
}
