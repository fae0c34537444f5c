using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>Which lobby a join event asks for.</summary>
public sealed record JoinData
{
    [JsonPropertyName("roomId")]
    public int RoomId { get; init; }

    [JsonPropertyName("lobbyId")]
    public string LobbyId { get; init; } = "";

    [JsonPropertyName("gameType")]
    public int GameType { get; init; }

    /// <summary>The lobby type's number.</summary>
    [JsonPropertyName("lobbyType")]
    public int LobbyType { get; init; }
}
