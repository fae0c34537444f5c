using System.Text.Json.Serialization;

namespace Velmora.Protocol.Race;

/// <summary>One horse over the finish line: its slot, its place, where and when it crossed.</summary>
public sealed record WinData
{
    /// <summary>The racer's slot in the lobby's player list.</summary>
    [JsonPropertyName("index")]
    public int Index { get; init; }

    /// <summary>1-based.</summary>
    [JsonPropertyName("place")]
    public int Place { get; init; }

    /// <summary>The horse's lateral position as it crossed.</summary>
    [JsonPropertyName("x")]
    public float X { get; init; }

    /// <summary>Seconds on the sender's own clock as it crossed; only the differences mean anything.</summary>
    [JsonPropertyName("timeStamp")]
    public float TimeStamp { get; init; }
}
