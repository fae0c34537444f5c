using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>A clock ping and its answer; both times are Unix milliseconds as decimal text.</summary>
public sealed record PongResponce
{
    /// <summary>The server's time; empty in the ping.</summary>
    [JsonPropertyName("server_time")]
    public string ServerTime { get; init; } = "";

    /// <summary>The device time when the ping left, echoed in the answer.</summary>
    [JsonPropertyName("client_time")]
    public string ClientTime { get; init; } = "";
}
