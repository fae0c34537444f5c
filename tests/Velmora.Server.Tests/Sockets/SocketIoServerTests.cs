/*
 * Starts a server for each test case and speaks to it in raw WebSocket frames, comparing exact
 * wire text. Handlers are registered in the callback given to StartAsync, before a client
 * connects, and results come back as frames or through a completion source. In the text, 40 joins
 * a namespace, 41 leaves it, 42 is an event, 43 an ack and 44 a refused join, with any ack id
 * between these digits and the payload. xUnit builds a new instance for each case, so the clock
 * and options are not shared between cases.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

public sealed class SocketIoServerTests
{
    // The server's time moves only when a test steps it: a flood is a flood however slowly it is sent.
    private readonly FakeTimeProvider _clock = new();

    /// <summary>
    /// Options are built in the constructor because an initializer cannot refer to the instance
    /// field _clock. The limits are small so that a few short messages exceed them.
    /// </summary>
    public SocketIoServerTests()
    {
        Options = new()
        {
            Engine = new EngineIoOptions
            {
                MaxPayload = 1000,
                PingInterval = TimeSpan.FromMilliseconds(200),
                PingTimeout = TimeSpan.FromMilliseconds(200),
                TimeProvider = _clock,
            },
            MaxAttachments = 2,
            MaxPacketsPerSecond = 5,
            PacketBurst = 10,
        };
    }

    private SocketIoOptions Options { get; }

    /// <summary>
    /// Sends the arguments and attachments back unchanged, which lets a test use a reply as proof
    /// that the connection still works.
    /// </summary>
    private static void Echo(SocketIoServer io) =>
        io.Of("/").OnConnection(socket => socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments)));

    /// <summary>
    /// The oversized text is 1,013 characters against a MaxPayload of 1,000. The flood is 30
    /// packets against a burst of 10 that a still clock never refills. The "453-" header announces
    /// three attachments where two are allowed, and no binary frame follows, so the header alone
    /// must close the client.
    /// </summary>
    public static TheoryData<string, string[]> Offences => new()
    {
        { "oversized message", ["42[\"echo\",\"" + new string('x', 1000) + "\"]"] },
        { "flood", [.. Enumerable.Repeat("42[\"echo\",1]", 30)] },
        { "too many attachments", ["453-[\"echo\",{\"_placeholder\":true,\"num\":0}]"] },
        { "unknown packet type", ["4abc"] },
        { "event that is not an array", ["42{}"] },
        { "ack id that is not a number", ["42abc[\"echo\"]"] },
    };

    [Theory]
    [MemberData(nameof(Offences))]
    public async Task A_client_breaking_a_rule_is_closed_and_the_others_go_on(string offence, string[] messages)
    {
        await using var server = await SocketTestServer.StartAsync(Options, Echo);
        await using var bystander = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using var offender = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        foreach (var message in messages)
        {
            // The server may close the connection partway through the messages, so a finished
            // Closed or a failed send just ends the loop. The wait on Closed after it decides
            // whether the offence was punished.
            if (offender.Closed.IsCompleted)
            {
                break;
            }
            try
            {
                await offender.SendAsync(message);
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                break;
            }
        }
        await offender.Closed.WaitAsync(RawSocketClient.Patience);

        await bystander.SendAsync("42[\"echo\",\"still here\"]");
        Assert.True(await bystander.ReceiveTextAsync() == "42[\"echo\",\"still here\"]", offence);
    }

    [Fact]
    public async Task Handlers_run_one_at_a_time_in_arrival_order_and_may_await_the_clients_ack()
    {
        // A plain list without a lock will do only because one socket's handlers do not overlap.
        var answered = new List<int>();
        // Zero lifts the rate limit; otherwise 20 steps and 20 acks on a still clock would overrun
        // the burst of 10.
        await using var server = await SocketTestServer.StartAsync(Options with { MaxPacketsPerSecond = 0 }, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("step", async e =>
                {
                    // The ack comes from the same client whose later steps are waiting behind this
                    // handler. If acks waited in that queue too, the handler would block itself
                    // forever.
                    var answer = await socket.EmitWithAckAsync("confirm", [e.Args[0]]);
                    answered.Add(answer.Args[0].GetInt32());
                    if (answered.Count == 20)
                    {
                        socket.Emit("done", answered);
                    }
                });
            }));
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        for (var i = 0; i < 20; i++)
        {
            await client.SendAsync("42[\"step\"," + i + "]");
        }
        for (var i = 0; i < 20; i++)
        {
            // The next confirm may only come once this one is answered: the handlers run in turn.
            var confirm = await client.ReceiveTextAsync();
            // Takes the digits between 42 and the bracket, so 425["confirm",3] gives 5 and the
            // test need not know how the server numbers its acks.
            var id = confirm[2..confirm.IndexOf('[', StringComparison.Ordinal)];
            Assert.Equal("42" + id + "[\"confirm\"," + i + "]", confirm);
            // Each answer is ten times its step, so the final list shows that every ack reached
            // the handler that was waiting for it, in order.
            await client.SendAsync("43" + id + "[" + (i * 10) + "]");
        }
        var done = await client.ReceiveTextAsync();
        Assert.Equal("42[\"done\",[" + string.Join(",", Enumerable.Range(0, 20).Select(i => i * 10)) + "]]", done);
    }

    [Fact]
    public async Task Room_emits_reach_the_members_only()
    {
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("join", e => socket.Join(e.Args[0].GetString()!));
                // To addresses the room without the sending socket, while Emit on the namespace
                // reaches the sender as well.
                socket.On("shout", e => socket.To("stable").Emit("heard", e.Args[0]));
                socket.On("everyone", e => io.Of("/").Emit("all", e.Args[0]));
            }));
        await using var a = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using var b = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using var outsider = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        await a.SendAsync("42[\"join\",\"stable\"]");
        await b.SendAsync("42[\"join\",\"stable\"]");
        // Packets of one client are handled in order, so once its echo of "everyone" is back its join is done.
        await b.SendAsync("42[\"everyone\",\"joined\"]");
        foreach (var client in new[] { a, b, outsider })
        {
            Assert.Equal("42[\"all\",\"joined\"]", await client.ReceiveTextAsync());
        }

        await a.SendAsync("42[\"shout\",\"Уралдаан эхэллээ\"]");
        // Works as a fence: "heard" is emitted before it, so a client whose next frame is "end"
        // was left out of the room emit, and no timed wait for silence is needed. The first client
        // joined the room itself, so its check covers the sender being skipped.
        await a.SendAsync("42[\"everyone\",\"end\"]");

        Assert.Equal("42[\"all\",\"end\"]", await a.ReceiveTextAsync());
        Assert.Equal("42[\"heard\",\"Уралдаан эхэллээ\"]", await b.ReceiveTextAsync());
        Assert.Equal("42[\"all\",\"end\"]", await b.ReceiveTextAsync());
        Assert.Equal("42[\"all\",\"end\"]", await outsider.ReceiveTextAsync());
    }

    [Theory]
    [InlineData("{\"token\":\"secret\"}", "40/stable,{\"sid\":")]
    [InlineData("{\"token\":\"guess\"}", "44/stable,{\"message\":\"unauthorized\",\"data\":{\"code\":7}}")]
    [InlineData("", "44/stable,{\"message\":\"unauthorized\",\"data\":{\"code\":7}}")]
    public async Task Middleware_admits_or_refuses_by_the_auth_payload(string auth, string expected)
    {
        // The exception's message and second argument become the message and data of the 44
        // packet. TryGetProperty throws on anything but a JSON object, so the row without a
        // payload relies on Auth being an object even then.
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/stable").Use(socket =>
                socket.Handshake.Auth.TryGetProperty("token", out var token) && token.GetString() == "secret"
                    ? ValueTask.CompletedTask
                    : throw new SocketIoConnectException("unauthorized", new { code = 7 })));
        // Without the automatic join of "/", the first frame after the handshake is the answer for
        // /stable.
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri, connectPacket: null);

        await client.SendAsync("40/stable," + auth);

        // Only the start is compared, since the sid of an admitted client differs each time.
        Assert.StartsWith(expected, await client.ReceiveTextAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("leaves", "client namespace disconnect")]
    [InlineData("drops the connection", "transport close")]
    [InlineData("stops answering pings", "ping timeout")]
    [InlineData("is kicked", "server namespace disconnect")]
    public async Task The_disconnect_handler_learns_why(string what, string reason)
    {
        // Continuations run asynchronously so that the test does not resume inside the server's
        // disconnect handler. SetResult throws on a second call, so the handler is expected to run
        // once per socket.
        var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.OnDisconnect(gone.SetResult);
                socket.On("kick", _ => socket.Disconnect());
            }));
        var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using (client)
        {
            switch (what)
            {
                case "leaves":
                    await client.SendAsync("41");
                    break;
                case "drops the connection":
                    // DisposeAsync aborts the socket without a closing handshake. The enclosing
                    // block disposes the client again, so it must bear a second call.
                    await client.DisposeAsync();
                    break;
                case "stops answering pings":
                    client.AnswerPings = false;
                    // One step of 400 ms covers both the 200 ms until a ping is due and the 200 ms
                    // allowed for its answer. Answering is switched off first, or a pong could
                    // keep the connection alive.
                    _clock.Advance(Options.Engine.PingInterval + Options.Engine.PingTimeout);
                    break;
                default:
                    await client.SendAsync("42[\"kick\"]");
                    Assert.Equal("41", await client.ReceiveTextAsync());
                    break;
            }

            Assert.Equal(reason, await gone.Task.WaitAsync(RawSocketClient.Patience));
        }
    }

    [Fact]
    public async Task Binary_arguments_travel_as_attachments_both_ways()
    {
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
                socket.On("upload", e =>
                {
                    // The second argument is only the placeholder object; TryGetBinary looks up
                    // the attachment it points to.
                    Assert.True(e.TryGetBinary(e.Args[1], out var data));
                    e.Ack(e.Args[0].GetString(), data.ToArray().Reverse().ToArray());
                })));
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        // Reads as message 4, binary event 5, one attachment, ack id 5. The reply has type 6 and
        // repeats the id, and its reversed bytes show that the handler really read the data.
        await client.SendAsync("451-5[\"upload\",\"морь\",{\"_placeholder\":true,\"num\":0}]");
        await client.SendAsync([1, 2, 3]);

        Assert.Equal("461-5[\"морь\",{\"_placeholder\":true,\"num\":0}]", await client.ReceiveTextAsync());
        var (binary, data) = await client.ReceiveAsync();
        Assert.True(binary);
        Assert.Equal(new byte[] { 3, 2, 1 }, data);
    }
}
