using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Velmora.Server.Sockets.EngineIo;

/// <summary>
/// The Engine.IO endpoint: checks each request, opens sessions and hands their requests to the
/// right transport. Knows nothing of what the messages mean.
/// </summary>
public sealed class EngineIoServer
{
    private readonly ConcurrentDictionary<string, EngineIoConnection> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _closedByClient = new(StringComparer.Ordinal);
    private Action<EngineIoConnection>? _onConnection;
    private ILogger _logger = NullLogger.Instance;

    public EngineIoServer(EngineIoOptions options)
    {
        options.Validate();
        Options = options;
    }

    public EngineIoOptions Options { get; }

    /// <summary>Sessions open now.</summary>
    public int Count => _sessions.Count;

    /// <summary>
    /// Called for each new session before any of its messages is read, so handlers set there
    /// miss nothing.
    /// </summary>
    public void OnConnection(Action<EngineIoConnection> handler) => _onConnection = handler;

    internal void UseLogger(ILogger logger) => _logger = logger;

    internal void LogHandlerFailure(Exception e) => _logger.LogError(e, "A Socket.IO handler failed");

    internal void Remove(EngineIoConnection session) => _sessions.TryRemove(new KeyValuePair<string, EngineIoConnection>(session.Id, session));

    /// <summary>
    /// A polling client that closes sends its close packet and its last poll side by side; when
    /// the close wins the race, that poll is still answered as if it had been waiting.
    /// </summary>
    internal void RememberClosedByClient(string sid)
    {
        _closedByClient[sid] = 0;
        _ = Task.Delay(ClosedSidMemory, Options.TimeProvider).ContinueWith(
            static (_, s) =>
            {
                var (map, id) = ((ConcurrentDictionary<string, byte>, string))s!;
                map.TryRemove(id, out var _);
            },
            (_closedByClient, sid), TaskScheduler.Default);
    }

    private static readonly TimeSpan ClosedSidMemory = TimeSpan.FromSeconds(2);

    /// <summary>Ends every session, as when the host stops.</summary>
    public void CloseAll(string reason)
    {
        foreach (var session in _sessions.Values)
        {
            session.Abort(reason);
        }
    }

