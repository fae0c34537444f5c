using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Sockets;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Hosting;

/// <summary>
/// The socket module set up as the public Engine.IO and Socket.IO protocol test suites expect
/// their reference servers: bare Engine.IO echo under "/engine.io/", Socket.IO under "/socket.io/".
/// </summary>
public static class SocketIoConformanceHost
{
    public const string DefaultUrl = "http://127.0.0.1:3000";

    /// <summary>The suites' timings and limits: short heartbeats so that their time-out cases finish quickly.</summary>
    public static EngineIoOptions EngineOptions { get; } = new()
    {
        PingInterval = TimeSpan.FromMilliseconds(300),
        PingTimeout = TimeSpan.FromMilliseconds(200),
        MaxPayload = 1_000_000,
        // The suites can also run from a browser page opened from a file.
        AllowedOrigins = ["*"],
    };

    public static SocketIoOptions SocketOptions { get; } = new()
    {
        Engine = EngineOptions,
        ConnectTimeout = TimeSpan.FromMilliseconds(1000),
    };

    public static WebApplication Create(string url = DefaultUrl, Action<string>? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(log));
        }
        var app = builder.Build();
        app.MapEngineIo("/engine.io", EngineOptions, engine => engine.OnConnection(Echo));
        app.MapSocketIo("/socket.io", SocketOptions, Configure);
        return app;
    }

    private static void Echo(EngineIoConnection connection) =>
        connection.OnMessage(message =>
        {
            connection.Send(message.IsBinary ? EngineIoFrame.Binary(message.Data) : EngineIoFrame.Message(message.Data.Span));
            return ValueTask.CompletedTask;
        });

    /// <summary>
    /// The suite's client takes each message in a turn of its own and loses a second message that
    /// arrives in the same read as the CONNECT answer; the reference server happens to write them
    /// apart. A short pause before "auth" makes that separation certain instead of lucky.
    /// </summary>
    private static readonly TimeSpan AuthPause = TimeSpan.FromMilliseconds(20);

    private static void Configure(SocketIoServer io)
    {
        io.Of("/").OnConnection(async socket =>
        {
            socket.On("message", e => socket.EmitRaw("message-back", e.Args, e.Attachments));
            socket.On("message-with-ack", e => e.AckRaw(e.Args, e.Attachments));
            await EmitAuthAsync(socket);
        });
        io.Of("/custom").OnConnection(EmitAuthAsync);
    }

    private static async ValueTask EmitAuthAsync(SocketIoSocket socket)
    {
        await Task.Delay(AuthPause, socket.Namespace.Server.Options.Engine.TimeProvider).ConfigureAwait(false);
        socket.Emit("auth", socket.Handshake.Auth);
    }
}
