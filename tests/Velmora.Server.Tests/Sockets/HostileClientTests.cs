using System.Diagnostics;
using System.Text;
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

    private static string ArraysEvent(int arrays) =>
        new StringBuilder("42[\"echo\"", 16 + (arrays * 3)).Insert(9, ",[]", arrays).Append(']').ToString();

    private static async Task EchoAsync(RawSocketClient client, string text)
    {
        await client.SendAsync(text);
        Assert.True(await client.ReceiveTextAsync() == text);
    }
}
