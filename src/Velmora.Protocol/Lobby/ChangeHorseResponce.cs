using System.Text.Json.Serialization;
using Velmora.Protocol.Records;

namespace Velmora.Protocol.Lobby;

/// <summary>A player in the lobby picked another horse.</summary>
public sealed record ChangeHorseResponce
{
    /// <summary>The user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    [JsonPropertyName("horse")]
    public Horse Horse { get; init; } = new();
}
