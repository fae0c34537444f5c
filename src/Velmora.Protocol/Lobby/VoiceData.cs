using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>A voice clip sent to the lobby.</summary>
public sealed record VoiceData
{
    /// <summary>The sender's user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    /// <summary>Base64 of the clip as a raw deflate stream.</summary>
    [JsonPropertyName("b")]
    public string B { get; init; } = "";

    /// <summary>The channel.</summary>
    [JsonPropertyName("c")]
    public int C { get; init; }
}