    /// <summary>Random, URL-safe and 20 characters long, like the ids other servers hand out.</summary>
    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var upgrade = context.WebSockets.IsWebSocketRequest;
        if (!ApplyCors(context))
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsOptions(request.Method) && !upgrade)
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }

        var transport = request.Query["transport"].ToString();
        var polling = transport == "polling" && Options.AllowPolling;
        var webSocket = transport == "websocket" && Options.AllowWebSocket;
        if (!polling && !webSocket)
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.UnknownTransport, upgrade).ConfigureAwait(false);
            return;
        }
        // A WebSocket transport without the upgrade, or an upgrade on the polling transport, cannot be served.
        if (webSocket != upgrade)
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade).ConfigureAwait(false);
            return;
        }

        var sid = request.Query["sid"].ToString();
        if (sid.Length > 0)
        {
            await HandleExistingAsync(context, sid, webSocket).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(request.Method))
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadHandshakeMethod, upgrade).ConfigureAwait(false);
            return;
        }
        if (request.Query["EIO"] != "4")
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.UnsupportedProtocolVersion, upgrade).ConfigureAwait(false);
            return;
        }
        await OpenAsync(context, webSocket).ConfigureAwait(false);
    }

    private async Task HandleExistingAsync(HttpContext context, string sid, bool webSocket)
    {
        if (!_sessions.TryGetValue(sid, out var session))
        {
            if (!webSocket && HttpMethods.IsGet(context.Request.Method) && _closedByClient.TryRemove(sid, out _))
            {
                await PollingTransport.WriteAsync(context, EngineIoFrame.Noop.Bytes).ConfigureAwait(false);
                return;
            }
            await EngineIoErrors.WriteAsync(context, EngineIoError.UnknownSid, webSocket).ConfigureAwait(false);
            return;
        }
        session.CheckHeartbeat();
        if (!session.IsOpen && session.CloseReason == "ping timeout")
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.UnknownSid, webSocket).ConfigureAwait(false);
            return;
        }
        if (webSocket)
        {
            await UpgradeAsync(context, session).ConfigureAwait(false);
            return;
        }
        var pollingTransport = session.Polling;
        if (session.IsUpgraded || pollingTransport is null)
        {
            // The session has moved to WebSocket; stray polls from before the switch are refused.
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade: false).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await pollingTransport.HandleGetAsync(context).ConfigureAwait(false);
        }
        else if (HttpMethods.IsPost(context.Request.Method))
        {
            await pollingTransport.HandlePostAsync(context).ConfigureAwait(false);
        }
        else
        {
            await EngineIoErrors.WriteAsync(context, EngineIoError.BadRequest, upgrade: false).ConfigureAwait(false);
        }
    }

    private async Task UpgradeAsync(HttpContext context, EngineIoConnection session)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var transport = new WebSocketTransport(socket, session, Options);
        if (!session.TryBeginUpgrade(transport))
        {
            // Already upgraded or upgrading: this extra socket is turned away, the session goes on.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2), Options.TimeProvider);
            try
            {
                await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                socket.Abort();
            }
            return;
        }
        await transport.RunAsync().ConfigureAwait(false);
    }

    private async Task OpenAsync(HttpContext context, bool webSocket)
    {
        var id = NewId();
        var session = new EngineIoConnection(this, id, new EngineIoRequest(context, Options.TimeProvider.GetUtcNow()));
        var open = EngineIoFrame.Text(EngineIoPacketType.Open, HandshakeJson(id, webSocket ? [] : ["websocket"]));
        if (!webSocket)
        {
            // The session exists once its id has been handed out; its first poll may race this response.
            _sessions[id] = session;
            session.StartPolling(new PollingTransport(session, Options));
            RaiseConnection(session);
            await PollingTransport.WriteAsync(context, open.Bytes).ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var transport = new WebSocketTransport(socket, session, Options);
        _sessions[id] = session;
        session.StartWebSocket(transport, open);
        RaiseConnection(session);
        await transport.RunAsync().ConfigureAwait(false);
    }

    private void RaiseConnection(EngineIoConnection session)
    {
        try
        {
            _onConnection?.Invoke(session);
        }
        catch (Exception e)
        {
            LogHandlerFailure(e);
            session.Abort("server error");
        }
    }

    private string HandshakeJson(string id, string[] upgrades) =>
        JsonSerializer.Serialize(
            new HandshakeBody(id, upgrades, (long)Options.PingInterval.TotalMilliseconds, (long)Options.PingTimeout.TotalMilliseconds, Options.MaxPayload),
            EngineIoJsonContext.Default.HandshakeBody);

    /// <summary>
    /// Adds the cross-origin headers for a permitted origin. False when the request carries an
    /// origin that cannot be a real one (control characters), which only a forged request does.
    /// </summary>
    private bool ApplyCors(HttpContext context)
    {
        var origin = context.Request.Headers.Origin.ToString();
        if (origin.Any(char.IsControl))
        {
            return false;
        }
        if (origin.Length == 0 || Options.AllowedOrigins.Count == 0)
        {
            return true;
        }
        var any = Options.AllowedOrigins.Contains("*");
        if (!any && !Options.AllowedOrigins.Contains(origin, StringComparer.OrdinalIgnoreCase))
        {
            return true;
        }
        var headers = context.Response.Headers;
        headers.AccessControlAllowOrigin = any ? "*" : origin;
        if (!any)
        {
            headers.Vary = "Origin";
        }
        if (HttpMethods.IsOptions(context.Request.Method))
        {
            headers.AccessControlAllowMethods = "GET,HEAD,PUT,PATCH,POST,DELETE";
            var asked = context.Request.Headers.AccessControlRequestHeaders.ToString();
            if (asked.Length > 0)
            {
                headers.AccessControlAllowHeaders = asked;
            }
        }
        return true;
    }
}
