using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>A chat message as the lobby relays it; the sender sends only the bare text.</summary>
public sealed record LobbyChat
{
    /// <summary>The sender's user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    [JsonPropertyName("msg")]
    public string Msg { get; init; } = "";
}
