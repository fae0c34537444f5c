using System.Text.Json;
using Velmora.Server.Sockets.EngineIo;
using Velmora.Server.Sockets.SocketIo;

namespace Velmora.Server.Tests.Sockets;

/// <summary>
/// The path of an ordinary event, which reads into buffers it lends and gives back, finds its
/// handler without reading the name out, and encodes in a scratch writer of the thread.
/// </summary>
public sealed class EventPathTests
{
    private static readonly SocketIoOptions Options = new()
    {
        Engine = new EngineIoOptions { MaxPayload = 400_000 },
        MaxPacketsPerSecond = 0,
    };

    private static void Echo(SocketIoServer io) =>
        io.Of("/").OnConnection(socket => socket.On("echo", e => socket.EmitRaw("echo", e.Args, e.Attachments)));

    public static TheoryData<int, int> Sizes => new()
    {
        // Text lengths about the first read's buffer, and far past the scratch a thread keeps.
        { 1, 1 },
        { 1000, 1 },
        { 1010, 1 },
        { 1100, 3 },
        { 20_000, 7 },
        { 250_000, 1 },
        { 250_000, 40 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Messages_of_any_size_and_in_any_number_of_frames_echo_whole_and_the_next_one_too(int length, int pieces)
    {
        await using var server = await SocketTestServer.StartAsync(Options, Echo);
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);
        // Letters of two bytes and one, so that no frame boundary falls where a letter would.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => i % 3 == 0 ? 'ө' : (char)('a' + (i % 26))));

        await client.SendInPiecesAsync("42[\"echo\",\"" + text + "\"]", pieces);
        await client.SendAsync("42[\"echo\",\"after\"]");

        Assert.Equal("42[\"echo\",\"" + text + "\"]", await client.ReceiveTextAsync());
        Assert.Equal("42[\"echo\",\"after\"]", await client.ReceiveTextAsync());
    }

    [Fact]
    public async Task Attachments_a_handler_keeps_stay_as_they_came_while_later_messages_are_read()
    {
        var kept = new List<ReadOnlyMemory<byte>>();
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On("keep", e => kept.AddRange(e.Attachments));
                socket.On("show", e => socket.Emit("kept", [.. kept.Select(k => (object?)k.ToArray())]));
            }));
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        for (byte b = 1; b <= 3; b++)
        {
            await client.SendAsync("451-[\"keep\",{\"_placeholder\":true,\"num\":0}]");
            await client.SendAsync([.. Enumerable.Repeat(b, 100)]);
        }
        await client.SendAsync("42[\"show\"]");

        Assert.Equal(
            "453-[\"kept\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1},{\"_placeholder\":true,\"num\":2}]",
            await client.ReceiveTextAsync());
        for (byte b = 1; b <= 3; b++)
        {
            var (binary, data) = await client.ReceiveAsync();
            Assert.True(binary);
            Assert.Equal(Enumerable.Repeat(b, 100), data);
        }
    }

    public static TheoryData<string, string> Names => new()
    {
        { "\"echo\"", "echo" },
        { "\"\\u0065cho\"", "echo" },
        { "\"морь\"", "морь" },
        { "\"" + new string('n', 200) + "\"", new string('n', 200) },
        { "\"" + new string('ү', 100) + "\"", new string('ү', 100) },
        { "7", "7" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task An_event_reaches_the_handler_of_its_name_however_the_name_is_written(string wireName, string name)
    {
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
            {
                socket.On(name, e => socket.Emit("got", e.Name, e.Args[0]));
                socket.On(name + "x", e => socket.Emit("wrong"));
            }));
        await using var client = await RawSocketClient.ConnectAsync(server.WebSocketUri);

        await client.SendAsync("42[" + wireName + ",1]");
        await client.SendAsync("42[\"unheard\",2]");
        await client.SendAsync("42[" + wireName + ",3]");

        Assert.Equal("42[\"got\"," + JsonSerializer.Serialize(name, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + ",1]",
            await client.ReceiveTextAsync());
        Assert.EndsWith(",3]", await client.ReceiveTextAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sockets_kicked_while_a_service_walks_its_list_of_them_leave_it_afterwards_not_in_the_walk()
    {
        var gate = new Lock();
        var members = new List<SocketIoSocket>();
        var left = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await SocketTestServer.StartAsync(Options, io =>
            io.Of("/").OnConnection(socket =>
            {
                lock (gate)
                {
                    members.Add(socket);
                }
                socket.OnDisconnect(_ =>
                {
                    lock (gate)
                    {
                        members.Remove(socket);
                        if (members.Count == 0)
                        {
                            left.TrySetResult();
                        }
                    }
                });
            }));
        var clients = new List<RawSocketClient>();
        for (var i = 0; i < 3; i++)
        {
            clients.Add(await RawSocketClient.ConnectAsync(server.WebSocketUri));
        }

        lock (gate)
        {
            foreach (var member in members)
            {
                member.Disconnect();
            }
        }

        await left.Task.WaitAsync(RawSocketClient.Patience);
        foreach (var client in clients)
        {
            Assert.Equal("41", await client.ReceiveTextAsync());
            await client.DisposeAsync();
        }
    }
}
