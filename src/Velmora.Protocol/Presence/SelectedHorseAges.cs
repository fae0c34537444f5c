using System.Text.Json.Serialization;

namespace Velmora.Protocol.Presence;

/// <summary>A random-race search: the horse age classes wanted and the searcher's experience.</summary>
public sealed record SelectedHorseAges
{
    /// <summary>Horse age indexes 0–5 (the game type minus 14).</summary>
    [JsonPropertyName("selectedHorseAges")]
    public List<int> Ages { get; init; } = [];

    [JsonPropertyName("xp")]
    public int Xp { get; init; }
}
