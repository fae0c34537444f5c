using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>The answer to a public lobby search: it only confirms it; the lobby comes by the main socket.</summary>
public sealed record FindLobbyResponse;

/// <summary>A private room just created: its number, its lobby and the game server that holds it.</summary>
public sealed record CreateRoomResponse
{
    [JsonPropertyName("status")]
    public bool Status { get; init; }

    [JsonPropertyName("roomId")]
    public int RoomId { get; init; }

    [JsonPropertyName("lobbyId")]
    public string LobbyId { get; init; } = "";

    [JsonPropertyName("server")]
    public string Server { get; init; } = "";
}

/// <summary>A private room looked up by its number; "code" 0 or 1 is open, 2 and above closed.</summary>
public sealed record JoinRoomResponse
{
    [JsonPropertyName("code")]
    public int Code { get; init; }

    [JsonPropertyName("lobbyid")]
    public string LobbyId { get; init; } = "";

    [JsonPropertyName("server")]
    public string Server { get; init; } = "";

    [JsonPropertyName("gameType")]
    public int GameType { get; init; }

    /// <summary>The room's stake.</summary>
    [JsonPropertyName("chips")]
    public int Chips { get; init; }
}

/// <summary>Whether a lobby still runs; when it has ended, its players by place with their scores.</summary>
public sealed record LobbyStatusResponse
{
    [JsonPropertyName("status")]
    public bool Status { get; init; }

    [JsonPropertyName("gameType")]
    public int GameType { get; init; }

    [JsonPropertyName("lobbyUsers")]
    public List<LobbyUser> LobbyUsers { get; init; } = [];
}

/// <summary>One player of an ended lobby.</summary>
public sealed record LobbyUser
{
    [JsonPropertyName("score")]
    public int Score { get; init; }

    /// <summary>The player's slot.</summary>
    [JsonPropertyName("ind")]
    public int Ind { get; init; }

    [JsonPropertyName("user_id")]
    public string UserId { get; init; } = "";
}

/// <summary>Where the next round of a private room is played.</summary>
public sealed record PlayAgainResponce
{
    [JsonPropertyName("server")]
    public string Server { get; init; } = "";

    [JsonPropertyName("lobbyId")]
    public string LobbyId { get; init; } = "";
}
