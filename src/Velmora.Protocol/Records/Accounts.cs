using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>The data of every sign-in answer.</summary>
public sealed record LoginResponse
{
    [JsonPropertyName("userId")]
    public string UserId { get; init; } = "";

    [JsonPropertyName("token")]
    public string Token { get; init; } = "";

    [JsonPropertyName("isFirst")]
    public bool IsFirst { get; init; }

    /// <summary>"guest", "user" or "pro".</summary>
    [JsonPropertyName("role")]
    public string Role { get; init; } = "";

    /// <summary>Handed out once, at a guest account's first sign-in; null otherwise.</summary>
    [JsonPropertyName("deviceId")]
    public string? DeviceId { get; init; }

    [JsonPropertyName("username")]
    public string Username { get; init; } = "";

    [JsonPropertyName("profileUrl")]
    public string ProfileUrl { get; init; } = "";

    [JsonPropertyName("chips")]
    public int Chips { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    [JsonPropertyName("horse")]
    public Horse Horse { get; init; } = new();
}

/// <summary>Another player's name and picture reference.</summary>
public sealed record PlayerNameAndPro
{
    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    [JsonPropertyName("username")]
    public string Username { get; init; } = "";

    [JsonPropertyName("profile_url")]
    public string ProfileUrl { get; init; } = "";
}

public sealed record NameAndPros
{
    [JsonPropertyName("nameAndPros")]
    public List<PlayerNameAndPro> List { get; init; } = [];
}

/// <summary>The ids of a batch lookup, as the "ids" field carries them.</summary>
public sealed record IdList
{
    [JsonPropertyName("list")]
    public List<string> List { get; init; } = [];
}

/// <summary>The server's clock: whole seconds since 1970-01-01 UTC, as decimal text.</summary>
public sealed record TimeResponce
{
    [JsonPropertyName("time")]
    public string Time { get; init; } = "";
}

public sealed record IsGuestResponse
{
    [JsonPropertyName("isGuest")]
    public bool IsGuest { get; init; }
}
