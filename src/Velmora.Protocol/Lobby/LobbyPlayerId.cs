using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The player a lobby notice is about, such as the one who lacked chips to play again.</summary>
public sealed record LobbyPlayerId
{
    /// <summary>The user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";
}
