using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>An invitation into a private room, as the main socket carries it both ways.</summary>
public sealed record RoomInviteInfo
{
    /// <summary>The inviter's user name.</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    /// <summary>The inviter's user id: empty when sent, filled by the server for the invited one.</summary>
    [JsonPropertyName("inviterId")]
    public string InviterId { get; init; } = "";

    /// <summary>The invited player's user id.</summary>
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    /// <summary>The room's share code.</summary>
    [JsonPropertyName("roomToken")]
    public string RoomToken { get; init; } = "";

    /// <summary>The room's stake in chips, as text.</summary>
    [JsonPropertyName("bulaa")]
    public string Bulaa { get; init; } = "";
}
