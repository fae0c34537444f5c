using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>
/// A bare status: whether the lobby is still live (1 = live) or whether a random search could be
/// cancelled (1 = cancelled).
/// </summary>
public sealed record LobbyStatus
{
    [JsonPropertyName("status")]
    public int Status { get; init; }
}
