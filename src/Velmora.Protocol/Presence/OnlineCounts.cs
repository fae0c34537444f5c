using System.Text.Json.Serialization;

namespace Velmora.Protocol.Presence;

/// <summary>How many players are online, and how many of them are in a match.</summary>
public sealed record OnlineCounts
{
    [JsonPropertyName("c")]
    public int Online { get; init; }

    [JsonPropertyName("p")]
    public int Playing { get; init; }
}
