using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>A horse: its id, name, coat number ("zus") and age class 0–5.</summary>
public sealed record Horse
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("zus")]
    public int Zus { get; init; }

    [JsonPropertyName("age")]
    public int Age { get; init; }
}

/// <summary>A list of horses (the stable).</summary>
public sealed record Horses
{
    [JsonPropertyName("horses")]
    public List<Horse> List { get; init; } = [];
}

/// <summary>The registered competition that starts next; its start is a UTC date-time text.</summary>
public sealed record NearestCompetition
{
    [JsonPropertyName("id")]
    public int Id { get; init; }

    [JsonPropertyName("startTime")]
    public string StartTime { get; init; } = "";
}
