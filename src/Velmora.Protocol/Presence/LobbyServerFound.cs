using System.Text.Json.Serialization;

namespace Velmora.Protocol.Presence;

/// <summary>The lobby the server placed the player in.</summary>
public sealed record LobbyServerFound
{
    /// <summary>The lobby id.</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";
}
