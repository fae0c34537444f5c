using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>A wish to play another round, and the server's answer to it.</summary>
public sealed record PlayAgainJson
{
    [JsonPropertyName("isPlay")]
    public bool IsPlay { get; init; }

    [JsonPropertyName("serverUrl")]
    public string ServerUrl { get; init; } = "";

    [JsonPropertyName("lobbyId")]
    public string LobbyId { get; init; } = "";

    /// <summary>Why not: 2 = some player lacks chips, 3 = some player lacks lives.</summary>
    [JsonPropertyName("status")]
    public int Status { get; init; }
}
