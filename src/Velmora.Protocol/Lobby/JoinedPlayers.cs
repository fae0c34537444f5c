using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The lobby's player list in slot order, and how long until the lobby starts.</summary>
public sealed record JoinedPlayers
{
    [JsonPropertyName("players")]
    public List<JoinPlayerInfo> Players { get; init; } = [];

    /// <summary>Milliseconds until the lobby starts.</summary>
    [JsonPropertyName("startDelay")]
    public int StartDelay { get; init; }
}
