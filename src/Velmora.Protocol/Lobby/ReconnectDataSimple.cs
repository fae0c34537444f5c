using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The body of a reconnect answer while the lobby is still finding or accepting.</summary>
public sealed record ReconnectDataSimple
{
    /// <summary>Seconds until the lobby starts.</summary>
    [JsonPropertyName("timeLeft")]
    public float TimeLeft { get; init; }

    [JsonPropertyName("players")]
    public List<JoinPlayerInfo> Players { get; init; } = [];
}
