using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The race start: when, on the server clock, and in which scenery.</summary>
public sealed record StartRaceResponce
{
    /// <summary>Unix milliseconds of the server clock, as decimal text.</summary>
    [JsonPropertyName("start_time")]
    public string StartTime { get; init; } = "";

    [JsonPropertyName("envInfo")]
    public EnvData EnvInfo { get; init; } = new();
}
