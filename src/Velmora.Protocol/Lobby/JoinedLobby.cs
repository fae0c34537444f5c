using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The server's confirmation of a join, naming the lobby joined.</summary>
public sealed record JoinedLobby
{
    /// <summary>The lobby id.</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";
}
