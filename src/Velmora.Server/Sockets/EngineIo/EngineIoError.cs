using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>The refusals of a request, with the codes and texts that clients of the reference server expect.</summary>
internal enum EngineIoError
{
    UnknownTransport = 0,
    UnknownSid = 1,
    BadHandshakeMethod = 2,
    BadRequest = 3,
    Forbidden = 4,
    UnsupportedProtocolVersion = 5,
}

internal static class EngineIoErrors
{
    public static string Message(EngineIoError error) => error switch
    {
        EngineIoError.UnknownTransport => "Transport unknown",
        EngineIoError.UnknownSid => "Session ID unknown",
        EngineIoError.BadHandshakeMethod => "Bad handshake method",
        EngineIoError.Forbidden => "Forbidden",
        EngineIoError.UnsupportedProtocolVersion => "Unsupported protocol version",
        _ => "Bad request",
    };

    /// <summary>
    /// A plain request gets a JSON body; a refused WebSocket upgrade gets the bare text, since
    /// WebSocket clients only ever show the status line and the text.
    /// </summary>
    public static Task WriteAsync(HttpContext context, EngineIoError error, bool upgrade)
    {
        var response = context.Response;
        response.StatusCode = error == EngineIoError.Forbidden ? StatusCodes.Status403Forbidden : StatusCodes.Status400BadRequest;
        if (upgrade)
        {
            response.ContentType = "text/html";
            response.Headers.Connection = "close";
            return response.WriteAsync(Message(error));
        }
        response.ContentType = "application/json";
        var body = JsonSerializer.SerializeToUtf8Bytes(new ErrorBody((int)error, Message(error)), EngineIoJsonContext.Default.ErrorBody);
        return response.Body.WriteAsync(body).AsTask();
    }
}

internal sealed record ErrorBody(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("message")] string Message);
