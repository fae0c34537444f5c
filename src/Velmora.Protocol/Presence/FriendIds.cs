using System.Text.Json.Serialization;

namespace Velmora.Protocol.Presence;

/// <summary>User ids: the friends asked about, or those of them that are online.</summary>
public sealed record FriendIds
{
    [JsonPropertyName("ids")]
    public List<string> Ids { get; init; } = [];
}
