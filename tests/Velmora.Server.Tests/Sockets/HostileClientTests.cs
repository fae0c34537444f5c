using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

/// <summary>Clients that stay within every packet rule and still try to wear the server down.</summary>
public sealed class HostileClientTests
{
    private static readonly SocketIoOptions Options = new()
    {
        Engine = new EngineIoOptions { MaxPayload = 1_000_000 },
        MaxPacketsPerSecond = 0,
    };

    private static void Echo(SocketIoServer io) =>
        io.Of("/").OnConnection(socket => socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments)));

    [Fact]
    public async Task An_event_of_many_small_arrays_costs_in_proportion_to_its_length_and_others_go_on()
    {
        await using var server = await SocketTestServer.StartAsync(Options, Echo);
        await using var bystander = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using var sender = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        var small = ArraysEvent(1_000);
        var big = ArraysEvent(300_000);
        await EchoAsync(sender, small);

        // The baseline carries the same arrays in events of 1,000, so both runs parse and echo
        // as much; only a cost that grows faster than the length tells them apart.
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 300; i++)
        {
            await sender.SendAsync(small);
        }
        for (var i = 0; i < 300; i++)
        {
            Assert.True(await sender.ReceiveTextAsync() == small);
        }
        // Far more than a cost in proportion to the length needs, far less than one that grows
        // with its square takes (300 times the baseline's, for events 300 times as long).
        var budget = clock.Elapsed * 20;

        clock.Restart();
        await sender.SendAsync(big);
        var bigEcho = sender.ReceiveTextAsync();
        await bystander.SendAsync("42[\"echo\",\"still here\"]");
        var bystanderEcho = bystander.ReceiveTextAsync();
        await Task.WhenAll(bigEcho, bystanderEcho).WaitAsync(budget);

        Assert.True(await bigEcho == big);
        Assert.Equal("42[\"echo\",\"still here\"]", await bystanderEcho);
    }

    [Fact]
    public async Task Events_queued_past_the_byte_cap_close_their_sender_and_what_it_queued_is_let_go_at_once()
    {
        var joined = Channel.CreateUnbounded<SocketIoSocket>();
        var uploads = Channel.CreateUnbounded<int>();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await SocketTestServer.StartAsync(Options with { MaxAttachments = 2, MaxQueuedBytes = 100_000 }, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments));
                socket.On("upload", e => uploads.Writer.TryWrite(e.Attachments.Sum(a => a.Length)));
                // A handler that has not finished holds up everything behind it.
                socket.On("slow", async _ =>
                {
                    socket.Emit("holding");
                    await release.Task;
                });
                socket.OnDisconnect(reason => gone.TrySetResult(reason));
                joined.Writer.TryWrite(socket);
            }));
        await using var bystander = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        var offender = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await using var _ = offender;
        var offenderSocket = await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        var connection = offenderSocket.Connection;

        // With nothing waiting, one packet larger than the whole cap is still taken.
        await SendUploadAsync(offender, 60_000);
        Assert.Equal(120_000, await uploads.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience));

        await offender.SendAsync("42[\"slow\"]");
        Assert.Equal("42[\"holding\"]", await offender.ReceiveTextAsync());
        var packet = await SendUploadAsync(offender, 20_000);
        await SendUploadAsync(offender, 20_000);
        // Acks skip the queue but not the line: once this one is in, so are the uploads before it.
        var checkpoint = offenderSocket.EmitWithAckAsync("checkpoint", []);
        Assert.Equal("420[\"checkpoint\"]", await offender.ReceiveTextAsync());
        await offender.SendAsync("430[]");
        await checkpoint.WaitAsync(RawSocketClient.Patience);
        Assert.Equal(2 * packet, connection.QueuedBytes);

        // Never answered: it fails when the connection closes, after what was queued has been dropped.
        var unanswered = offenderSocket.EmitWithAckAsync("unanswered", []);
        await SendUploadAsync(offender, 20_000);

        await Assert.ThrowsAsync<IOException>(() => unanswered.WaitAsync(RawSocketClient.Patience));
        await offender.Closed.WaitAsync(RawSocketClient.Patience);
        Assert.Equal((0, 0), (connection.QueuedBytes, connection.Engine.BufferedBytes));
        Assert.Equal(1, server.Io.Engine.Count);
        await EchoAsync(bystander, "42[\"echo\",\"still here\"]");

        release.SetResult();
        Assert.Equal("transport error", await gone.Task.WaitAsync(RawSocketClient.Patience));
        Assert.False(uploads.Reader.TryRead(out var _), "packets queued behind the slow handler ran for a client that had gone");
        Assert.Equal("transport error", connection.Engine.CloseReason);
    }

    [Fact]
    public async Task A_client_that_never_collects_its_echoes_is_closed_at_the_byte_cap_and_they_are_let_go()
    {
        var joined = Channel.CreateUnbounded<SocketIoSocket>();
        var echoed = Channel.CreateUnbounded<int>();
        var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var options = Options with { Engine = Options.Engine with { MaxBufferedBytes = 200_000 } };
        await using var server = await SocketTestServer.StartAsync(options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("echo", e =>
                {
                    socket.EmitRaw("echo", e.Args, e.Attachments);
                    echoed.Writer.TryWrite(0);
                });
                socket.OnDisconnect(reason => gone.TrySetResult(reason));
                joined.Writer.TryWrite(socket);
            }));
        await using var bystander = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        await EchoAsync(bystander, "42[\"echo\",\"still here\"]");
        await echoed.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        // Over long-polling, a client that never polls leaves every frame to it on the server.
        using var offender = await RawPollingClient.OpenAsync(server.PollingUri);
        Assert.Equal(HttpStatusCode.OK, await offender.PostAsync("40"));
        var offenderSocket = await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        var engine = offenderSocket.Connection.Engine;

        var echo = "42[\"echo\",\"" + new string('x', 40_000) + "\"]";
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await offender.PostAsync(echo));
            await echoed.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        }
        // Frames count as the bytes they are: the uncollected CONNECT answer and four echoes.
        Assert.Equal(("40{\"sid\":\"" + offenderSocket.Id + "\"}").Length + (4 * echo.Length), engine.BufferedBytes);

        Assert.Equal(HttpStatusCode.OK, await offender.PostAsync(echo));

        Assert.Equal("transport error", await gone.Task.WaitAsync(RawSocketClient.Patience));
        Assert.Equal(0, engine.BufferedBytes);
        Assert.Equal(1, server.Io.Engine.Count);
        Assert.Equal(HttpStatusCode.BadRequest, await offender.PostAsync(echo));
        await EchoAsync(bystander, "42[\"echo\",\"still here\"]");
    }

    [Fact]
    public async Task A_client_that_stops_reading_its_socket_is_closed_at_the_byte_cap()
    {
        var joined = Channel.CreateUnbounded<SocketIoSocket>();
        var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var options = Options with { Engine = Options.Engine with { MaxBufferedBytes = 200_000 } };
        await using var server = await SocketTestServer.StartAsync(options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments));
                socket.OnDisconnect(reason => gone.TrySetResult(reason));
                joined.Writer.TryWrite(socket);
            }));
        await using var bystander = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience);
        var offender = await RawSocketClient.ConnectAsync(server.WebSocketUri, receiveBuffer: 4096);
        await using var _ = offender;
        var engine = (await joined.Reader.ReadAsync().AsTask().WaitAsync(RawSocketClient.Patience)).Connection.Engine;
        offender.StopReading();

        // The sockets' own buffers fill first (some megabytes); the server's queue only grows after them.
        var echo = "42[\"echo\",\"" + new string('x', 60_000) + "\"]";
        for (var sent = 0; sent < 1_000 && !gone.Task.IsCompleted; sent++)
        {
            await offender.SendAsync(echo);
        }

        Assert.Equal("transport error", await gone.Task.WaitAsync(RawSocketClient.Patience));
        Assert.Equal(0, engine.BufferedBytes);
        Assert.Equal(1, server.Io.Engine.Count);
        await EchoAsync(bystander, "42[\"echo\",\"still here\"]");
    }

    /// <summary>An upload event with two attachments of <paramref name="size"/> bytes; returns the bytes it weighs.</summary>
    private static async Task<long> SendUploadAsync(RawSocketClient client, int size)
    {
        const string text = "452-[\"upload\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]";
        await client.SendAsync(text);
        await client.SendAsync(new byte[size]);
        await client.SendAsync(new byte[size]);
        // What the packet weighs: its text after the Engine.IO type digit, and its attachments.
        return text.Length - 1 + (2L * size);
    }

    private static string ArraysEvent(int arrays) =>
        new StringBuilder("42[\"echo\"", 16 + (arrays * 3)).Insert(9, ",[]", arrays).Append(']').ToString();

    private static async Task EchoAsync(RawSocketClient client, string text)
    {
        await client.SendAsync(text);
        Assert.True(await client.ReceiveTextAsync() == text);
    }
}
