using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Velmora.Server.Sockets.EngineIo;

namespace Velmora.Server.Sockets.SocketIo;

/// <summary>What a socket brought when it joined its namespace: the opening request and its auth payload.</summary>
public sealed class SocketIoHandshake
{
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    internal SocketIoHandshake(EngineIoRequest request, JsonElement? auth, DateTimeOffset time)
    {
        Query = request.Query;
        Headers = request.Headers;
        Address = request.RemoteAddress;
        Url = request.Url;
        Time = time;
        Auth = auth ?? EmptyObject;
    }

    public IReadOnlyDictionary<string, StringValues> Query { get; }

    public IReadOnlyDictionary<string, StringValues> Headers { get; }

    public IPAddress? Address { get; }

    public string Url { get; }

    public DateTimeOffset Time { get; }

    /// <summary>The CONNECT packet's payload; an empty object when the client sent none.</summary>
    public JsonElement Auth { get; }

    /// <summary>One query value, or null when absent.</summary>
    public string? QueryValue(string name) => Query.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;
}
