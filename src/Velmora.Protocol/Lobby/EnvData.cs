using System.Text.Json.Serialization;

namespace Velmora.Protocol.Lobby;

/// <summary>The scenery and mountain variants of the coming race.</summary>
public sealed record EnvData
{
    [JsonPropertyName("envIndex")]
    public int EnvIndex { get; init; }

    [JsonPropertyName("mountainIndex")]
    public int MountainIndex { get; init; }
}
