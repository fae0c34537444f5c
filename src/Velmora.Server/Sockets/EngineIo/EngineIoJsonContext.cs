/*
 * Supplies the source-generated JSON metadata that the error and handshake writers pass to
 * JsonSerializer.
 */
using System.Text.Json.Serialization;

namespace Velmora.Server.Sockets.EngineIo;

[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(HandshakeBody))]
internal sealed partial class EngineIoJsonContext : JsonSerializerContext;

/// <summary>
/// Both ping values are TimeSpans cast to whole milliseconds, so the default 25-second interval
/// goes out as 25000.
/// </summary>
internal sealed record HandshakeBody(
    [property: JsonPropertyName("sid")] string Sid,
    [property: JsonPropertyName("upgrades")] string[] Upgrades,
    [property: JsonPropertyName("pingInterval")] long PingInterval,
    [property: JsonPropertyName("pingTimeout")] long PingTimeout,
    [property: JsonPropertyName("maxPayload")] long MaxPayload);
