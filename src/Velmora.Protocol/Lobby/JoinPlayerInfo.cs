using System.Text.Json.Serialization;
using Velmora.Protocol.Records;

namespace Velmora.Protocol.Lobby;

/// <summary>A player in a lobby: sent in the connect URL, received in the player lists.</summary>
public sealed record JoinPlayerInfo
{
    /// <summary>The user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    /// <summary>The player's slot in the lobby.</summary>
    [JsonPropertyName("index")]
    public int Index { get; init; }

    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    /// <summary>The picture URL.</summary>
    [JsonPropertyName("pU")]
    public string PictureUrl { get; init; } = "";

    /// <summary>The rider's hat.</summary>
    [JsonPropertyName("uHat")]
    public int UHat { get; init; }

    /// <summary>The rider's clothes.</summary>
    [JsonPropertyName("uCloth")]
    public int UCloth { get; init; }

    [JsonPropertyName("horse")]
    public Horse Horse { get; init; } = new();
}
