using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>What the opening request of a session carried, kept for the session's whole life.</summary>
public sealed class EngineIoRequest
{
    internal EngineIoRequest(HttpContext context, DateTimeOffset time)
    {
        var request = context.Request;
        Query = request.Query.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        Headers = request.Headers.ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase);
        RemoteAddress = context.Connection.RemoteIpAddress;
        Url = request.Path + request.QueryString;
        Time = time;
    }

    public IReadOnlyDictionary<string, StringValues> Query { get; }

    public IReadOnlyDictionary<string, StringValues> Headers { get; }

    public IPAddress? RemoteAddress { get; }

    /// <summary>Path and query of the opening request.</summary>
    public string Url { get; }

    public DateTimeOffset Time { get; }
}
