/*
 * Hosts the socket module in a loopback web application and gives it the event handlers that the
 * interop clients call. StartAsync builds the application, maps the module with Configure and
 * starts listening; Configure then sets up every socket that connects to the main namespace.
 * Handlers answer in one of three ways: an event back to the sender, an acknowledgement, or an
 * event to a room or the whole namespace. Reasons for leaving gather in DisconnectReasons for the
 * tests to read.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Sockets;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Interop.Tests;

/// <summary>
/// Our module with the same events as tests/interop-node/server.mjs, plus those the npm
/// client's scenarios exercise. Heartbeats are short so that a silent client is noticed quickly.
/// </summary>
internal sealed class OurInteropServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private OurInteropServer(WebApplication app) => _app = app;

    /// <summary>
    /// Port 0 asks the system for a free port, so this holds the real address only after the
    /// application has started.
    /// </summary>
    public Uri Url => new(_app.Urls.Single());

    /// <summary>Why each socket left, as the server saw it.</summary>
    public ConcurrentQueue<string> DisconnectReasons { get; } = new();

    public static async Task<OurInteropServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Made before the mapping, because Configure is an instance method that writes to this
        // server's DisconnectReasons.
        var server = new OurInteropServer(app);
        var options = new SocketIoOptions
        {
            Engine = new EngineIoOptions { PingInterval = TimeSpan.FromMilliseconds(300), PingTimeout = TimeSpan.FromMilliseconds(300) },
        };
        app.MapSocketIo("/socket.io", options, server.Configure);
        await app.StartAsync();
        return server;
    }

    private void Configure(SocketIoServer io)
    {
        var main = io.Of("/");
        main.OnConnection(socket =>
        {
            socket.OnDisconnect(DisconnectReasons.Enqueue);
            socket.Emit("register");
            socket.Emit("welcome", new Dictionary<string, object?>
            {
                ["token"] = socket.Handshake.QueryValue("token"),
                ["auth"] = socket.Handshake.Auth,
            });

            // The game client's events.
            socket.On("searchRandomLobby", e => socket.Emit("LobbyFound", new Dictionary<string, object?> { ["lobbyId"] = "L-1", ["search"] = e.Args[0] }));
            socket.On("cancelSearchRandomLobby", _ => socket.Emit("OnCancelSearchLobby"));
            socket.On("chat", e => socket.Emit("chat", new Dictionary<string, object?> { ["id"] = socket.Handshake.QueryValue("token"), ["msg"] = e.Args[0] }));
            socket.On("ask", e => e.Ack(new Dictionary<string, object?> { ["question"] = e.Args[0], ["answer"] = "тийм" }));
            socket.On("kick", _ => socket.Disconnect(closeConnection: true));

            // Arguments and attachments go back together, since binary values in the arguments
            // only refer to the attachments.
            socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments));
            socket.On("add", async e =>
            {
                // The sum is acknowledged first, so the client has its answer before the server
                // puts its own question; 5 is the sum the events scenario expects.
                e.Ack(e.Args.Sum(a => a.GetInt32()));
                // Awaiting the client from inside a handler must not hold up its answer.
                var answer = await socket.EmitWithAckAsync("question", ["Морь хурдан уу"]);
                socket.Emit("asked", answer.Args[0]);
            });
            socket.On("reverse", e =>
            {
                // The JSON argument is only a placeholder for binary data, so the bytes are looked
                // up through the event. The binary scenario expects 250, 3, 2, 1 back, then the
                // pushed 9, 8, 7.
                Assert.True(e.TryGetBinary(e.Args[0], out var data));
                e.Ack(data.ToArray().Reverse().ToArray());
                socket.Emit("pushed", new byte[] { 9, 8, 7 });
            });
            socket.On("join", e =>
            {
                // The acknowledgement follows the join, so a client that waits for it is surely in
                // the room before anyone shouts.
                socket.Join(e.Args[0].GetString()!);
                e.Ack();
            });
            socket.On("shout", e =>
            {
                // Sending through the socket leaves out the sender, even if it is in the room. The
                // room name is fixed, so only sockets that joined "stable" hear it.
                socket.To("stable").Emit("heard", e.Args[0]);
                e.Ack();
            });
            // Sent through the namespace, so the sender gets it too.
            socket.On("everyone", _ => main.Emit("all"));
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
