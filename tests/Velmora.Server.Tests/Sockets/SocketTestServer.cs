/*
 * Hosts the Socket.IO module in a bare web application for one test. StartAsync maps the module,
 * starts listening and only then hands out the instance, so the two URIs can read the port that
 * was bound. Disposing stops the host and then releases it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Sockets;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

/// <summary>The module on a real loopback port the system picks.</summary>
internal sealed class SocketTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SocketTestServer(WebApplication app, SocketIoServer io)
    {
        _app = app;
        Io = io;
    }

    public SocketIoServer Io { get; }

    /// <summary>
    /// Urls holds the bound port only once the application has started, and Single throws unless
    /// there is exactly one address.
    /// </summary>
    public Uri WebSocketUri => new(_app.Urls.Single().Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket");

    public Uri PollingUri => new(_app.Urls.Single() + "/socket.io/?EIO=4&transport=polling");

    public static async Task<SocketTestServer> StartAsync(SocketIoOptions options, Action<SocketIoServer> configure)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var io = app.MapSocketIo("/socket.io", options, configure);
        await app.StartAsync();
        return new SocketTestServer(app, io);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
